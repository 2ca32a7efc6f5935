namespace Vorn.Engine.UI;

/// <summary>Called every frame on the selected object (text fields read the keyboard here).</summary>
public interface IFocusUpdateHandler : IEventHandler { void OnUpdateSelected(EventInfo eventData); }
