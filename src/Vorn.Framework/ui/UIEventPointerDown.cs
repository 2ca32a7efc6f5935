using Vorn.Engine;
using Vorn.Engine.UI;

namespace LibVorn;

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
