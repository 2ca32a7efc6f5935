using System.Numerics;

namespace Vorn.Engine.UI;

/// <summary>What the event system tells handlers: for pointer events, positions and the objects and cameras involved.</summary>
public class EventInfo
{
    public bool Used;
    public void Use() => Used = true;
    public SceneObject SelectedObject => EventSystem.SelectedObject;
}

/// <summary>What a raycast hit: the object, the camera that saw it (none for overlay canvases), the distance.</summary>
public struct PointerHit
{
    public SceneObject SceneObject;
    public Camera HitCamera;
    public float Distance;
    public Vector2 ScreenPosition;
    public Vector3 WorldPosition;
    public bool IsValid => SceneObject is not null;
}

public enum InputButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>One pointer's state as events see it.</summary>
public sealed class PointerEvent : EventInfo
{
    public int PointerId;
    public InputButton Button;
    /// <summary>Screen position now (pixels from the lower-left corner).</summary>
    public Vector2 Position;
    public Vector2 Delta;
    /// <summary>Screen position of the press.</summary>
    public Vector2 PressPosition;
    public Vector2 WheelDelta;
    public float ClickTime;
    public int ClickCount;
    public bool ClickPending;
    public bool Dragging;
    public bool ApplyDragThreshold = true;
    public SceneObject EnterObject;
    public SceneObject PressObject;
    public SceneObject RawPressObject;
    public SceneObject DragObject;
    public PointerHit CurrentHit;
    public PointerHit PressHit;

    /// <summary>The camera of the object the pointer is over (none for overlay canvases).</summary>
    public Camera EnterCamera => CurrentHit.HitCamera;
    /// <summary>The camera of the object that was pressed.</summary>
    public Camera PressCamera => PressHit.HitCamera;

    public bool IsPointerMoving() => Delta.LengthSquared() > 0;
}
