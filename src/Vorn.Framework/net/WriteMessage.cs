namespace LibVorn;

/// <summary>A send record of the stream-socket client, kept in a pool for reuse.</summary>
public sealed class WriteMessage
{
    /// <summary>Records ready for reuse, last in first out.</summary>
    public static readonly Stack<WriteMessage> _pool = new();
}
