using System.Numerics;

namespace Vorn.Engine.UI;

/// <summary>What the event system tells handlers: for pointer events, positions and the objects and cameras involved.</summary>
public class EventInfo
{
    public bool used;
    public void Use() => used = true;
    public SceneObject SelectedObject => EventSystem.SelectedObject;
}

/// <summary>What a raycast hit: the object, the camera that saw it (none for overlay canvases), the distance.</summary>
public struct PointerHit
{
    public SceneObject sceneObject;
    public Camera hitCamera;
    public float distance;
    public Vector2 screenPosition;
    public Vector3 worldPosition;
    public bool IsValid => sceneObject is not null;
}

public enum InputButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>One pointer's state as events see it.</summary>
public sealed class PointerEvent : EventInfo
{
    public int pointerId;
    public InputButton button;
    /// <summary>Screen position now (pixels from the lower-left corner).</summary>
    public Vector2 position;
    public Vector2 delta;
    /// <summary>Screen position of the press.</summary>
    public Vector2 pressPosition;
    public Vector2 wheelDelta;
    public float clickTime;
    public int clickCount;
    public bool clickPending;
    public bool dragging;
    public bool applyDragThreshold = true;
    public SceneObject enterObject;
    public SceneObject pressObject;
    public SceneObject rawPressObject;
    public SceneObject dragObject;
    public PointerHit currentHit;
    public PointerHit pressHit;

    /// <summary>The camera of the object the pointer is over (none for overlay canvases).</summary>
    public Camera EnterCamera => currentHit.hitCamera;
    /// <summary>The camera of the object that was pressed.</summary>
    public Camera PressCamera => pressHit.hitCamera;

    public bool IsPointerMoving() => delta.LengthSquared() > 0;
}
