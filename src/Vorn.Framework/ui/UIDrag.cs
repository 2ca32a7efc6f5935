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
    public static int UIDragEventDown = 0;
    public static int UIDragEventDrag = 1;
    public static int UIDragEventUp = 2;
    public static int UIDragEventDragEnd = 3;

    public bool canOutside;
    private RectTransform _rectTransform;
    private RectTransform _rectParent;
    private Vector2 _offsetPosition;
    private bool _isDrag;
    private Camera _enterEventCamera;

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

    public void OnPointerDown(PointerEvent eventData)
    {
        _isDrag = false;
        _enterEventCamera = eventData.EnterCamera;
        var own = Transform.LocalPosition;
        _offsetPosition = new Vector2(own.X, own.Y) - ParentLocal(eventData.position, _enterEventCamera);
        DragDel?.Invoke(UIDragEventDown, own.X, own.Y);
    }

    public void OnDrag(PointerEvent eventData)
    {
        _isDrag = true;
        var p = ParentLocal(eventData.position, _enterEventCamera) + _offsetPosition;
        if (!canOutside && _rectParent is not null)
        {
            var size = _rectParent.Rect.Size;
            p.X = Math.Clamp(p.X, -size.X / 2, size.X / 2);
            p.Y = Math.Clamp(p.Y, -size.Y / 2, size.Y / 2);
        }
        Transform.LocalPosition = new Vector3(p.X, p.Y, Transform.LocalPosition.Z);
        DragDel?.Invoke(UIDragEventDrag, p.X, p.Y);
    }

    public void OnPointerUp(PointerEvent eventData)
    {
        var del = DragDel;
        if (del is not null)
        {
            var p = ParentLocal(eventData.position, _enterEventCamera) + _offsetPosition;
            del(_isDrag ? UIDragEventDragEnd : UIDragEventUp, p.X, p.Y);
        }
        _enterEventCamera = null;
    }

    protected override void OnDestroyed() => DragDel = null;
}
