namespace Vorn.Engine.UI;

/// <summary>
/// Base of the widgets a pointer works: interactable or not, and a colour tint on its target graphic for
/// its state (normal, pressed, disabled).
/// </summary>
public abstract class InteractiveWidget : Component, IPressHandler, IReleaseHandler, IFocusHandler, IBlurHandler
{
    private bool _interactable = true;
    private bool _pressed;

    /// <summary>The graphic tinted by the widget's state.</summary>
    public Graphic TargetGraphic;
    /// <summary>The target graphic's tint at rest.</summary>
    public Color NormalColor = Color.White;
    /// <summary>The target graphic's tint while pressed.</summary>
    public Color PressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    /// <summary>The target graphic's tint while not interactable.</summary>
    public Color DisabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Whether the widget takes input.</summary>
    public bool Interactable { get => _interactable; set { if (_interactable == value) return; _interactable = value; UpdateTint(); } }

    /// <summary>Whether the widget takes input.</summary>
    public bool IsInteractable() => _interactable;
    /// <summary>Whether the widget is enabled and its object active.</summary>
    public bool IsActive() => IsActiveAndEnabled;
    protected bool IsPressed => _pressed;

    protected internal override void OnCreated()
    {
        TargetGraphic ??= GetComponent<Graphic>();
        UiSystem.EnsureInstalled();
    }

    protected internal override void OnEnabled() => UpdateTint();
    /// <summary>
    /// The press is forgotten, so the widget does not come back in its pressed colour.
    /// </summary>
    protected internal override void OnDisabled() { _pressed = false; UpdateTint(); }

    /// <summary>Shows the pressed colour.</summary>
    public virtual void OnPointerDown(PointerEvent eventData)
    {
        if (!IsActive() || !IsInteractable()) return;
        _pressed = true;
        UpdateTint();
    }

    /// <summary>Shows the normal colour again.</summary>
    public virtual void OnPointerUp(PointerEvent eventData)
    {
        // Cleared without the checks of OnPointerDown, so a widget made non-interactable during a
        // press is still released.
        _pressed = false;
        UpdateTint();
    }

    /// <summary>Called when the widget gets the selection.</summary>
    public virtual void OnSelect(EventInfo eventData) { }
    /// <summary>Called when the widget loses the selection.</summary>
    public virtual void OnDeselect(EventInfo eventData) { }

    protected void UpdateTint()
    {
        if (!IsAlive(TargetGraphic)) return;
        TargetGraphic.SetTint(!_interactable ? DisabledColor : _pressed ? PressedColor : NormalColor);
    }
}
