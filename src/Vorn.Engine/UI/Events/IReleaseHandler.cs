/*
 * Goes to PressObject wherever the pointer is, or early when a different object starts dragging.
 */
namespace Vorn.Engine.UI;

public interface IReleaseHandler : IEventHandler { void OnPointerUp(PointerEvent eventData); }
