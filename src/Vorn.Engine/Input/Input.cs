using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// The pointer and keyboard as the game and the UI read them this frame. The engine's frame polls them
/// first, before the input hooks: a queued <see cref="FakeInput"/> step takes the frame, otherwise the
/// device's input source is read (the window's mouse and keyboard; nothing without a window). Screen
/// positions are in pixels from the lower-left corner.
/// </summary>
public static class Input
{
    private static readonly InputFrame State = new();

    /// <summary>This frame's input as read (a session recording writes it, a replay puts it back).</summary>
    internal static InputFrame Current => State;
    private static IInputSource _source = new HeadlessInput();

    /// <summary>The pointer's position in screen pixels, origin bottom-left.</summary>
    public static Vector2 PointerPosition => State.PointerPosition;
    /// <summary>Whether the pointer (mouse button or touch) is held.</summary>
    public static bool PointerHeld => State.PointerHeld;
    /// <summary>Whether the pointer went down this frame.</summary>
    public static bool PointerPressedThisFrame => State.PointerPressed;
    /// <summary>Whether the pointer went up this frame.</summary>
    public static bool PointerReleasedThisFrame => State.PointerReleased;
    /// <summary>The wheel movement of this frame.</summary>
    public static Vector2 ScrollDelta => State.Scroll;

    /// <summary>Characters typed this frame (Unicode code points).</summary>
    public static IReadOnlyList<int> TypedCharacters => State.TypedCharacters;

    /// <summary>Pressed this frame (or repeated while held).</summary>
    public static bool IsKeyPressed(Key key) => State.IsKeyPressed(key);
    /// <summary>Whether the key is held this frame.</summary>
    public static bool IsKeyHeld(Key key) => State.IsKeyHeld(key);
    /// <summary>Whether the key went up this frame.</summary>
    public static bool IsKeyReleased(Key key) => State.IsKeyReleased(key);
    /// <summary>Whether a Control key is held.</summary>
    public static bool ControlHeld => State.IsKeyHeld(Key.LeftControl) || State.IsKeyHeld(Key.RightControl);

    /// <summary>The clipboard of the device's input source: the system's in the window, a text of its own without.</summary>
    public static string Clipboard
    {
        get => _source.Clipboard ?? "";
        set => _source.Clipboard = value ?? "";
    }

    /// <summary>Starts reading from a device's input source (none: a source without a person's input) with nothing held or queued.</summary>
    internal static void Attach(IInputSource source)
    {
        _source = source ?? new HeadlessInput();
        State.Clear();
        FakeInput.Clear();
    }

    /// <summary>Reads this frame's input: one queued fake step, or else the source's.</summary>
    internal static void Poll()
    {
        State.BeginFrame();
        if (FakeInput.TryApplyNext(State)) return;
        _source.Read(State);
    }
}
