/*
 * Extends IEventHandler, so under EventDispatch a throwing handler is logged and the others still
 * run.
 */
namespace Vorn.Engine.UI;

public interface IHoverExitHandler : IEventHandler { void OnPointerExit(PointerEvent eventData); }
