namespace Vorn.Engine;

/// <summary>
/// Frames per second over the last second of real time. Each <see cref="Tick"/> records the end of a
/// frame; the rate is the number of frame intervals that end inside the window divided by the time
/// they cover, so a long stall shows as a low rate at once instead of being averaged away.
/// Allocation-free after construction.
/// </summary>
public sealed class FrameRateMeter
{
    private readonly double[] _ends;
    private readonly double _window;
    private int _first; // index of the oldest kept time
    private int _count;

    /// <param name="windowSeconds">How much recent time the rate covers.</param>
    /// <param name="capacity">Frame times kept; at higher rates the window is shortened to the newest ones.</param>
    public FrameRateMeter(double windowSeconds = 1.0, int capacity = 2048)
    {
        if (windowSeconds <= 0) throw new ArgumentOutOfRangeException(nameof(windowSeconds));
        if (capacity < 2) throw new ArgumentOutOfRangeException(nameof(capacity));
        _window = windowSeconds;
        _ends = new double[capacity];
    }

    /// <summary>Frames per second over the window; 0 until two frames have ended.</summary>
    public double FramesPerSecond { get; private set; }

    /// <summary>Records a frame that ended at <paramref name="seconds"/> (any steadily rising real clock).</summary>
    public void Tick(double seconds)
    {
        if (_count > 0 && seconds < Newest) seconds = Newest; // a clock never runs backwards here
        if (_count == _ends.Length) Drop();
        _ends[(_first + _count) % _ends.Length] = seconds;
        _count++;

        // Keep one time at or before the window's start as the anchor of the first interval inside it.
        double start = seconds - _window;
        while (_count > 2 && At(1) <= start) Drop();

        double span = seconds - At(0);
        FramesPerSecond = _count >= 2 && span > 0 ? (_count - 1) / span : 0;
    }

    public void Reset()
    {
        _first = 0;
        _count = 0;
        FramesPerSecond = 0;
    }

    private double Newest => At(_count - 1);
    private double At(int i) => _ends[(_first + i) % _ends.Length];

    private void Drop()
    {
        _first = (_first + 1) % _ends.Length;
        _count--;
    }
}
