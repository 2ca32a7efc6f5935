using System.Diagnostics;

namespace Vorn.Cli.Packing;

/// <summary>
/// A progress bar for long runs: nothing for the first half second, then "[#####-----]  50%  12/24"
/// redrawn in place on a terminal (at most ten times a second), or a plain line at every quarter when
/// the output is not a terminal.
/// </summary>
public sealed class ProgressBar(TextWriter writer, bool redrawInPlace, double quietSeconds = 0.5)
{
    private readonly Stopwatch _clock = new();
    private int _total, _done, _lastQuarter;
    private double _lastDraw = -1;
    private bool _drawn;

    public void Start(int total)
    {
        _total = Math.Max(total, 1);
        _done = 0;
        _lastQuarter = 0;
        _clock.Restart();
    }

    public void Step()
    {
        _done++;
        double t = _clock.Elapsed.TotalSeconds;
        if (t < quietSeconds) return;
        if (redrawInPlace)
        {
            if (t - _lastDraw < 0.1 && _done < _total) return;
            _lastDraw = t;
            writer.Write("\r" + Line());
            _drawn = true;
        }
        else
        {
            int quarter = _done * 4 / _total;
            if (quarter <= _lastQuarter) return;
            _lastQuarter = quarter;
            writer.WriteLine(Line());
            _drawn = true;
        }
    }

    public void Done()
    {
        if (_drawn && redrawInPlace) writer.WriteLine();
        writer.Flush();
    }

    private string Line()
    {
        const int width = 30;
        int filled = (int)((long)_done * width / _total);
        int percent = (int)((long)_done * 100 / _total);
        return $"[{new string('#', filled)}{new string('-', width - filled)}] {percent,3}%  {_done}/{_total}";
    }
}
