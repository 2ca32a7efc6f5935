using Vorn.Engine;
using Vorn.Engine.UI;

namespace LibVorn;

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
