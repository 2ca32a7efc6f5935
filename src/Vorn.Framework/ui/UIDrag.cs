using System.Numerics;
using Vorn.Engine;
using Vorn.Engine.UI;

namespace LibVorn;

/// <summary>
/// Makes its object draggable inside its parent's rectangle and reports press, drag and release to a
/// script with an event code and the position in the parent's space. Unless <see cref="canOutside"/>,
/// a drag stops at half the parent's width and height around the parent's origin.
/// </summary>
public sealed class UIDrag : Component, IPressHandler, IDragMoveHandler, IReleaseHandler
{
    public delegate void DragDelegate(int eventCode, float x, float y);

    // Event codes shared by all instances; scripts may change them.
    /// <summary>The event code DragDel gets on press (0).</summary>
    public static int UIDragEventDown = 0;
    /// <summary>The event code DragDel gets while dragging (1).</summary>
    public static int UIDragEventDrag = 1;
    /// <summary>The event code DragDel gets on release (2).</summary>
    public static int UIDragEventUp = 2;
    /// <summary>The event code DragDel gets when a drag ends (3).</summary>
    public static int UIDragEventDragEnd = 3;

    /// <summary>True: the object may be dragged past its parent's bounds.</summary>
    public bool canOutside;
    private RectTransform _rectTransform;
    private RectTransform _rectParent;
    private Vector2 _offsetPosition;
    private bool _isDrag;
    private Camera _enterEventCamera;

    /// <summary>Callback slot: called with an event code (UIDragEvent…) and a position on press, drag, release and drag end.</summary>
    public DragDelegate DragDel { get; set; }

    protected override void OnStarted()
    {
        _rectTransform = Transform as RectTransform;
        _rectParent = Transform.Parent as RectTransform;
    }

    /// <summary>The pointer in the parent's space ((0, 0) when it cannot be projected there).</summary>
    private Vector2 ParentLocal(Vector2 screen, Camera cam)
    {
        ScreenPoints.ScreenToLocalPoint(_rectParent, screen, cam, out var p);
        return p;
    }

    /// <summary>Starts a drag and reports UIDragEventDown.</summary>
    public void OnPointerDown(PointerEvent eventData)
    {
        _isDrag = false;
        _enterEventCamera = eventData.EnterCamera;
        var own = Transform.LocalPosition;
        _offsetPosition = new Vector2(own.X, own.Y) - ParentLocal(eventData.Position, _enterEventCamera);
        DragDel?.Invoke(UIDragEventDown, own.X, own.Y);
    }

    /// <summary>Moves the object with the pointer (kept inside its parent unless canOutside) and reports UIDragEventDrag.</summary>
    public void OnDrag(PointerEvent eventData)
    {
        _isDrag = true;
        var p = ParentLocal(eventData.Position, _enterEventCamera) + _offsetPosition;
        if (!canOutside && _rectParent is not null)
        {
            var size = _rectParent.Rect.Size;
            p.X = Math.Clamp(p.X, -size.X / 2, size.X / 2);
            p.Y = Math.Clamp(p.Y, -size.Y / 2, size.Y / 2);
        }
        Transform.LocalPosition = new Vector3(p.X, p.Y, Transform.LocalPosition.Z);
        DragDel?.Invoke(UIDragEventDrag, p.X, p.Y);
    }

    /// <summary>Reports UIDragEventUp, and UIDragEventDragEnd when the object was dragged.</summary>
    public void OnPointerUp(PointerEvent eventData)
    {
        var del = DragDel;
        if (del is not null)
        {
            var p = ParentLocal(eventData.Position, _enterEventCamera) + _offsetPosition;
            del(_isDrag ? UIDragEventDragEnd : UIDragEventUp, p.X, p.Y);
        }
        _enterEventCamera = null;
    }

    protected override void OnDestroyed() => DragDel = null;
}
