using System.Numerics;

namespace Vorn.Engine.UI;

/// <summary>
/// Sets its canvas's scale factor from the screen size: by default the 1024 × 1820 design frame is
/// fitted whole into the window (the smaller of the two ratios).
/// </summary>
public sealed class CanvasFitter : Component
{
    /// <summary>Whether the canvas scales to the design frame or by a constant factor.</summary>
    public ScaleMode ScaleMode = ScaleMode.FitDesignFrame;
    /// <summary>The design frame the canvas is scaled to (1024 × 1820).</summary>
    public Vector2 DesignSize = new(1024, 1820);
    /// <summary>How the design frame fits the screen.</summary>
    public FitMode FitMode = FitMode.Contain;
    /// <summary>With <see cref="FitMode.Blend"/>: 0 matches the width, 1 the height (log-blended between).</summary>
    public float WidthOrHeight;
    /// <summary>The scale used with the constant-scale mode.</summary>
    public float ScaleFactor = 1f;

    protected internal override void OnCreated() => UiSystem.EnsureInstalled();

    /// <summary>The scale factor this scaler gives for a screen of the given size.</summary>
    public float ComputeScale(float width, float height)
    {
        if (ScaleMode == ScaleMode.Fixed) return ScaleFactor;
        float rx = width / Math.Max(1, DesignSize.X), ry = height / Math.Max(1, DesignSize.Y);
        return FitMode switch
        {
            FitMode.Contain => Math.Min(rx, ry),
            FitMode.Cover => Math.Max(rx, ry),
            _ => MathF.Pow(2, float.Lerp(MathF.Log2(rx), MathF.Log2(ry), Math.Clamp(WidthOrHeight, 0, 1))),
        };
    }

    internal void Apply()
    {
        var c = GetComponent<Canvas>();
        if (c is not null && IsActiveAndEnabled) c.ScaleFactor = ComputeScale(Screen.Width, Screen.Height);
    }
}
