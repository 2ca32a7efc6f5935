using System.Diagnostics;
using Vorn.Lua;
using Vorn.Lua.Debugging;

namespace Game;

/// <summary>
/// Samples where the scripts are: about every millisecond that Lua code runs (a timed sampler on the
/// state's debug hook, which installs no hook between samples) it notes the time and the stack of functions. The samples of a frame are read when it ends and then
/// cleared. Functions get small numbers, their names made once; no sample allocates once the buffers
/// have grown to a frame's needs.
/// </summary>
public sealed class ScriptSampler
{
    /// <summary>The time between two samples unless told: 1 ms.</summary>
    public static readonly TimeSpan DefaultInterval = TimeSpan.FromMilliseconds(1);

    /// <summary>The most stack levels a sample keeps (innermost ones first when deeper).</summary>
    public const int MaxDepth = 32;

    private readonly TimeSpan _interval;
    private readonly Dictionary<ScriptFunctionKey, int> _ids = new();
    private readonly List<string> _names = new();
    private long[] _times = new long[1024];
    private int[] _starts = new int[1024];
    private int[] _lengths = new int[1024];
    private int[] _stacks = new int[8192];
    private int _count, _stackLength;
    private HookSubscription _hook;
    private LuaEnv _env;
    private bool _enabled;

    /// <param name="interval">The time between two samples, at least 1 ms; null for <see cref="DefaultInterval"/>.</param>
    public ScriptSampler(TimeSpan? interval = null)
    {
        _interval = interval ?? DefaultInterval;
        if (_interval < TimeSpan.FromMilliseconds(1)) throw new ArgumentOutOfRangeException(nameof(interval), "at least 1 ms");
    }

    /// <summary>The time between two samples.</summary>
    public TimeSpan Interval => _interval;

    /// <summary>Samples taken since the last <see cref="Clear"/>.</summary>
    public int Count => _count;

    /// <summary>Whether samples are taken (the hook costs nothing while off).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            _enabled = value;
            if (_hook is not null && !_env.IsDisposed) _hook.Enabled = value;
        }
    }

    /// <summary>Samples <paramref name="env"/> from now on (a new state: the old one's function numbers are forgotten).</summary>
    public void Attach(LuaEnv env)
    {
        Detach();
        _env = env;
        _ids.Clear();
        _hook = env.Hooks.AddTimedSampler(_interval, OnSample, _enabled);
    }

    public void Detach()
    {
        if (_hook is not null && !_env.IsDisposed) _hook.Dispose();
        _hook = null;
        _env = null;
    }

    /// <summary>When sample <paramref name="i"/> was taken (stopwatch ticks).</summary>
    public long TimeOf(int i) => _times[i];

    /// <summary>The functions of sample <paramref name="i"/>, outermost first, as numbers for <see cref="NameOf"/>.</summary>
    public ReadOnlySpan<int> StackOf(int i) => _stacks.AsSpan(_starts[i], _lengths[i]);

    /// <summary>A function's name: "name (chunk:line)".</summary>
    public string NameOf(int id) => _names[id];

    public void Clear()
    {
        _count = 0;
        _stackLength = 0;
    }

    private void OnSample(in HookContext context)
    {
        Span<ScriptFunctionKey> keys = stackalloc ScriptFunctionKey[MaxDepth];
        int n = context.SampleStack(keys);
        if (_count == _times.Length)
        {
            Array.Resize(ref _times, _count * 2);
            Array.Resize(ref _starts, _count * 2);
            Array.Resize(ref _lengths, _count * 2);
        }
        if (_stackLength + n > _stacks.Length) Array.Resize(ref _stacks, Math.Max(_stacks.Length * 2, _stackLength + n));
        _times[_count] = Stopwatch.GetTimestamp();
        _starts[_count] = _stackLength;
        _lengths[_count] = n;
        for (int level = n - 1; level >= 0; level--) _stacks[_stackLength++] = IdOf(keys[level], context, level);
        _count++;
    }

    private int IdOf(ScriptFunctionKey key, in HookContext context, int level)
    {
        if (_ids.TryGetValue(key, out int id)) return id;
        id = _names.Count;
        _names.Add(context.DescribeFunction(level));
        _ids[key] = id;
        return id;
    }
}
