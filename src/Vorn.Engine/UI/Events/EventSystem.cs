using System.Numerics;

namespace Vorn.Engine.UI;

/// <summary>
/// Turns the pointer into UI events, once per frame after input is read. A press raycasts to the topmost
/// raycast target (UI canvases first, then scene colliders seen by the main camera), then delivers press,
/// release and click to the pressed object or its nearest handling parent; moving farther than the drag
/// threshold while pressed begins a drag, then drags, and the release ends it. The selected object gets
/// select and deselect, and a per-frame update (text fields read the keyboard there).
/// </summary>
public static class EventSystem
{
    /// <summary>Pixels the pointer moves before a press becomes a drag (10).</summary>
    public const int DefaultDragThreshold = 10;

    private static readonly PointerEvent Pointer = new();
    private static readonly EventInfo Base = new();
    private static SceneObject _selected;
    private static Vector2 _lastPosition;
    private static bool _hadPosition;

    // Cached so that per-frame deliveries allocate nothing.
    private static readonly Action<IFocusUpdateHandler> UpdateSelected = static h => h.OnUpdateSelected(Base);
    private static readonly Action<IPressHandler> Down = static h => h.OnPointerDown(Pointer);
    private static readonly Action<IReleaseHandler> Up = static h => h.OnPointerUp(Pointer);
    private static readonly Action<IClickHandler> Click = static h => h.OnPointerClick(Pointer);
    private static readonly Action<IDragPrepareHandler> InitDrag = static h => h.OnInitializePotentialDrag(Pointer);
    private static readonly Action<IDragBeginHandler> BeginDrag = static h => h.OnBeginDrag(Pointer);
    private static readonly Action<IDragMoveHandler> DragCall = static h => h.OnDrag(Pointer);
    private static readonly Action<IDragEndHandler> EndDrag = static h => h.OnEndDrag(Pointer);
    private static readonly Action<IScrollHandler> ScrollCall = static h => h.OnScroll(Pointer);
    private static readonly Action<IFocusHandler> Select = static h => h.OnSelect(Base);
    private static readonly Action<IBlurHandler> Deselect = static h => h.OnDeselect(Base);

    /// <summary>Pixels the pointer must move while pressed before a drag begins.</summary>
    public static int DragThreshold { get; set; } = DefaultDragThreshold;

    /// <summary>The selected object (the focused input field and the like), or none.</summary>
    public static SceneObject SelectedObject => EngineObject.IsAlive(_selected) ? _selected : null;

    /// <summary>The pointer as the last events saw it.</summary>
    public static PointerEvent CurrentPointer => Pointer;

    /// <summary>Whether a UI element that takes pointer events is at that screen point.</summary>
    public static bool IsPointerOverUI(Vector2 screen) => UiRaycaster.Raycast(screen, out _) is not null;

    internal static void Reset()
    {
        _selected = null;
        _hadPosition = false;
        DragThreshold = DefaultDragThreshold;
        ResetPointer();
    }

    private static void ResetPointer()
    {
        Pointer.PressObject = Pointer.RawPressObject = Pointer.DragObject = Pointer.EnterObject = null;
        Pointer.Dragging = Pointer.ClickPending = false;
        Pointer.PressHit = default;
        Pointer.CurrentHit = default;
    }

    /// <summary>Selects an object (none clears the selection): the old one is told first.</summary>
    public static void SetSelected(SceneObject obj)
    {
        if (ReferenceEquals(obj, _selected)) return;
        var old = _selected;
        _selected = obj;
        if (EngineObject.IsAlive(old)) EventDispatch.Execute(old, Deselect);
        if (EngineObject.IsAlive(obj)) EventDispatch.Execute(obj, Select);
    }

    /// <summary>What is under a screen point: the topmost UI raycast target, else the nearest collider the main camera sees.</summary>
    public static PointerHit Raycast(Vector2 screen)
    {
        var g = UiRaycaster.Raycast(screen, out var canvas);
        if (g is not null)
            return new PointerHit { SceneObject = g.SceneObject, HitCamera = canvas.EventCamera, ScreenPosition = screen };
        var cam = Camera.Main;
        if (cam is not null && Physics.Raycast(cam.ScreenPointToRay(new Vector3(screen, 0)), out var hit, cam.FarClipPlane, cam.CullingMask))
            return new PointerHit { SceneObject = hit.Collider.SceneObject, HitCamera = cam, Distance = hit.Distance, ScreenPosition = screen, WorldPosition = hit.Point };
        return default;
    }

    internal static void Process()
    {
        if (EngineObject.IsAlive(_selected)) EventDispatch.Execute(_selected, UpdateSelected);
        var pos = Input.PointerPosition;
        Pointer.Delta = _hadPosition ? pos - _lastPosition : Vector2.Zero;
        _lastPosition = pos;
        _hadPosition = true;
        Pointer.Position = pos;
        Pointer.WheelDelta = Input.ScrollDelta;
        bool needsRaycast = Input.PointerPressedThisFrame || Input.PointerReleasedThisFrame
            || Pointer.WheelDelta != Vector2.Zero || (Input.PointerHeld && Pointer.Delta != Vector2.Zero);
        if (needsRaycast) Pointer.CurrentHit = Raycast(pos);

        if (Input.PointerPressedThisFrame) Press();
        if (Input.PointerHeld || Input.PointerReleasedThisFrame) ProcessDrag();
        if (Input.PointerReleasedThisFrame) Release();
        if (Pointer.WheelDelta != Vector2.Zero)
            EventDispatch.SendUpHierarchy(Pointer.CurrentHit.SceneObject, ScrollCall);
    }

    private static void Press()
    {
        var hit = Pointer.CurrentHit.SceneObject;
        Pointer.ClickPending = true;
        Pointer.Delta = Vector2.Zero;
        Pointer.Dragging = false;
        Pointer.ApplyDragThreshold = true;
        Pointer.PressPosition = Pointer.Position;
        Pointer.PressHit = Pointer.CurrentHit;
        Pointer.Used = false;

        // Selection moves to what was pressed (or is cleared by pressing elsewhere).
        var selectable = EventDispatch.FindHandler<IFocusHandler>(hit);
        if (!ReferenceEquals(selectable, _selected)) SetSelected(selectable);

        Pointer.RawPressObject = hit;
        var press = EventDispatch.SendUpHierarchy(hit, Down) ?? EventDispatch.FindHandler<IClickHandler>(hit);
        Pointer.ClickTime = (float)Time.UnscaledTime;
        Pointer.PressObject = press;
        Pointer.DragObject = EventDispatch.FindHandler<IDragMoveHandler>(hit);
        if (Pointer.DragObject is not null) EventDispatch.Execute(Pointer.DragObject, InitDrag);
    }

    private static void ProcessDrag()
    {
        var drag = Pointer.DragObject;
        if (!EngineObject.IsAlive(drag)) return;
        if (!Pointer.Dragging)
        {
            float threshold = DragThreshold;
            if (Pointer.ApplyDragThreshold && (Pointer.Position - Pointer.PressPosition).LengthSquared() < threshold * threshold) return;
            EventDispatch.Execute(drag, BeginDrag);
            Pointer.Dragging = true;
            // Dragging something else than what was pressed takes the press away: no click follows.
            if (!ReferenceEquals(Pointer.PressObject, drag))
            {
                if (Pointer.PressObject is not null) EventDispatch.Execute(Pointer.PressObject, Up);
                Pointer.ClickPending = false;
                Pointer.PressObject = null;
            }
        }
        if (Pointer.Dragging && Pointer.Delta != Vector2.Zero && EngineObject.IsAlive(Pointer.DragObject))
            EventDispatch.Execute(Pointer.DragObject, DragCall);
    }

    private static void Release()
    {
        var press = Pointer.PressObject;
        if (press is not null) EventDispatch.Execute(press, Up);
        var clickHandler = EventDispatch.FindHandler<IClickHandler>(Pointer.CurrentHit.SceneObject);
        if (press is not null && ReferenceEquals(press, clickHandler) && Pointer.ClickPending)
        {
            Pointer.ClickCount++;
            EventDispatch.Execute(press, Click);
        }
        if (Pointer.Dragging && EngineObject.IsAlive(Pointer.DragObject)) EventDispatch.Execute(Pointer.DragObject, EndDrag);
        ResetPointer();
    }

    // Lets widgets run the drag chain themselves (scroll forwarding and tests).
    internal static PointerEvent Data => Pointer;
}
