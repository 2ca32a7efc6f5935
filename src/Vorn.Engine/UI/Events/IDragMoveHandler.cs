/*
 * Makes its object the drag target at press; called only in frames where the pointer moved.
 */
namespace Vorn.Engine.UI;

public interface IDragMoveHandler : IEventHandler { void OnDrag(PointerEvent eventData); }
