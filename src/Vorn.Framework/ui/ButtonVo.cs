using Vorn.Engine;
using Vorn.Engine.UI;

namespace LibVorn;

/// <summary>A button that calls a script's <see cref="BeforeClick"/> first on every click (even when not interactable), then clicks as usual.</summary>
public sealed class ButtonVo : Button
{
    public delegate void BeforeClickDelegate();

    /// <summary>Set when the button woke (read by scripts).</summary>
    public bool isStart;

    public BeforeClickDelegate BeforeClick { get; set; }

    protected override void OnCreated()
    {
        base.OnCreated();
        isStart = true;
    }

    public override void OnPointerClick(PointerEvent eventData)
    {
        BeforeClick?.Invoke();
        base.OnPointerClick(eventData);
    }

    protected override void OnDestroyed()
    {
        BeforeClick = null;
        onClick?.RemoveAllListeners();
        onClick = null;
    }
}

/// <summary>When destroyed, drops every click listener of the button on its object.</summary>
public sealed class ButtonDestroy : Component
{
    protected override void OnDestroyed()
    {
        var button = GetComponent<Button>();
        if (button is null) return;
        button.onClick?.RemoveAllListeners();
        button.onClick = null;
    }
}

/// <summary>Destroys its own object when it starts (the frame after it becomes active).</summary>
public sealed class AutoDestroy : Component
{
    protected override void OnStarted() => Destroy(SceneObject);
}

/// <summary>
/// On content nested in a scroll area: hands every begin-drag, drag and end-drag on to the nearest scroll
/// area above it (found when it starts unless set beforehand), so dragging the content scrolls the area.
/// </summary>
public sealed class NestedScrollRect : Component, IDragBeginHandler, IDragMoveHandler, IDragEndHandler
{
    public ScrollArea parentScrollRect;

    protected override void OnStarted()
    {
        var parent = Transform.Parent;
        if (parent is null) return;
        if (parentScrollRect is null)
            for (var t = parent; t is not null && parentScrollRect is null; t = t.Parent)
                parentScrollRect = t.SceneObject.GetComponent<ScrollArea>();
    }

    public void OnBeginDrag(PointerEvent eventData) { if (parentScrollRect is not null) parentScrollRect.OnBeginDrag(eventData); }
    public void OnDrag(PointerEvent eventData) { if (parentScrollRect is not null) parentScrollRect.OnDrag(eventData); }
    public void OnEndDrag(PointerEvent eventData) { if (parentScrollRect is not null) parentScrollRect.OnEndDrag(eventData); }
}
