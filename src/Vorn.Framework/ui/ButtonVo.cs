using Vorn.Engine.UI;

namespace LibVorn;

/// <summary>A button that calls a script's <see cref="BeforeClick"/> first on every click (even when not interactable), then clicks as usual.</summary>
public sealed class ButtonVo : Button
{
    public delegate void BeforeClickDelegate();

    /// <summary>Set when the button woke (read by scripts).</summary>
    public bool isStart;

    /// <summary>Callback slot: called before the button's click listeners run.</summary>
    public BeforeClickDelegate BeforeClick { get; set; }

    protected override void OnCreated()
    {
        base.OnCreated();
        isStart = true;
    }

    /// <summary>Runs BeforeClick, then the button's click.</summary>
    public override void OnPointerClick(PointerEvent eventData)
    {
        BeforeClick?.Invoke();
        base.OnPointerClick(eventData);
    }

    protected override void OnDestroyed()
    {
        BeforeClick = null;
        OnClick?.RemoveAllListeners();
        OnClick = null;
    }
}
