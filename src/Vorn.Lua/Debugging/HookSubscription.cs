namespace Vorn.Lua.Debugging;

/// <summary>One handler on a state's debug hook; disposing it takes the handler off.</summary>
public sealed class HookSubscription : IDisposable
{
    private readonly HookDispatcher _owner;
    private bool _enabled;

    internal HookSubscription(HookDispatcher owner, HookKind kind, HookHandler handler, int instructions, bool enabled, TimeSpan interval = default)
    {
        _owner = owner;
        Kind = kind;
        Handler = handler;
        Instructions = instructions;
        Interval = interval;
        _enabled = enabled;
    }

    public HookKind Kind { get; }

    /// <summary>For a count hook: how many instructions go by between two calls.</summary>
    public int Instructions { get; }

    /// <summary>For a timed sampler: the time between two samples.</summary>
    public TimeSpan Interval { get; }

    internal HookHandler Handler { get; }

    /// <summary>Instructions counted towards the next call.</summary>
    internal int Counted;

    /// <summary>Whether the handler is called; a line hook costs nothing while no enabled one is on.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            _owner.Refresh();
        }
    }

    public void Dispose() => _owner.Remove(this);
}
