using System.Numerics;

namespace Vorn.Engine.UI;

/// <summary>
/// The root of a UI tree. An overlay canvas covers the screen and its world units are screen pixels
/// (origin lower-left); a camera canvas stands in front of its camera at <see cref="PlaneDistance"/> and
/// is seen through it. Its rectangle is the screen divided by the scale factor. Canvases are drawn by
/// sorting order (camera canvases before overlay ones); within a canvas, in tree order. A canvas placed
/// below another one is batched on its own (a change inside it re-batches only it: scripts put animated
/// parts on one) and drawn over the canvas it sits in, seen as that canvas is seen.
/// </summary>
public sealed class Canvas : Component
{
    private float _scaleFactor = 1f;

    /// <summary>How the canvas is drawn: over the screen, or through a camera.</summary>
    public RenderMode RenderMode = RenderMode.ScreenSpaceOverlay;
    /// <summary>The camera of a camera-space canvas.</summary>
    public Camera WorldCamera;
    /// <summary>Distance from the camera of a camera-space canvas.</summary>
    public float PlaneDistance = 100f;
    /// <summary>Drawing order among canvases: lower first.</summary>
    public int SortingOrder;
    /// <summary>Extra vertex data the canvas's meshes carry.</summary>
    /// <remarks>
    /// Texture-coordinate sets 1 to 3 put the x and y of those sets of each mesh vertex into the drawn vertices;
    /// a set left off is drawn as zero. The window's UI renderer hands them to shaders at locations 8 to 10.
    /// </remarks>
    public AdditionalCanvasShaderChannels AdditionalShaderChannels;

    internal readonly CanvasBatcher Batcher;

    public Canvas() { Batcher = new CanvasBatcher(this); }

    /// <summary>Design units to screen pixels (set by a <see cref="CanvasFitter"/>).</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set
        {
            if (!(value > 0) || value == _scaleFactor) return;
            _scaleFactor = value;
            UiSystem.MarkLayoutChanged();
            // Glyphs are rasterised at the size the screen shows them: texts lay out again.
            if (Transform is not null) MarkTextsDirty(Transform);
        }
    }

    /// <summary>The canvas's rectangle.</summary>
    public RectTransform RectTransform => Transform as RectTransform;

    private static void MarkTextsDirty(Transform t)
    {
        var comps = t.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is Text text) text.SetMeshDirty();
        for (int i = 0; i < t.ChildCount; i++) MarkTextsDirty(t.GetChild(i));
    }

    /// <summary>Whether no canvas is above this one.</summary>
    public bool IsRootCanvas => FindParentCanvas() is null;

    /// <summary>The camera that sees this canvas: none for overlay canvases.</summary>
    public Camera EventCamera => RenderMode == RenderMode.ScreenSpaceCamera && IsAlive(WorldCamera) ? WorldCamera : null;

    /// <summary>The topmost canvas above this one (itself at the top).</summary>
    public Canvas RootCanvas { get { var c = this; for (var p = c.FindParentCanvas(); p is not null; p = p.FindParentCanvas()) c = p; return c; } }

    private Canvas FindParentCanvas()
    {
        for (var t = Transform?.Parent; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<Canvas>();
            if (c is not null && c.Enabled) return c;
        }
        return null;
    }

    protected internal override void OnCreated()
    {
        if (RectTransform is null) SceneObject.AddComponent<RectTransform>();
        UiSystem.EnsureInstalled();
    }

    protected internal override void OnEnabled() { UiSystem.AddCanvas(this); UiSystem.MarkLayoutChanged(); }
    protected internal override void OnDisabled() { UiSystem.RemoveCanvas(this); UiSystem.MarkLayoutChanged(); }
    protected internal override void OnDestroyed() => UiSystem.Forget(this);

    /// <summary>Places a root canvas over the screen (or in front of its camera); changes nothing when already there.</summary>
    internal void PlaceOnScreen()
    {
        var rt = RectTransform;
        if (rt is null) return;
        float s = _scaleFactor;
        float w = Screen.Width, h = Screen.Height;
        Set(rt, new Vector2(w / s, h / s));
        var cam = EventCamera;
        if (cam is null)
        {
            SetIfDifferent(rt, new Vector3(w / 2, h / 2, 0), Quaternion.Identity, new Vector3(s, s, s));
            return;
        }
        float unitsPerPixel = cam.Orthographic
            ? 2f * cam.OrthographicSize / h
            : 2f * PlaneDistance * MathF.Tan(cam.FieldOfView * MathF.PI / 360f) / h;
        var rot = cam.Transform.Rotation;
        var pos = cam.Transform.Position + Vector3.Transform(new Vector3(0, 0, PlaneDistance), rot);
        float k = unitsPerPixel * s;
        SetIfDifferent(rt, pos, rot, new Vector3(k, k, k));
    }

    private static void Set(RectTransform rt, Vector2 size)
    {
        if (rt.AnchorMin != Vector2.Zero) rt.AnchorMin = Vector2.Zero;
        if (rt.AnchorMax != Vector2.Zero) rt.AnchorMax = Vector2.Zero;
        if (rt.Pivot != new Vector2(0.5f, 0.5f)) rt.Pivot = new Vector2(0.5f, 0.5f);
        if (rt.SizeDelta != size) rt.SizeDelta = size;
    }

    private static void SetIfDifferent(RectTransform rt, Vector3 pos, Quaternion rot, Vector3 scale)
    {
        if (rt.Parent is not null) return; // a canvas below a plain object keeps the place it was given
        if (rt.LocalPosition != pos) rt.LocalPosition = pos;
        if (rt.LocalRotation != rot) rt.LocalRotation = rot;
        if (rt.LocalScale != scale) rt.LocalScale = scale;
    }

    /// <summary>Projects a world point onto the screen as this canvas is seen (pixels, origin lower-left).</summary>
    internal Vector2 WorldToScreen(Vector3 world)
    {
        var cam = EventCamera;
        if (cam is null) return new Vector2(world.X, world.Y);
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }
}
