using System.Numerics;

namespace Vorn.Engine.UI;

/// <summary>
/// A scroll area: dragging moves its content inside the viewport; let go, the content glides on and slows
/// down (inertia), and content pulled past an edge springs back (elastic), or stops at it (clamped).
/// Its drag handlers may also be called from outside (content nested in another scroll area hands its
/// drags on this way).
/// </summary>
public class ScrollArea : Component, IDragPrepareHandler, IDragBeginHandler, IDragMoveHandler, IDragEndHandler, IScrollHandler
{
    public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }
    public sealed class ScrollRectEvent : UiEvent<Vector2> { }

    /// <summary>The rectangle that scrolls.</summary>
    public RectTransform Content;
    /// <summary>The rectangle the content is seen through.</summary>
    public RectTransform Viewport;
    /// <summary>Whether the content scrolls sideways.</summary>
    public bool Horizontal = true;
    /// <summary>Whether the content scrolls up and down.</summary>
    public bool Vertical = true;
    /// <summary>How the content behaves at its edges: elastic, clamped or unrestricted.</summary>
    public MovementType Movement = MovementType.Elastic;
    /// <summary>Seconds a spring-back takes (about).</summary>
    public float Elasticity = 0.1f;
    /// <summary>Whether the content moves on after a drag.</summary>
    public bool Inertia = true;
    /// <summary>Fraction of the speed kept after one second.</summary>
    public float DecelerationRate = 0.135f;
    /// <summary>Scroll distance per wheel step.</summary>
    public float ScrollSensitivity = 1f;
    /// <summary>Called with the normalised scroll position when it changes.</summary>
    public ScrollRectEvent OnValueChanged { get; set; } = new();

    private Vector2 _velocity;
    private bool _dragging;
    private Vector2 _pointerStart, _contentStart, _prevPosition;

    /// <summary>The content's speed in units per second.</summary>
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }
    /// <summary>Whether a drag is under way.</summary>
    public bool IsDragging => _dragging;

    private RectTransform ViewRect => Viewport ?? Transform as RectTransform;

    protected internal override void OnCreated()
    {
        if (Transform is not RectTransform) SceneObject.AddComponent<RectTransform>();
        UiSystem.EnsureInstalled();
    }

    /// <summary>
    /// Without this reset, an area disabled in mid-drag or mid-glide would pick the movement up
    /// again when enabled.
    /// </summary>
    protected internal override void OnDisabled() { _dragging = false; _velocity = Vector2.Zero; }

    /// <summary>Stops the content's movement when a press may start a drag.</summary>
    public virtual void OnInitializePotentialDrag(PointerEvent e) => _velocity = Vector2.Zero;

    /// <summary>Starts a drag of the content.</summary>
    public virtual void OnBeginDrag(PointerEvent e)
    {
        if (e.Button != InputButton.Left || !IsActiveAndEnabled || Content is null) return;
        _velocity = Vector2.Zero;
        ScreenPoints.ScreenToLocalPoint(ViewRect, e.Position, e.PressCamera, out _pointerStart);
        _contentStart = Content.AnchoredPosition;
        _dragging = true;
    }

    /// <summary>Moves the content with the pointer.</summary>
    public virtual void OnDrag(PointerEvent e)
    {
        if (!_dragging || e.Button != InputButton.Left || !IsActiveAndEnabled || Content is null) return;
        if (!ScreenPoints.ScreenToLocalPoint(ViewRect, e.Position, e.PressCamera, out var local)) return;
        var pos = _contentStart + (local - _pointerStart);
        var offset = CalculateOffset(pos - Content.AnchoredPosition);
        pos += offset;
        if (Movement == MovementType.Elastic)
        {
            var view = ViewRect.Rect.Size;
            if (offset.X != 0) pos.X -= RubberDelta(offset.X, view.X);
            if (offset.Y != 0) pos.Y -= RubberDelta(offset.Y, view.Y);
        }
        SetContentPosition(pos);
    }

    /// <summary>Ends a drag; the content moves on with inertia.</summary>
    public virtual void OnEndDrag(PointerEvent e)
    {
        if (e.Button != InputButton.Left) return;
        _dragging = false;
    }

    /// <summary>Stops the glide and lets go of a drag in progress: the content stays where it is until the next drag.</summary>
    public void StopMovement()
    {
        // With the flag down, OnDrag ignores the rest of the gesture until OnBeginDrag runs again.
        // Elastic content past an edge still springs back in OnLateFrame.
        _velocity = Vector2.Zero;
        _dragging = false;
    }

    /// <summary>Scrolls the content by the wheel movement.</summary>
    public virtual void OnScroll(PointerEvent e)
    {
        if (!IsActiveAndEnabled || Content is null) return;
        var d = e.WheelDelta * 20f * ScrollSensitivity;
        if (!Vertical) d.Y = 0;
        if (!Horizontal) d.X = 0;
        var pos = Content.AnchoredPosition + new Vector2(-d.X, -d.Y);
        if (Movement == MovementType.Clamped) pos += CalculateOffset(pos - Content.AnchoredPosition);
        SetContentPosition(pos);
    }

    /// <summary>Moves the content along the enabled axes.</summary>
    protected void SetContentPosition(Vector2 pos)
    {
        if (!Horizontal) pos.X = Content.AnchoredPosition.X;
        if (!Vertical) pos.Y = Content.AnchoredPosition.Y;
        if (pos == Content.AnchoredPosition) return;
        Content.AnchoredPosition = pos;
        OnValueChanged?.Invoke(NormalizedPosition);
    }

    protected internal override void OnLateFrame()
    {
        if (Content is null) return;
        float dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero) && dt > 0)
        {
            var pos = Content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float o = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? _velocity.X : _velocity.Y;
                float p = axis == 0 ? pos.X : pos.Y;
                if (Movement == MovementType.Elastic && o != 0)
                {
                    p = SmoothDamp(p, p + o, ref v, Elasticity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (Inertia)
                {
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { pos.X = p; _velocity.X = v; } else { pos.Y = p; _velocity.Y = v; }
            }
            if (Movement == MovementType.Clamped) pos += CalculateOffset(pos - Content.AnchoredPosition);
            SetContentPosition(pos);
        }
        if (_dragging && Inertia && dt > 0)
        {
            var newVelocity = (Content.AnchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, newVelocity, Math.Min(1, dt * 10));
        }
        _prevPosition = Content.AnchoredPosition;
    }

    /// <summary>How far the content must move (after moving by <paramref name="delta"/>) so that it covers the view again.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        if (Movement == MovementType.Unrestricted || Content is null) return Vector2.Zero;
        var (cMin, cMax) = ContentBounds();
        var view = ViewRect.Rect;
        var offset = Vector2.Zero;
        cMin += delta; cMax += delta;
        if (Horizontal)
        {
            float vMin = view.XMin, vMax = view.XMax;
            if (cMax.X - cMin.X < vMax - vMin) { float pad = (vMax - vMin) - (cMax.X - cMin.X); cMin.X -= pad * ContentPivot.X; cMax.X += pad * (1 - ContentPivot.X); }
            if (cMin.X > vMin) offset.X = vMin - cMin.X;
            else if (cMax.X < vMax) offset.X = vMax - cMax.X;
        }
        if (Vertical)
        {
            float vMin = view.YMin, vMax = view.YMax;
            if (cMax.Y - cMin.Y < vMax - vMin) { float pad = (vMax - vMin) - (cMax.Y - cMin.Y); cMin.Y -= pad * ContentPivot.Y; cMax.Y += pad * (1 - ContentPivot.Y); }
            if (cMax.Y < vMax) offset.Y = vMax - cMax.Y;
            else if (cMin.Y > vMin) offset.Y = vMin - cMin.Y;
        }
        return offset;
    }

    private Vector2 ContentPivot => Content?.Pivot ?? new Vector2(0.5f, 0.5f);

    /// <summary>The content's rectangle in the view's local space (lower-left and upper-right).</summary>
    private (Vector2, Vector2) ContentBounds()
    {
        Span<Vector3> c = stackalloc Vector3[4];
        Content.GetWorldCorners(c);
        var view = ViewRect;
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var l = view.InverseTransformPoint(c[i]);
            min = Vector2.Min(min, new Vector2(l.X, l.Y)); max = Vector2.Max(max, new Vector2(l.X, l.Y));
        }
        return (min, max);
    }

    /// <summary>Where the view sits over the content: (0, 0) at the lower-left end, (1, 1) at the upper-right.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (Content is null) return Vector2.Zero;
            var (cMin, cMax) = ContentBounds();
            var view = ViewRect.Rect;
            float nx = cMax.X - cMin.X > view.Width ? (view.XMin - cMin.X) / (cMax.X - cMin.X - view.Width) : 0;
            float ny = cMax.Y - cMin.Y > view.Height ? (view.YMin - cMin.Y) / (cMax.Y - cMin.Y - view.Height) : 0;
            return new Vector2(nx, ny);
        }
    }

    /// <summary>
    /// Grows with the overshoot but levels off towards the view size, so the pull feels stiffer the
    /// farther it goes.
    /// </summary>
    private static float RubberDelta(float over, float viewSize)
        => (1 - 1 / (MathF.Abs(over) * 0.55f / Math.Max(1e-6f, viewSize) + 1)) * viewSize * MathF.Sign(over);

    /// <summary>A critically damped spring toward <paramref name="target"/>.</summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = Math.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime, x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        // The two comparisons agree when the step has carried past the target; it then lands on
        // the target with zero velocity instead of swinging through.
        if (target - current > 0 == result > target) { result = target; velocity = (result - target) / dt; }
        return result;
    }
}
