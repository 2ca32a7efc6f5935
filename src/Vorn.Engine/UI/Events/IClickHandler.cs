/*
 * Receives a click on release, if the pressed object is still the nearest click handler under the
 * pointer.
 */
namespace Vorn.Engine.UI;

public interface IClickHandler : IEventHandler { void OnPointerClick(PointerEvent eventData); }
