using Vorn.Engine.UI;
using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// The pointer and keyboard as the UI sees them this frame. The window reads them from raylib; without a
/// window (and whenever scripted input is queued) they come from <see cref="ScriptedInput"/>, one queued
/// step per frame. Screen positions are in pixels from the lower-left corner.
/// </summary>
public static class InputSystem
{
    private static readonly List<int> Chars = new(16);
    private static readonly HashSet<Key> Pressed = new();
    private static readonly HashSet<Key> Held = new();
    private static string _clipboard = "";

    public static Vector2 PointerPosition { get; private set; }
    public static bool PointerHeld { get; private set; }
    public static bool PointerPressedThisFrame { get; private set; }
    public static bool PointerReleasedThisFrame { get; private set; }
    public static Vector2 ScrollDelta { get; private set; }

    /// <summary>Characters typed this frame (Unicode code points).</summary>
    public static IReadOnlyList<int> TypedCharacters => Chars;

    /// <summary>Pressed this frame (or repeated while held).</summary>
    public static bool IsKeyPressed(Key key) => Pressed.Contains(key);
    public static bool IsKeyHeld(Key key) => Held.Contains(key);
    public static bool ControlHeld => Held.Contains(Key.LeftControl) || Held.Contains(Key.RightControl);

    /// <summary>The system clipboard in the window; a text of our own headless.</summary>
    public static string Clipboard
    {
        get => Engine.Device is RaylibWindowDevice ? RaylibInput.GetClipboard() : _clipboard;
        set { _clipboard = value ?? ""; if (Engine.Device is RaylibWindowDevice) RaylibInput.SetClipboard(_clipboard); }
    }

    internal static void Reset()
    {
        Chars.Clear(); Pressed.Clear(); Held.Clear();
        PointerPosition = default; PointerHeld = PointerPressedThisFrame = PointerReleasedThisFrame = false;
        ScrollDelta = default;
        ScriptedInput.Clear();
        _clipboard = "";
    }

    /// <summary>Reads this frame's input.</summary>
    internal static void Poll()
    {
        Chars.Clear();
        Pressed.Clear();
        PointerPressedThisFrame = PointerReleasedThisFrame = false;
        ScrollDelta = default;
        if (ScriptedInput.TryTake(out var step)) { Apply(step); return; }
        if (Engine.Device is RaylibWindowDevice) RaylibInput.Read();
    }

    private static void Apply(ScriptedInput.Step s)
    {
        if (s.Position is { } p) PointerPosition = p;
        if (s.Down && !PointerHeld) { PointerHeld = true; PointerPressedThisFrame = true; }
        if (s.Up && PointerHeld) { PointerHeld = false; PointerReleasedThisFrame = true; }
        if (s.Text is not null)
            for (int i = 0; i < s.Text.Length; i++)
            {
                int cp = CodePointAt(s.Text, ref i);
                Chars.Add(cp);
            }
        if (s.Key != Key.None) Pressed.Add(s.Key);
        if (s.Control) { Held.Add(Key.LeftControl); } else Held.Remove(Key.LeftControl);
        ScrollDelta = s.Scroll;
    }

    private static int CodePointAt(string s, ref int i)
    {
        if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { int cp = char.ConvertToUtf32(s[i], s[i + 1]); i++; return cp; }
        return s[i];
    }

    // Called by the window reader.
    internal static void SetPointer(Vector2 position, bool held, bool pressed, bool released, Vector2 scroll)
    {
        PointerPosition = position; PointerHeld = held; PointerPressedThisFrame = pressed; PointerReleasedThisFrame = released; ScrollDelta = scroll;
    }

    internal static void AddChar(int cp) => Chars.Add(cp);
    internal static void SetKey(Key k, bool pressed, bool held)
    {
        if (pressed) Pressed.Add(k);
        if (held) Held.Add(k); else Held.Remove(k);
    }
}
