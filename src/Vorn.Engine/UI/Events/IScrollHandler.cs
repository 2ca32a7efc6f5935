/*
 * Takes wheel movement at the nearest handling object from the hit upwards, after press, drag and
 * release.
 */
namespace Vorn.Engine.UI;

public interface IScrollHandler : IEventHandler { void OnScroll(PointerEvent eventData); }
