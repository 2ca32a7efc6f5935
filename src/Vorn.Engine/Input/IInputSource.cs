namespace Vorn.Engine;

/// <summary>
/// Where a device's pointer, keyboard and clipboard come from: the window reads the platform's, a device
/// without a window has none but a clipboard of its own. The engine's frame asks the device's source once,
/// before the input hooks, unless a fake input step takes that frame.
/// </summary>
public interface IInputSource
{
    /// <summary>Reads this frame's input into <paramref name="frame"/> (already begun: only held state is left in it).</summary>
    void Read(InputFrame frame);

    /// <summary>The clipboard's text ("" when empty).</summary>
    string Clipboard { get; set; }
}
