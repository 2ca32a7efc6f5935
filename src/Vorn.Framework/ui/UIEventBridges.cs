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

/// <summary>Reports presses on its object to a script with the pointer's screen position.</summary>
public sealed class UIEventPointerDown : Component, IPressHandler
{
    public delegate void PointerDownDelegate(float x, float y);

    /// <summary>Callback slot: called with the pointer's screen x and y when it presses the object.</summary>
    public PointerDownDelegate PointerDownDel { get; set; }

    /// <summary>Calls PointerDownDel with the pointer's position.</summary>
    public void OnPointerDown(PointerEvent eventData) => PointerDownDel?.Invoke(eventData.Position.X, eventData.Position.Y);

    protected override void OnDestroyed() => PointerDownDel = null;
}

/// <summary>Reports releases on its object to a script with the pointer's screen position.</summary>
public sealed class UIEventPointerUp : Component, IReleaseHandler
{
    public delegate void PointerUpDelegate(float x, float y);

    /// <summary>Callback slot: called with the pointer's screen x and y when it is released over the object.</summary>
    public PointerUpDelegate PointerUpDel { get; set; }

    /// <summary>Calls PointerUpDel with the pointer's position.</summary>
    public void OnPointerUp(PointerEvent eventData) => PointerUpDel?.Invoke(eventData.Position.X, eventData.Position.Y);

    protected override void OnDestroyed() => PointerUpDel = null;
}
