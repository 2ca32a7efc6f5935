namespace Vorn.Engine.UI;

/// <summary>Implemented by components that take a kind of UI event; the event system calls them on the object hit.</summary>
public interface IEventHandler { }
