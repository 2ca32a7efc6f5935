namespace Vorn.Engine.UI;

/// <summary>
/// Base of the widgets a pointer works: interactable or not, and a colour tint on its target graphic for
/// its state (normal, pressed, disabled).
/// </summary>
public abstract class InteractiveWidget : Component, IPressHandler, IReleaseHandler, IFocusHandler, IBlurHandler
{
    private bool _interactable = true;
    private bool _pressed;

    public Graphic TargetGraphic;
    public Color NormalColor = Color.White;
    public Color PressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color DisabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    public bool Interactable { get => _interactable; set { if (_interactable == value) return; _interactable = value; UpdateTint(); } }

    public bool IsInteractable() => _interactable;
    public bool IsActive() => IsActiveAndEnabled;
    protected bool IsPressed => _pressed;

    protected internal override void OnCreated()
    {
        TargetGraphic ??= GetComponent<Graphic>();
        UiSystem.EnsureInstalled();
    }

    protected internal override void OnEnabled() => UpdateTint();
    protected internal override void OnDisabled() { _pressed = false; UpdateTint(); }

    public virtual void OnPointerDown(PointerEvent eventData)
    {
        if (!IsActive() || !IsInteractable()) return;
        _pressed = true;
        UpdateTint();
    }

    public virtual void OnPointerUp(PointerEvent eventData)
    {
        _pressed = false;
        UpdateTint();
    }

    public virtual void OnSelect(EventInfo eventData) { }
    public virtual void OnDeselect(EventInfo eventData) { }

    protected void UpdateTint()
    {
        if (!IsAlive(TargetGraphic)) return;
        TargetGraphic.SetTint(!_interactable ? DisabledColor : _pressed ? PressedColor : NormalColor);
    }
}
