namespace LibVorn;

/// <summary>A callback queued to run once the real-time clock reaches <see cref="Time"/>.</summary>
public readonly record struct DelayTime(float Time, Action Task);
