using Vorn.Engine;
using Vorn.Engine.UI;

namespace LibVorn;

/// <summary>The web mini-game build's text input: here it only remembers the input field of its object.</summary>
public sealed class WXInput : Component
{
    public InputField input;

    protected override void OnStarted() => input = GetComponent<InputField>();
}
