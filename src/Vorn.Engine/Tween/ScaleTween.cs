using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// Moves a transform's local scale from where it is when the tween starts to a target over a duration of
/// game time, with an easing (the default one unless told otherwise). Tweens of the same transform do
/// not stop each other: the one updated last wins the frame. A finished or killed tween goes back to
/// the pool.
/// </summary>
public sealed class ScaleTween : ITween
{
    private static readonly Stack<ScaleTween> Pool = new();
    private static bool _poolRegistered;

    private Transform _target;
    private Vector3 _from, _to;
    private float _duration, _elapsed;

    /// <summary>The easing curve of the tween.</summary>
    public Ease Ease { get; set; } = Easing.Default;
    /// <summary>Whether the tween is still running.</summary>
    public bool IsActive { get; private set; }
    /// <summary>The transform the tween scales.</summary>
    public Transform Target => _target;
    /// <summary>The scale the tween ends at.</summary>
    public Vector3 EndValue => _to;

    /// <summary>Starts a scale tween of <paramref name="target"/> to <paramref name="to"/> over <paramref name="duration"/> seconds.</summary>
    public static ScaleTween Start(Transform target, Vector3 to, float duration)
    {
        if (!_poolRegistered) { _poolRegistered = true; Tweens.AddPool(static () => Pool.Clear()); }
        var t = Pool.Count > 0 ? Pool.Pop() : new ScaleTween();
        t._target = target; t._from = target.LocalScale; t._to = to;
        t._duration = Math.Max(0, duration); t._elapsed = 0; t.Ease = Easing.Default; t.IsActive = true;
        Tweens.Add(t);
        if (t._duration <= 0) t.Step(0);
        return t;
    }

    internal bool Step(float dt)
    {
        if (!IsActive) return false;
        if (!EngineObject.IsAlive(_target)) { Kill(); return false; }
        _elapsed += dt;
        float p = _duration <= 0 ? 1 : Math.Min(1, _elapsed / _duration);
        _target.LocalScale = Vector3.Lerp(_from, _to, Easing.Evaluate(Ease, p));
        if (p >= 1) { Kill(); return false; }
        return true;
    }

    /// <summary>Stops the tween where it is.</summary>
    public void Kill()
    {
        if (!IsActive) return;
        IsActive = false;
        _target = null;
        Tweens.Remove(this);
        Pool.Push(this);
    }
}
