namespace Vorn.Engine;

/// <summary>Something a routine can wait for: it is resumed once <see cref="IsDone"/> turns true.</summary>
public interface IWaitable
{
    bool IsDone { get; }
}

/// <summary>Wait a number of engine (scaled) seconds.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public readonly float Seconds = seconds;
}

/// <summary>Wait a number of real (unscaled) seconds.</summary>
public sealed class WaitForRealSeconds(float seconds)
{
    public readonly float Seconds = seconds;
}

/// <summary>
/// Base of engine requests (bundle loads, asset loads, web requests): a routine that yields one
/// waits until it completes.
/// </summary>
public abstract class AsyncRequest : IWaitable
{
    public abstract bool IsDone { get; }
    /// <summary>0..1</summary>
    public virtual float Progress => IsDone ? 1f : 0f;
}
