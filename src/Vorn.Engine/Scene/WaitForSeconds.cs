namespace Vorn.Engine;

/// <summary>Wait a number of engine (scaled) seconds.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public readonly float Seconds = seconds;
}
