using Vorn.Engine;
using Vorn.Engine.UI;

namespace LibVorn;

/// <summary>Reports drags on its object to a script with the pointer's screen position.</summary>
public sealed class UIEventDrag : Component, IDragMoveHandler
{
    public delegate void DragDelegate(float x, float y);

    /// <summary>Callback slot: called with the pointer's screen x and y while it drags over the object.</summary>
    public DragDelegate DragDel { get; set; }

    /// <summary>Calls DragDel with the pointer's position.</summary>
    public void OnDrag(PointerEvent eventData) => DragDel?.Invoke(eventData.Position.X, eventData.Position.Y);

    protected override void OnDestroyed() => DragDel = null;
}
