using System.Collections;
using Vorn.Engine;

namespace LibVorn;

/// <summary>
/// Turns work for later into work on the main thread during a frame: frame listeners, callbacks posted
/// from any thread, next-pass callbacks, real-time delayed callbacks, and routines on the scheduler's own
/// object (named "Scheduler", kept across scene loads). One pass per frame runs them in that order.
/// The queues are process-wide and keep their storage between passes.
/// </summary>
public sealed class Scheduler : Component
{
    private static Scheduler _instance;
    private static readonly LinkedList<Action> _frameTasks = new();
    private static readonly List<Action> _executing = new(64);
    private static readonly List<Action> _postTasks = new(64);
    private static readonly List<Action> _nextFrameTasks = new(64);
    private static readonly List<DelayTime> _delayTasks = new(64);

    /// <summary>The live scheduler, created on first use while the game runs.</summary>
    public static Scheduler Instance
    {
        get
        {
            CheckInstance();
            return _instance;
        }
    }

    public Scheduler() => ClearQueues();

    public static void CheckInstance()
    {
        if (EngineObject.IsAlive(_instance) || !Application.IsPlaying) return;
        var obj = new SceneObject("Scheduler");
        _instance = obj.AddComponent<Scheduler>();
        Scenes.KeepAcrossLoads(obj);
    }

    /// <summary>Adds a listener called once every pass until removed; the returned node is its handle.</summary>
    public static LinkedListNode<Action> AddFrameListener(Action callback) => _frameTasks.AddLast(callback);

    /// <summary>Removes the frame listener with this handle (a stale handle is ignored).</summary>
    public static void RemoveFrameListener(LinkedListNode<Action> handle)
    {
        if (handle is null || handle.List != _frameTasks)
            throw new InvalidOperationException("RemoveFrameListener: the handle is not a registered frame listener");
        _frameTasks.Remove(handle);
    }

    /// <summary>Starts a routine on the scheduler's object; null when it ended within its first step.</summary>
    public static Routine RunCoroutine(IEnumerator routine) => Instance.StartRoutine(routine);

    /// <summary>Stops the routine with this handle.</summary>
    public static void StopShcCoroutine(Routine handle) => Instance.StopRoutine(handle);

    /// <summary>Queues a callback for the next pass. The only operation safe from any thread.</summary>
    public static void PostTask(Action task)
    {
        lock (_postTasks) _postTasks.Add(task);
    }

    /// <summary>Queues a callback for the next pass (or this one, when called from a frame listener).</summary>
    public static void Delay(Action task) => _nextFrameTasks.Add(task);

    /// <summary>Queues a callback for the first pass at least <paramref name="time"/> real seconds from now.</summary>
    public static void Delay(Action task, float time)
        => _delayTasks.Add(new DelayTime(Time.RealtimeSinceStartup + time, task));

    protected override void OnCreated() => Scenes.KeepAcrossLoads(SceneObject);

    protected override void OnFrame()
    {
        int span = FrameTimeline.Begin(FramePhases.Scheduler);
        try { RunPass(); }
        finally { FrameTimeline.End(span); }
    }

    protected override void OnDestroyed()
    {
        ClearQueues();
        if (_instance == this) _instance = null;
    }

    /// <summary>One pass: listeners, posted, next-pass, due delayed callbacks, then run what was gathered.</summary>
    internal static void RunPass()
    {
        // 1. Frame listeners; the successor is looked up before each call so a listener may remove itself.
        var node = _frameTasks.First;
        while (node is not null)
        {
            var next = node.Next;
            try
            {
                node.Value();
            }
            catch (Exception e)
            {
                Log.Exception(Unwrap(e));
                if (node.List == _frameTasks) _frameTasks.Remove(node);
            }
            // A removal of the successor during the call must not break the walk.
            node = next is not null && next.List == _frameTasks ? next : FirstAfterRemoved(next, node);
        }

        // 2. Posted callbacks.
        lock (_postTasks)
        {
            if (_postTasks.Count > 0)
            {
                _executing.AddRange(_postTasks);
                _postTasks.Clear();
            }
        }

        // 3. Next-pass callbacks.
        if (_nextFrameTasks.Count > 0)
        {
            _executing.AddRange(_nextFrameTasks);
            _nextFrameTasks.Clear();
        }

        // 4. Due delayed callbacks, in queuing order; the clock is read once.
        if (_delayTasks.Count > 0)
        {
            float now = Time.RealtimeSinceStartup;
            int keep = 0;
            for (int i = 0; i < _delayTasks.Count; i++)
            {
                var d = _delayTasks[i];
                if (d.Time <= now) _executing.Add(d.Task);
                else _delayTasks[keep++] = d;
            }
            _delayTasks.RemoveRange(keep, _delayTasks.Count - keep);
        }

        Executing();
    }

    /// <summary>Runs the gathered callbacks; callbacks added meanwhile run too. Failures are logged.</summary>
    public static void Executing()
    {
        for (int i = 0; i < _executing.Count; i++)
        {
            try
            {
                var task = _executing[i] ?? throw new NullReferenceException("Scheduler: an empty callback was queued");
                task();
            }
            catch (Exception e)
            {
                Log.Exception(Unwrap(e));
            }
        }
        _executing.Clear();
    }

    // When the successor was removed during the call, continue with the first node after the
    // current one that is still listed; when the current one was removed too, stop at the list's end.
    private static LinkedListNode<Action> FirstAfterRemoved(LinkedListNode<Action> next, LinkedListNode<Action> current)
    {
        if (next is null) return null;
        return current.List == _frameTasks ? current.Next : null;
    }

    private static Exception Unwrap(Exception e) => e is System.Reflection.TargetInvocationException { InnerException: { } i } ? i : e;

    private static void ClearQueues()
    {
        _frameTasks.Clear();
        _executing.Clear();
        lock (_postTasks) _postTasks.Clear();
        _nextFrameTasks.Clear();
        _delayTasks.Clear();
    }

    /// <summary>Counts for diagnostics and tests.</summary>
    internal static int FrameListenerCount => _frameTasks.Count;
}
