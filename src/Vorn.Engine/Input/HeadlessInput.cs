namespace Vorn.Engine;

/// <summary>The input of a device without a window: no pointer or keys of a person, a clipboard text of its own.</summary>
public sealed class HeadlessInput : IInputSource
{
    private string _clipboard = "";

    public void Read(InputFrame frame) { }

    public string Clipboard
    {
        get => _clipboard;
        set => _clipboard = value ?? "";
    }
}
