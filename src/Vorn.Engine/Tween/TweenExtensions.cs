using System.Numerics;

namespace Vorn.Engine;

/// <summary>The tween calls scripts and components use on transforms.</summary>
public static class TweenExtensions
{
    /// <summary>Tweens the local scale to <paramref name="to"/> in <paramref name="duration"/> seconds with the default easing.</summary>
    public static ScaleTween ScaleTo(this Transform t, Vector3 to, float duration) => ScaleTween.Start(t, to, duration);
    public static ScaleTween ScaleTo(this Transform t, float to, float duration) => ScaleTween.Start(t, new Vector3(to), duration);
}
