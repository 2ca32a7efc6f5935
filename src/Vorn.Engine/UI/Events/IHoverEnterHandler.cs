/*
 * Extends IEventHandler so EventDispatch can deliver it to enabled components of an active object.
 */
namespace Vorn.Engine.UI;

public interface IHoverEnterHandler : IEventHandler { void OnPointerEnter(PointerEvent eventData); }
