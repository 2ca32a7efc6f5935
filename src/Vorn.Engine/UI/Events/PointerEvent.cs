using System.Numerics;

namespace Vorn.Engine.UI;

/// <summary>One pointer's state as events see it.</summary>
public sealed class PointerEvent : EventInfo
{
    /// <summary>The pointer's id.</summary>
    public int PointerId;
    /// <summary>The pointer button.</summary>
    public InputButton Button;
    /// <summary>Screen position now (pixels from the lower-left corner).</summary>
    public Vector2 Position;
    /// <summary>Pointer movement since the last event, in pixels.</summary>
    public Vector2 Delta;
    /// <summary>Screen position of the press.</summary>
    public Vector2 PressPosition;
    /// <summary>The wheel movement of this event.</summary>
    public Vector2 WheelDelta;
    /// <summary>Real time of the last click.</summary>
    public float ClickTime;
    /// <summary>Clicks in quick succession.</summary>
    public int ClickCount;
    /// <summary>Whether a release now would be a click.</summary>
    public bool ClickPending;
    /// <summary>Whether a drag is under way.</summary>
    public bool Dragging;
    /// <summary>Whether the drag threshold applies before a drag starts.</summary>
    public bool ApplyDragThreshold = true;
    /// <summary>The object the pointer is over.</summary>
    public SceneObject EnterObject;
    /// <summary>The object that took the press, or none.</summary>
    public SceneObject PressObject;
    /// <summary>The object under the pointer at the press, whether it took the press or not.</summary>
    public SceneObject RawPressObject;
    /// <summary>The object being dragged, or none.</summary>
    public SceneObject DragObject;
    /// <summary>What the pointer is over now.</summary>
    public PointerHit CurrentHit;
    /// <summary>What the pointer was over when pressed.</summary>
    public PointerHit PressHit;

    /// <summary>The camera of the object the pointer is over (none for overlay canvases).</summary>
    public Camera EnterCamera => CurrentHit.HitCamera;
    /// <summary>The camera of the object that was pressed.</summary>
    public Camera PressCamera => PressHit.HitCamera;

    /// <summary>Whether the pointer moved since the last event.</summary>
    public bool IsPointerMoving() => Delta.LengthSquared() > 0;
}
