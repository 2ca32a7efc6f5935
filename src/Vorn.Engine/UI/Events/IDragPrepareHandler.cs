/*
 * Runs at press on the drag target, so clearing ApplyDragThreshold here lets the drag begin
 * without movement.
 */
namespace Vorn.Engine.UI;

public interface IDragPrepareHandler : IEventHandler { void OnInitializePotentialDrag(PointerEvent eventData); }
