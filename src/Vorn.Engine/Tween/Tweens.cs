namespace Vorn.Engine;

/// <summary>
/// The registry of running tweens and their recycling pools. The game host kills them all and clears
/// the pools when the game restarts.
/// </summary>
public static class Tweens
{
    private static readonly List<ITween> Active = new(64);
    private static readonly List<Action> PoolClearers = new();

    /// <summary>How many tweens are running.</summary>
    public static int ActiveCount => Active.Count;

    /// <summary>Registers a running tween; the frame loop steps it from the next frame on.</summary>
    public static void Add(ITween tween) => Active.Add(tween);

    /// <summary>Advances every running tween by <paramref name="dt"/> seconds (the frame loop does it after the late frame calls, before layout).</summary>
    public static void Update(float dt)
    {
        for (int i = 0; i < Active.Count; i++)
        {
            var t = Active[i];
            bool running = t switch
            {
                ScaleTween s => s.Step(dt),
                FloatTween f => f.Step(dt),
                _ => true,
            };
            if (!running) i--; // a finished tween left the list
        }
    }

    /// <summary>Removes the tween from the running ones.</summary>
    public static void Remove(ITween tween) => Active.Remove(tween);

    /// <summary>Registers the clearing of a pool of recycled tweens.</summary>
    public static void AddPool(Action clear) => PoolClearers.Add(clear);

    /// <summary>Stops every running tween.</summary>
    public static void KillAll()
    {
        var all = Active.ToArray();
        Active.Clear();
        foreach (var t in all)
        {
            try { t.Kill(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>Empties the pools of finished tweens.</summary>
    public static void ClearPools()
    {
        foreach (var c in PoolClearers) c();
    }
}
