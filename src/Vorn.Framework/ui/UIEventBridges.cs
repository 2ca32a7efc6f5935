using Vorn.Engine;
using Vorn.Engine.UI;

namespace LibVorn;

/// <summary>Reports drags on its object to a script with the pointer's screen position.</summary>
public sealed class UIEventDrag : Component, IDragMoveHandler
{
    public delegate void DragDelegate(float x, float y);

    public DragDelegate DragDel { get; set; }

    public void OnDrag(PointerEvent eventData) => DragDel?.Invoke(eventData.position.X, eventData.position.Y);

    protected override void OnDestroyed() => DragDel = null;
}

/// <summary>Reports presses on its object to a script with the pointer's screen position.</summary>
public sealed class UIEventPointerDown : Component, IPressHandler
{
    public delegate void PointerDownDelegate(float x, float y);

    public PointerDownDelegate PointerDownDel { get; set; }

    public void OnPointerDown(PointerEvent eventData) => PointerDownDel?.Invoke(eventData.position.X, eventData.position.Y);

    protected override void OnDestroyed() => PointerDownDel = null;
}

/// <summary>Reports releases on its object to a script with the pointer's screen position.</summary>
public sealed class UIEventPointerUp : Component, IReleaseHandler
{
    public delegate void PointerUpDelegate(float x, float y);

    public PointerUpDelegate PointerUpDel { get; set; }

    public void OnPointerUp(PointerEvent eventData) => PointerUpDel?.Invoke(eventData.position.X, eventData.position.Y);

    protected override void OnDestroyed() => PointerUpDel = null;
}
