namespace Vorn.Engine;

/// <summary>Wait a number of engine (scaled) seconds.</summary>
public sealed class WaitForSeconds(float seconds)
{
    /// <summary>Game seconds to wait.</summary>
    public readonly float Seconds = seconds;
}
