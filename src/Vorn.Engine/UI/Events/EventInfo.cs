namespace Vorn.Engine.UI;

/// <summary>What the event system tells handlers: for pointer events, positions and the objects and cameras involved.</summary>
public class EventInfo
{
    public bool Used;
    public void Use() => Used = true;
    public SceneObject SelectedObject => EventSystem.SelectedObject;
}
