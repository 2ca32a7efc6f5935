namespace Vorn.Engine.UI;

/// <summary>A button: a click on it, while it is interactable, calls its click listeners.</summary>
public class Button : InteractiveWidget, IClickHandler
{
    public sealed class ButtonClickedEvent : UiEvent { }

    private ButtonClickedEvent _onClick = new();

    /// <summary>The click event; setting none drops it (a click then calls nobody).</summary>
    public ButtonClickedEvent OnClick { get => _onClick; set => _onClick = value; }

    /// <summary>Runs the button's click listeners when it is interactable.</summary>
    public virtual void OnPointerClick(PointerEvent eventData)
    {
        if (eventData is not null && eventData.Button != InputButton.Left) return;
        Press();
    }

    /// <summary>Clicks the button from code, as a pointer would.</summary>
    public void Press()
    {
        if (!IsActive() || !IsInteractable()) return;
        _onClick?.Invoke();
    }
}
