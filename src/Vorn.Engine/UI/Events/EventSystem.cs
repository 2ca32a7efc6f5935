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

    public static SceneObject SelectedObject => EngineObject.IsAlive(_selected) ? _selected : null;

    /// <summary>The pointer as the last events saw it.</summary>
    public static PointerEvent CurrentPointer => Pointer;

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
        Pointer.pressObject = Pointer.rawPressObject = Pointer.dragObject = Pointer.enterObject = null;
        Pointer.dragging = Pointer.clickPending = false;
        Pointer.pressHit = default;
        Pointer.currentHit = default;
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
            return new PointerHit { sceneObject = g.SceneObject, hitCamera = canvas.EventCamera, screenPosition = screen };
        var cam = Camera.Main;
        if (cam is not null && Physics.Raycast(cam.ScreenPointToRay(new Vector3(screen, 0)), out var hit, cam.farClipPlane, cam.cullingMask))
            return new PointerHit { sceneObject = hit.collider.SceneObject, hitCamera = cam, distance = hit.distance, screenPosition = screen, worldPosition = hit.point };
        return default;
    }

    internal static void Process()
    {
        if (EngineObject.IsAlive(_selected)) EventDispatch.Execute(_selected, UpdateSelected);
        var pos = Input.PointerPosition;
        Pointer.delta = _hadPosition ? pos - _lastPosition : Vector2.Zero;
        _lastPosition = pos;
        _hadPosition = true;
        Pointer.position = pos;
        Pointer.wheelDelta = Input.ScrollDelta;
        bool needsRaycast = Input.PointerPressedThisFrame || Input.PointerReleasedThisFrame
            || Pointer.wheelDelta != Vector2.Zero || (Input.PointerHeld && Pointer.delta != Vector2.Zero);
        if (needsRaycast) Pointer.currentHit = Raycast(pos);

        if (Input.PointerPressedThisFrame) Press();
        if (Input.PointerHeld || Input.PointerReleasedThisFrame) ProcessDrag();
        if (Input.PointerReleasedThisFrame) Release();
        if (Pointer.wheelDelta != Vector2.Zero)
            EventDispatch.SendUpHierarchy(Pointer.currentHit.sceneObject, ScrollCall);
    }

    private static void Press()
    {
        var hit = Pointer.currentHit.sceneObject;
        Pointer.clickPending = true;
        Pointer.delta = Vector2.Zero;
        Pointer.dragging = false;
        Pointer.applyDragThreshold = true;
        Pointer.pressPosition = Pointer.position;
        Pointer.pressHit = Pointer.currentHit;
        Pointer.used = false;

        // Selection moves to what was pressed (or is cleared by pressing elsewhere).
        var selectable = EventDispatch.FindHandler<IFocusHandler>(hit);
        if (!ReferenceEquals(selectable, _selected)) SetSelected(selectable);

        Pointer.rawPressObject = hit;
        var press = EventDispatch.SendUpHierarchy(hit, Down) ?? EventDispatch.FindHandler<IClickHandler>(hit);
        Pointer.clickTime = (float)Time.UnscaledTime;
        Pointer.pressObject = press;
        Pointer.dragObject = EventDispatch.FindHandler<IDragMoveHandler>(hit);
        if (Pointer.dragObject is not null) EventDispatch.Execute(Pointer.dragObject, InitDrag);
    }

    private static void ProcessDrag()
    {
        var drag = Pointer.dragObject;
        if (!EngineObject.IsAlive(drag)) return;
        if (!Pointer.dragging)
        {
            float threshold = DragThreshold;
            if (Pointer.applyDragThreshold && (Pointer.position - Pointer.pressPosition).LengthSquared() < threshold * threshold) return;
            EventDispatch.Execute(drag, BeginDrag);
            Pointer.dragging = true;
            // Dragging something else than what was pressed takes the press away: no click follows.
            if (!ReferenceEquals(Pointer.pressObject, drag))
            {
                if (Pointer.pressObject is not null) EventDispatch.Execute(Pointer.pressObject, Up);
                Pointer.clickPending = false;
                Pointer.pressObject = null;
            }
        }
        if (Pointer.dragging && Pointer.delta != Vector2.Zero && EngineObject.IsAlive(Pointer.dragObject))
            EventDispatch.Execute(Pointer.dragObject, DragCall);
    }

    private static void Release()
    {
        var press = Pointer.pressObject;
        if (press is not null) EventDispatch.Execute(press, Up);
        var clickHandler = EventDispatch.FindHandler<IClickHandler>(Pointer.currentHit.sceneObject);
        if (press is not null && ReferenceEquals(press, clickHandler) && Pointer.clickPending)
        {
            Pointer.clickCount++;
            EventDispatch.Execute(press, Click);
        }
        if (Pointer.dragging && EngineObject.IsAlive(Pointer.dragObject)) EventDispatch.Execute(Pointer.dragObject, EndDrag);
        ResetPointer();
    }

    // Lets widgets run the drag chain themselves (scroll forwarding and tests).
    internal static PointerEvent Data => Pointer;
}
