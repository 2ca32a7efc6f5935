namespace Vorn.Engine;

/// <summary>
/// Moves a number from one value to another over a duration of game time with an easing, handing every
/// step's value to a setter, and runs a completion action at the end. Components use it to glide their
/// own values (a scroll position, a fill amount). It stops by itself when its owner is destroyed; a finished
/// or killed tween goes back to the pool.
/// </summary>
public sealed class FloatTween : ITween
{
    private static readonly Stack<FloatTween> Pool = new();
    private static bool _poolRegistered;

    private EngineObject _owner;
    private Action<float> _setter;
    private Action _complete;
    private float _from, _to, _duration, _elapsed;

    /// <summary>The easing of the move.</summary>
    public Ease Ease { get; set; } = Easing.Default;
    /// <summary>Whether the tween is still running.</summary>
    public bool IsActive { get; private set; }
    /// <summary>The value the tween ends at.</summary>
    public float EndValue => _to;

    /// <summary>
    /// Starts a tween of a value owned by <paramref name="owner"/> from <paramref name="from"/> to <paramref name="to"/>
    /// over <paramref name="duration"/> seconds; <paramref name="complete"/> runs once the end value is set.
    /// A duration of 0 or less sets the end value now.
    /// </summary>
    public static FloatTween Start(EngineObject owner, float from, float to, float duration, Ease ease, Action<float> setter, Action complete = null)
    {
        ArgumentNullException.ThrowIfNull(setter);
        if (!_poolRegistered) { _poolRegistered = true; Tweens.AddPool(static () => Pool.Clear()); }
        var t = Pool.Count > 0 ? Pool.Pop() : new FloatTween();
        t._owner = owner; t._setter = setter; t._complete = complete;
        t._from = from; t._to = to; t._duration = Math.Max(0, duration); t._elapsed = 0;
        t.Ease = ease; t.IsActive = true;
        Tweens.Add(t);
        if (t._duration <= 0) t.Step(0);
        return t;
    }

    internal bool Step(float dt)
    {
        if (!IsActive) return false;
        if (_owner is not null && !EngineObject.IsAlive(_owner)) { Kill(); return false; }
        _elapsed += dt;
        float p = _duration <= 0 ? 1 : Math.Min(1, _elapsed / _duration);
        var setter = _setter;
        try { setter(_from + (_to - _from) * Easing.Evaluate(Ease, p)); }
        catch (Exception e) { Log.Exception(e); Kill(); return false; }
        if (p < 1) return true;
        var complete = _complete;
        Kill();
        if (complete is not null)
        {
            try { complete(); }
            catch (Exception e) { Log.Exception(e); }
        }
        return false;
    }

    /// <summary>Stops the tween where it is; its completion action does not run.</summary>
    public void Kill()
    {
        if (!IsActive) return;
        IsActive = false;
        _owner = null; _setter = null; _complete = null;
        Tweens.Remove(this);
        Pool.Push(this);
    }
}
