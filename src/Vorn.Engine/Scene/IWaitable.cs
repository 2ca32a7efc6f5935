namespace Vorn.Engine;

/// <summary>Something a routine can wait for: it is resumed once <see cref="IsDone"/> turns true.</summary>
public interface IWaitable
{
    bool IsDone { get; }
}
