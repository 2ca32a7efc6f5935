using System.Collections;

namespace Vorn.Engine;

/// <summary>
/// A resumable routine: an iterator the engine resumes once per frame until it ends.
/// It may yield null (next frame), <see cref="WaitForSeconds"/>, <see cref="WaitForRealSeconds"/>,
/// an <see cref="IWaitable"/> request, another <see cref="Routine"/> (waits for its end) or a nested
/// <see cref="IEnumerator"/> (run as part of this routine and stopped with it).
/// </summary>
public sealed class Routine : IWaitable
{
    // Nested iterators; the top one is resumed. Kept small: nesting is rarely deep.
    private readonly Stack<IEnumerator> _stack = new(4);
    private object _wait;
    private double _waitUntil;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    /// <summary>The component whose object runs the routine.</summary>
    public Component Owner { get; }

    /// <summary>Ended by itself, by a failure or by a stop.</summary>
    public bool IsDone { get; private set; }

    /// <summary>The frame of the last step: a routine steps at most once a frame (its first step counts).</summary>
    internal int LastStepFrame { get; private set; } = -1;

    /// <summary>Stops the routine and every routine nested in it.</summary>
    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        _wait = null;
        while (_stack.Count > 0)
        {
            // Disposing runs the routine's finally blocks: a failure there is logged, the stop goes on.
            try { (_stack.Pop() as IDisposable)?.Dispose(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>Whether what the routine waits for is over.</summary>
    private bool Ready()
    {
        switch (_wait)
        {
            case null: return true;
            case WaitForSeconds:
                return Time.TimeAsDouble >= _waitUntil;
            case WaitForRealSeconds:
                return Time.RealtimeAsDouble >= _waitUntil;
            case IWaitable w:
                return w.IsDone;
            default: return true;
        }
    }

    /// <summary>Resumes the routine if what it waits for is over. Returns false once it has ended.</summary>
    internal bool Step()
    {
        if (IsDone) return false;
        LastStepFrame = Time.FrameCount;
        try
        {
            if (!Ready()) return true; // a request may fail when asked
            _wait = null;
            while (_stack.Count > 0)
            {
                var top = _stack.Peek();
                if (!top.MoveNext())
                {
                    _stack.Pop();
                    (top as IDisposable)?.Dispose();
                    if (IsDone) return false; // stopped from inside
                    continue; // the parent resumes in this same step
                }
                if (IsDone) return false;
                var y = top.Current;
                switch (y)
                {
                    case IEnumerator nested:
                        _stack.Push(nested); // starts at once, as part of this step
                        continue;
                    case WaitForSeconds s:
                        _wait = s; _waitUntil = Time.TimeAsDouble + s.Seconds;
                        break;
                    case WaitForRealSeconds r:
                        _wait = r; _waitUntil = Time.RealtimeAsDouble + r.Seconds;
                        break;
                    case IWaitable w:
                        _wait = w.IsDone ? null : w;
                        break;
                    default:
                        _wait = null; // next frame
                        break;
                }
                return true;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        Stop();
        return false;
    }
}
