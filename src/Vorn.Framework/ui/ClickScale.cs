using System.Numerics;
using Vorn.Engine;
using Vorn.Engine.UI;

namespace Game;

/// <summary>Shrinks its object a little while it is pressed, with a short scale tween, and restores it on release.</summary>
public sealed class ClickScale : Component, IPressHandler, IReleaseHandler
{
    /// <summary>The pressed scale as a fraction of the rest scale (0.95).</summary>
    public float scaleFactor = 0.95f;
    /// <summary>Seconds the shrinking scale tween takes on press.</summary>
    public float toTime = 0.1f;
    /// <summary>Seconds the scale tween back to the rest scale takes on release.</summary>
    public float backTime = 0.1f;
    /// <summary>The rest scale, taken at the first press (zero until then).</summary>
    public Vector3 originScale;

    /// <summary>Shrinks the object to scaleFactor times its rest scale over toTime seconds.</summary>
    public void OnPointerDown(PointerEvent eventData)
    {
        if (originScale.LengthSquared() < 9.9999994e-11f) originScale = Transform.LocalScale;
        Transform.ScaleTo(originScale * scaleFactor, toTime);
    }

    /// <summary>Scales the object back to its rest scale over backTime seconds.</summary>
    public void OnPointerUp(PointerEvent eventData) => Transform.ScaleTo(originScale, backTime);
}
