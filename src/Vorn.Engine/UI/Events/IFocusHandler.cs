/*
 * Makes its object selectable by a press; pressing where no such handler is found clears the
 * selection.
 */
namespace Vorn.Engine.UI;

public interface IFocusHandler : IEventHandler { void OnSelect(EventInfo eventData); }
