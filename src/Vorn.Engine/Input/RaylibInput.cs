/*
 * Copies raylib's mouse, typed characters and key states into the given InputFrame, and passes
 * clipboard text both ways. Only current states are handed over for the button and keys; the frame
 * finds presses and releases by comparing them with what it held. BeginFrame must therefore run
 * before each Read, or old presses and scroll pile up.
 */
using System.Numerics;
using Raylib_cs;

namespace Vorn.Engine;

/// <summary>The window's mouse, keyboard and clipboard through raylib (read after the window's events were polled).</summary>
internal sealed class RaylibInput : IInputSource
{
    /// <summary>
    /// Only keys paired here reach the frame.
    /// </summary>
    private static readonly (Key Key, KeyboardKey Raylib)[] Keys =
    [
        (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete), (Key.Enter, KeyboardKey.Enter),
        (Key.Escape, KeyboardKey.Escape), (Key.Tab, KeyboardKey.Tab), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
        (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
        (Key.Space, KeyboardKey.Space), (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
        (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
        (Key.A, KeyboardKey.A), (Key.C, KeyboardKey.C), (Key.V, KeyboardKey.V), (Key.X, KeyboardKey.X),
    ];

    public void Read(InputFrame frame)
    {
        var m = Raylib.GetMousePosition();
        // The window may count in points while the screen counts in pixels.
        float sx = (float)Screen.Width / Math.Max(1, Raylib.GetScreenWidth());
        float sy = (float)Screen.Height / Math.Max(1, Raylib.GetScreenHeight());
        // Raylib's y runs down from the top, hence the flip: at 1200 pixels over 600 points, m.Y =
        // 100 gives 1200 - 200 = 1000.
        frame.SetPointer(new Vector2(m.X * sx, Screen.Height - m.Y * sy), Raylib.IsMouseButtonDown(MouseButton.Left));
        frame.AddScroll(Raylib.GetMouseWheelMoveV());
        // Empties raylib's queue of typed characters, which returns 0 at its end.
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed()) frame.AddCharacter(cp);
        foreach (var (k, r) in Keys)
        {
            frame.SetKey(k, Raylib.IsKeyDown(r));
            // SetKey sees no change while a key stays down, so repeats are added here.
            if (Raylib.IsKeyPressedRepeat(r)) frame.PressKey(k);
        }
    }

    public unsafe string Clipboard
    {
        get
        {
            var p = Raylib.GetClipboardText();
            return p == null ? "" : System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)p) ?? "";
        }
        set => Raylib.SetClipboardText(value ?? "");
    }
}
