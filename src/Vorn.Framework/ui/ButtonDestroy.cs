using Vorn.Engine;
using Vorn.Engine.UI;

namespace LibVorn;

/// <summary>When destroyed, drops every click listener of the button on its object.</summary>
public sealed class ButtonDestroy : Component
{
    protected override void OnDestroyed()
    {
        var button = GetComponent<Button>();
        if (button is null) return;
        button.OnClick?.RemoveAllListeners();
        button.OnClick = null;
    }
}
