/*
 * Ends a started drag on release, after any click and before the pointer state is reset.
 */
namespace Vorn.Engine.UI;

public interface IDragEndHandler : IEventHandler { void OnEndDrag(PointerEvent eventData); }
