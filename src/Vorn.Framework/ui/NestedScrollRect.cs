using Vorn.Engine;
using Vorn.Engine.UI;

namespace LibVorn;

/// <summary>
/// On content nested in a scroll area or a list view: hands every begin-drag, drag and end-drag on to the
/// nearest scroll area above it, then to the nearest list view above it (each found when it starts unless
/// set beforehand), so dragging the content scrolls them. Nothing is filtered by direction.
/// </summary>
public sealed class NestedScrollRect : Component, IDragBeginHandler, IDragMoveHandler, IDragEndHandler
{
    public ScrollArea parentScrollRect;
    public ListView parentListView;

    protected override void OnStarted()
    {
        var parent = Transform.Parent;
        if (parent is null) return;
        if (parentScrollRect is null)
            for (var t = parent; t is not null && parentScrollRect is null; t = t.Parent)
                parentScrollRect = t.SceneObject.GetComponent<ScrollArea>();
        if (parentListView is null)
            for (var t = parent; t is not null && parentListView is null; t = t.Parent)
                parentListView = t.SceneObject.GetComponent<ListView>();
    }

    public void OnBeginDrag(PointerEvent eventData)
    {
        if (parentScrollRect is not null) parentScrollRect.OnBeginDrag(eventData);
        if (parentListView is not null) parentListView.OnBeginDrag(eventData);
    }

    public void OnDrag(PointerEvent eventData)
    {
        if (parentScrollRect is not null) parentScrollRect.OnDrag(eventData);
        if (parentListView is not null) parentListView.OnDrag(eventData);
    }

    public void OnEndDrag(PointerEvent eventData)
    {
        if (parentScrollRect is not null) parentScrollRect.OnEndDrag(eventData);
        if (parentListView is not null) parentListView.OnEndDrag(eventData);
    }
}
