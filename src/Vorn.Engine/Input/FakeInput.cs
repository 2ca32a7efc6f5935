using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// Fakes a person's pointer and keys: a script or a test queues steps, and every frame plays one of them
/// instead of the device's input. Positions are screen pixels from the lower-left corner. Headless runs
/// and self-testing games use it; it works the same in the window.
/// </summary>
public static class FakeInput
{
    private enum KeyMove { None, Tap, Down, Up }

    // Control is held or let go by a key tap that says so; other steps leave it as it is.
    private readonly record struct Step(Vector2? Position, bool Down, bool Up, string Text, Key Key, KeyMove Move, bool? Control, Vector2 Scroll);

    private static readonly Queue<Step> Steps = new();

    /// <summary>Steps not played yet.</summary>
    public static int Pending => Steps.Count;

    /// <summary>Moves the pointer (held or not) to (x, y).</summary>
    public static void PointerMove(float x, float y) => Steps.Enqueue(new Step(new Vector2(x, y), false, false, null, Key.None, KeyMove.None, null, default));
    /// <summary>Queues a pointer press at (x, y) for a coming frame (headless runs and tests).</summary>
    public static void PointerDown(float x, float y) => Steps.Enqueue(new Step(new Vector2(x, y), true, false, null, Key.None, KeyMove.None, null, default));
    /// <summary>Queues a pointer release at (x, y) for a coming frame.</summary>
    public static void PointerUp(float x, float y) => Steps.Enqueue(new Step(new Vector2(x, y), false, true, null, Key.None, KeyMove.None, null, default));

    /// <summary>A press and, the next frame, a release at (x, y).</summary>
    public static void Click(float x, float y) { PointerDown(x, y); PointerUp(x, y); }

    /// <summary>A press at the start, <paramref name="steps"/> moves to the end, and a release there.</summary>
    public static void Drag(float x0, float y0, float x1, float y1, int steps = 5)
    {
        PointerDown(x0, y0);
        steps = Math.Max(1, steps);
        for (int i = 1; i <= steps; i++) PointerMove(x0 + (x1 - x0) * i / steps, y0 + (y1 - y0) * i / steps);
        PointerUp(x1, y1);
    }

    /// <summary>Queues typed text.</summary>
    public static void TypeText(string text) => Steps.Enqueue(new Step(null, false, false, text ?? "", Key.None, KeyMove.None, null, default));

    /// <summary>A press of the key this frame (not held afterwards), with Control held or let go.</summary>
    public static void PressKey(Key key, bool control = false) => Steps.Enqueue(new Step(null, false, false, null, key, KeyMove.Tap, control, default));
    /// <summary>Holds the key down from this step on: pressed in its frame, held until <see cref="KeyUp"/>.</summary>
    public static void KeyDown(Key key) => Steps.Enqueue(new Step(null, false, false, null, key, KeyMove.Down, null, default));
    /// <summary>Lets a held key go: released in this step's frame.</summary>
    public static void KeyUp(Key key) => Steps.Enqueue(new Step(null, false, false, null, key, KeyMove.Up, null, default));
    /// <summary>Queues a wheel movement (dx, dy) at (x, y).</summary>
    public static void Scroll(float x, float y, float dx, float dy) => Steps.Enqueue(new Step(new Vector2(x, y), false, false, null, Key.None, KeyMove.None, null, new Vector2(dx, dy)));
    /// <summary>A frame with no input (lets time pass between steps).</summary>
    public static void Wait(int frames = 1) { for (int i = 0; i < frames; i++) Steps.Enqueue(new Step(null, false, false, null, Key.None, KeyMove.None, null, default)); }

    /// <summary>Drops the input steps not played yet.</summary>
    public static void Clear() => Steps.Clear();

    /// <summary>Plays the next step into <paramref name="frame"/>; false when none is queued.</summary>
    internal static bool TryApplyNext(InputFrame frame)
    {
        if (!Steps.TryDequeue(out var s)) return false;
        var position = s.Position ?? frame.PointerPosition;
        bool held = s.Down || (frame.PointerHeld && !s.Up);
        frame.SetPointer(position, held);
        frame.AddText(s.Text);
        if (s.Control is bool control) frame.SetKey(Key.LeftControl, control);
        if (s.Key != Key.None)
        {
            if (s.Move == KeyMove.Tap) frame.PressKey(s.Key);
            else frame.SetKey(s.Key, s.Move == KeyMove.Down);
        }
        frame.AddScroll(s.Scroll);
        return true;
    }
}
