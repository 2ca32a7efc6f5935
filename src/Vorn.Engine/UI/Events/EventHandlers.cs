namespace Vorn.Engine.UI;

/// <summary>Implemented by components that take a kind of UI event; the event system calls them on the object hit.</summary>
public interface IEventHandler { }
public interface IPressHandler : IEventHandler { void OnPointerDown(PointerEvent eventData); }
public interface IReleaseHandler : IEventHandler { void OnPointerUp(PointerEvent eventData); }
public interface IClickHandler : IEventHandler { void OnPointerClick(PointerEvent eventData); }
public interface IHoverEnterHandler : IEventHandler { void OnPointerEnter(PointerEvent eventData); }
public interface IHoverExitHandler : IEventHandler { void OnPointerExit(PointerEvent eventData); }
public interface IDragPrepareHandler : IEventHandler { void OnInitializePotentialDrag(PointerEvent eventData); }
public interface IDragBeginHandler : IEventHandler { void OnBeginDrag(PointerEvent eventData); }
public interface IDragMoveHandler : IEventHandler { void OnDrag(PointerEvent eventData); }
public interface IDragEndHandler : IEventHandler { void OnEndDrag(PointerEvent eventData); }
public interface IScrollHandler : IEventHandler { void OnScroll(PointerEvent eventData); }
public interface IFocusHandler : IEventHandler { void OnSelect(EventInfo eventData); }
public interface IBlurHandler : IEventHandler { void OnDeselect(EventInfo eventData); }
/// <summary>Called every frame on the selected object (text fields read the keyboard here).</summary>
public interface IFocusUpdateHandler : IEventHandler { void OnUpdateSelected(EventInfo eventData); }
