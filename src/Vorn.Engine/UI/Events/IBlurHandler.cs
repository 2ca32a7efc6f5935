/*
 * Tells the previously selected object it lost selection, after SelectedObject already returns the
 * new one.
 */
namespace Vorn.Engine.UI;

public interface IBlurHandler : IEventHandler { void OnDeselect(EventInfo eventData); }
