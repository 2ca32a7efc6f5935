namespace Vorn.Engine;

/// <summary>Wait a number of real (unscaled) seconds.</summary>
public sealed class WaitForRealSeconds(float seconds)
{
    /// <summary>Real seconds to wait.</summary>
    public readonly float Seconds = seconds;
}
