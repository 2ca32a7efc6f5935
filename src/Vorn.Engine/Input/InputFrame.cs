using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// One frame of pointer and keyboard input as an input source reads it: where the pointer is, whether its
/// button is down and went down or up this frame, the wheel, the keys down and pressed or released this
/// frame, and the characters typed. Positions are screen pixels from the lower-left corner. What is held
/// (the button, keys) carries over to the next frame; what happened this frame is cleared when it starts.
/// </summary>
public sealed class InputFrame
{
    private readonly List<int> _chars = new(16);
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _pressed = new();
    private readonly HashSet<Key> _released = new();

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    public Vector2 Scroll { get; private set; }

    /// <summary>Characters typed this frame (Unicode code points).</summary>
    public IReadOnlyList<int> TypedCharacters => _chars;

    public bool IsKeyHeld(Key key) => _down.Contains(key);
    /// <summary>Pressed this frame (or repeated while held).</summary>
    public bool IsKeyPressed(Key key) => _pressed.Contains(key);
    public bool IsKeyReleased(Key key) => _released.Contains(key);

    /// <summary>Moves the pointer; a change of <paramref name="held"/> is a press or a release this frame.</summary>
    public void SetPointer(Vector2 position, bool held)
    {
        PointerPosition = position;
        if (held && !PointerHeld) PointerPressed = true;
        if (!held && PointerHeld) PointerReleased = true;
        PointerHeld = held;
    }

    public void AddScroll(Vector2 delta) => Scroll += delta;

    public void AddCharacter(int codePoint) => _chars.Add(codePoint);

    /// <summary>Adds the code points of a text (surrogate pairs as one).</summary>
    public void AddText(string text)
    {
        if (text is null) return;
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                _chars.Add(char.ConvertToUtf32(text[i], text[i + 1]));
                i++;
            }
            else _chars.Add(text[i]);
        }
    }

    /// <summary>A key's state; a change of <paramref name="held"/> is a press or a release this frame.</summary>
    public void SetKey(Key key, bool held)
    {
        if (held && _down.Add(key)) _pressed.Add(key);
        if (!held && _down.Remove(key)) _released.Add(key);
    }

    /// <summary>A press of a key this frame without a change of its held state (a tap, or a repeat while held).</summary>
    public void PressKey(Key key) => _pressed.Add(key);

    /// <summary>Starts a frame: what happened in the last one is gone, what is held stays.</summary>
    public void BeginFrame()
    {
        _chars.Clear();
        _pressed.Clear();
        _released.Clear();
        PointerPressed = PointerReleased = false;
        Scroll = default;
    }

    /// <summary>Keys held now (a recording reads them).</summary>
    internal IReadOnlyCollection<Key> HeldKeys => _down;
    internal IReadOnlyCollection<Key> PressedKeys => _pressed;
    internal IReadOnlyCollection<Key> ReleasedKeys => _released;

    /// <summary>Puts back a frame exactly as a recording has it, whatever the previous frame held.</summary>
    internal void Restore(Vector2 pointer, bool held, bool pressed, bool released, Vector2 scroll,
        ReadOnlySpan<int> chars, ReadOnlySpan<Key> down, ReadOnlySpan<Key> pressedKeys, ReadOnlySpan<Key> releasedKeys)
    {
        Clear();
        PointerPosition = pointer;
        PointerHeld = held;
        PointerPressed = pressed;
        PointerReleased = released;
        Scroll = scroll;
        foreach (var c in chars) _chars.Add(c);
        foreach (var k in down) _down.Add(k);
        foreach (var k in pressedKeys) _pressed.Add(k);
        foreach (var k in releasedKeys) _released.Add(k);
    }

    /// <summary>Nothing held, nothing happened, the pointer at the origin.</summary>
    public void Clear()
    {
        BeginFrame();
        _down.Clear();
        PointerPosition = default;
        PointerHeld = false;
    }
}
