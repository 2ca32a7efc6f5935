namespace Vorn.Engine;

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
