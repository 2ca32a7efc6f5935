namespace Vorn.Engine;

/// <summary>
/// Drives component lifecycle calls: the lists of components that get fixed-step, frame and late-frame
/// calls, the components waiting for their start, and the objects waiting for destruction.
/// Lists tolerate changes while they are walked: additions wait for the next walk, removals leave a
/// hole that is compacted afterwards. Nothing here allocates per frame.
/// </summary>
internal static class Lifecycle
{
    private sealed class CallList
    {
        private readonly List<Component> _items = new(256);
        private bool _holes;

        public void Add(Component c) => _items.Add(c);

        public void Remove(Component c)
        {
            int i = _items.IndexOf(c);
            if (i < 0) return;
            _items[i] = null;
            _holes = true;
        }

        public void Walk(Action<Component> call)
        {
            int n = _items.Count;
            for (int i = 0; i < n; i++)
            {
                var c = _items[i];
                // One enabled during this frame's walks waits for its start, which comes first in the next frame.
                if (c is null || !c.Started) continue;
                try { call(c); }
                catch (Exception e) { Log.Exception(e); }
            }
            if (_holes) { _items.RemoveAll(static c => c is null); _holes = false; }
        }

        public void Clear() { _items.Clear(); _holes = false; }
    }

    private static readonly CallList FixedSteps = new(), Frames = new(), LateFrames = new();
    private static readonly List<Component> StartQueue = new(64);
    private static readonly List<EngineObject> DestroyQueue = new(64);

    private static readonly Action<Component> CallFixed = static c => c.OnFixedStep();
    private static readonly Action<Component> CallFrame = static c => c.OnFrame();
    private static readonly Action<Component> CallLate = static c => c.OnLateFrame();

    public static void FixedStep() => FixedSteps.Walk(CallFixed);
    public static void Frame() => Frames.Walk(CallFrame);
    public static void LateFrame() => LateFrames.Walk(CallLate);

    /// <summary>Runs the start of every component that became live since the last call.</summary>
    public static void RunStarts()
    {
        for (int i = 0; i < StartQueue.Count; i++)
        {
            var c = StartQueue[i];
            if (c.Started || c.IsDestroyed) { c.PendingStart = false; continue; }
            if (!c.IsActiveAndEnabled) { c.PendingStart = false; continue; } // queued again when enabled
            c.Started = true;
            c.PendingStart = false;
            try { c.OnStarted(); }
            catch (Exception e) { Log.Exception(e); }
        }
        StartQueue.Clear();
    }

    /// <summary>Destroys what was queued for destruction during the frame.</summary>
    public static void RunDestroys()
    {
        for (int i = 0; i < DestroyQueue.Count; i++)
            DestroyQueue[i].DestroyNow();
        DestroyQueue.Clear();
    }

    public static void QueueDestroy(EngineObject o) => DestroyQueue.Add(o);

    /// <summary>A component became active and enabled.</summary>
    public static void Enable(Component c)
    {
        if (c.EnabledCalled) return;
        c.EnabledCalled = true;
        var info = ComponentTypeInfo.For(c.GetType());
        try { c.OnEnabled(); }
        catch (Exception e) { Log.Exception(e); }
        if (!c.EnabledCalled) return; // disabled from inside its own enable
        if (info.HasFixedStep) FixedSteps.Add(c);
        if (info.HasFrame) Frames.Add(c);
        if (info.HasLateFrame) LateFrames.Add(c);
        if (!c.Started && !c.PendingStart) { c.PendingStart = true; StartQueue.Add(c); }
    }

    /// <summary>A component stopped being active and enabled.</summary>
    public static void Disable(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        var info = ComponentTypeInfo.For(c.GetType());
        if (info.HasFixedStep) FixedSteps.Remove(c);
        if (info.HasFrame) Frames.Remove(c);
        if (info.HasLateFrame) LateFrames.Remove(c);
        RoutineRunner.StopAllOf(c);
        try { c.OnDisabled(); }
        catch (Exception e) { Log.Exception(e); }
    }

    public static void Create(Component c)
    {
        if (c.Created) return;
        c.Created = true;
        try { c.OnCreated(); }
        catch (Exception e) { Log.Exception(e); }
    }

    public static void Reset()
    {
        FixedSteps.Clear(); Frames.Clear(); LateFrames.Clear();
        StartQueue.Clear(); DestroyQueue.Clear();
    }
}
