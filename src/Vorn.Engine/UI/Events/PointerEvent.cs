using System.Numerics;

namespace Vorn.Engine.UI;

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
