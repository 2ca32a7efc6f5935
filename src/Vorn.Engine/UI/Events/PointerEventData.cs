using System.Numerics;

namespace Vorn.Engine.UI;

/// <summary>What the event system tells handlers: for pointer events, positions and the objects and cameras involved.</summary>
public class BaseEventData
{
    public bool used;
    public void Use() => used = true;
    public SceneObject selectedObject => EventSystem.SelectedObject;
}

/// <summary>What a raycast hit: the object, the camera that saw it (none for overlay canvases), the distance.</summary>
public struct RaycastResult
{
    public SceneObject gameObject;
    public Camera eventCamera;
    public float distance;
    public Vector2 screenPosition;
    public Vector3 worldPosition;
    public bool isValid => gameObject is not null;
}

public enum InputButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>One pointer's state as events see it.</summary>
public sealed class PointerEventData : BaseEventData
{
    public int pointerId;
    public InputButton button;
    /// <summary>Screen position now (pixels from the lower-left corner).</summary>
    public Vector2 position;
    public Vector2 delta;
    /// <summary>Screen position of the press.</summary>
    public Vector2 pressPosition;
    public Vector2 scrollDelta;
    public float clickTime;
    public int clickCount;
    public bool eligibleForClick;
    public bool dragging;
    public bool useDragThreshold = true;
    public SceneObject pointerEnter;
    public SceneObject pointerPress;
    public SceneObject rawPointerPress;
    public SceneObject pointerDrag;
    public RaycastResult pointerCurrentRaycast;
    public RaycastResult pointerPressRaycast;

    /// <summary>The camera of the object the pointer is over (none for overlay canvases).</summary>
    public Camera enterEventCamera => pointerCurrentRaycast.eventCamera;
    /// <summary>The camera of the object that was pressed.</summary>
    public Camera pressEventCamera => pointerPressRaycast.eventCamera;

    public bool IsPointerMoving() => delta.LengthSquared() > 0;
}
