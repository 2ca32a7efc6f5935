/*
 * Called once per drag, when movement reaches the threshold and before Dragging becomes true.
 */
namespace Vorn.Engine.UI;

public interface IDragBeginHandler : IEventHandler { void OnBeginDrag(PointerEvent eventData); }
