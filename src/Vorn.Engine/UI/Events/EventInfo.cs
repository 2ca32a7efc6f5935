namespace Vorn.Engine.UI;

/// <summary>What the event system tells handlers: for pointer events, positions and the objects and cameras involved.</summary>
public class EventInfo
{
    /// <summary>Whether a handler used the event.</summary>
    public bool Used;
    /// <summary>Marks the event handled.</summary>
    public void Use() => Used = true;
    /// <summary>The object the event system has selected.</summary>
    public SceneObject SelectedObject => EventSystem.SelectedObject;
}
