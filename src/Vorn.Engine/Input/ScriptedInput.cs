using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// Pointer and keyboard input given by a script or a test instead of a person: each call queues steps,
/// and every frame takes one step. Positions are screen pixels from the lower-left corner. Used in
/// headless runs and by self-testing games; queued steps take precedence over the window's mouse.
/// </summary>
public static class ScriptedInput
{
    internal readonly record struct Step(Vector2? Position, bool Down, bool Up, string Text, Key Key, bool Control, Vector2 Scroll);

    private static readonly Queue<Step> Steps = new();

    public static int Pending => Steps.Count;

    /// <summary>Moves the pointer (held or not) to (x, y).</summary>
    public static void PointerMove(float x, float y) => Steps.Enqueue(new Step(new Vector2(x, y), false, false, null, Key.None, false, default));
    public static void PointerDown(float x, float y) => Steps.Enqueue(new Step(new Vector2(x, y), true, false, null, Key.None, false, default));
    public static void PointerUp(float x, float y) => Steps.Enqueue(new Step(new Vector2(x, y), false, true, null, Key.None, false, default));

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

    public static void TypeText(string text) => Steps.Enqueue(new Step(null, false, false, text ?? "", Key.None, false, default));
    public static void PressKey(Key key, bool control = false) => Steps.Enqueue(new Step(null, false, false, null, key, control, default));
    public static void Scroll(float x, float y, float dx, float dy) => Steps.Enqueue(new Step(new Vector2(x, y), false, false, null, Key.None, false, new Vector2(dx, dy)));
    /// <summary>A frame with no input (lets time pass between steps).</summary>
    public static void Wait(int frames = 1) { for (int i = 0; i < frames; i++) Steps.Enqueue(new Step(null, false, false, null, Key.None, false, default)); }

    public static void Clear() => Steps.Clear();

    internal static bool TryTake(out Step step) => Steps.TryDequeue(out step);
}
