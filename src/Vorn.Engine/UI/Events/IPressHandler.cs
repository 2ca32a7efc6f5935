/*
 * Stops the upward search at press: the nearest object handling this becomes PressObject.
 */
namespace Vorn.Engine.UI;

public interface IPressHandler : IEventHandler { void OnPointerDown(PointerEvent eventData); }
