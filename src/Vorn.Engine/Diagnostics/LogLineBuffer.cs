namespace Vorn.Engine;

/// <summary>
/// The most recent log lines, oldest first, in a fixed ring. Lines may arrive from any thread (it is a log
/// sink); readers copy them out under the same lock. <see cref="Version"/> changes with every new line.
/// </summary>
public sealed class LogLineBuffer
{
    private readonly object _gate = new();
    private readonly LogLine[] _ring;
    private int _next;
    private int _count;
    private int _version;

    public LogLineBuffer(int capacity)
    {
        if (capacity <= 0) throw new ArgumentOutOfRangeException(nameof(capacity));
        _ring = new LogLine[capacity];
    }

    public int Capacity => _ring.Length;
    public int Version => Volatile.Read(ref _version);

    public int Count
    {
        get { lock (_gate) return _count; }
    }

    /// <summary>Adds a line, dropping the oldest when full; verbose lines (.NET stacks) are not kept. Fits <see cref="Log.Sink"/>.</summary>
    public void Add(LogLevel level, string text)
    {
        if (level == LogLevel.Verbose) return;
        var line = new LogLine(level, text);
        lock (_gate)
        {
            _ring[_next] = line;
            _next = (_next + 1) % _ring.Length;
            if (_count < _ring.Length) _count++;
            _version++;
        }
    }

    /// <summary>Copies the kept lines, oldest first, into <paramref name="into"/>; returns how many.</summary>
    public int CopyTo(LogLine[] into)
    {
        lock (_gate)
        {
            int n = Math.Min(_count, into.Length);
            int oldest = (_next - _count + _ring.Length) % _ring.Length;
            int skip = _count - n; // a short target gets the newest lines
            for (int i = 0; i < n; i++) into[i] = _ring[(oldest + skip + i) % _ring.Length];
            return n;
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            Array.Clear(_ring);
            _next = 0;
            _count = 0;
            _version++;
        }
    }
}
