namespace Vorn.Engine.UI;

/// <summary>An on/off switch: a click flips it; its check graphic shows while it is on.</summary>
public class Toggle : InteractiveWidget, IClickHandler
{
    public sealed class ToggleEvent : UiEvent<bool> { }

    private bool _isOn = true;

    /// <summary>The graphic shown while the toggle is on.</summary>
    public Graphic Graphic;
    /// <summary>Called with the state when it changes.</summary>
    public ToggleEvent OnValueChanged { get; set; } = new();

    /// <summary>The toggle's state; setting it calls onValueChanged.</summary>
    public bool IsOn { get => _isOn; set => Set(value, true); }

    /// <summary>Sets the state without calling onValueChanged.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        ShowGraphic();
        if (notify) OnValueChanged?.Invoke(value);
    }

    /// <summary>
    /// The starting state never passes through Set, so the graphic is matched to it here.
    /// </summary>
    protected internal override void OnEnabled() { base.OnEnabled(); ShowGraphic(); }

    private void ShowGraphic()
    {
        if (IsAlive(Graphic)) Graphic.SetTint(_isOn ? Color.White : Color.Clear);
    }

    /// <summary>Flips the toggle when it is interactable.</summary>
    public virtual void OnPointerClick(PointerEvent eventData)
    {
        if (!IsActive() || !IsInteractable()) return;
        IsOn = !IsOn;
    }
}
