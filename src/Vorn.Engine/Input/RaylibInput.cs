using System.Numerics;
using Raylib_cs;

namespace Vorn.Engine;

/// <summary>Reads the window's mouse and keyboard through raylib into <see cref="InputSystem"/>.</summary>
internal static class RaylibInput
{
    private static readonly (Key Key, KeyboardKey Raylib)[] Keys =
    [
        (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete), (Key.Enter, KeyboardKey.Enter),
        (Key.Escape, KeyboardKey.Escape), (Key.Tab, KeyboardKey.Tab), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
        (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
        (Key.Space, KeyboardKey.Space), (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
        (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
        (Key.A, KeyboardKey.A), (Key.C, KeyboardKey.C), (Key.V, KeyboardKey.V), (Key.X, KeyboardKey.X),
    ];

    public static void Read()
    {
        var m = Raylib.GetMousePosition();
        // The window may count in points while the screen counts in pixels.
        float sx = (float)Screen.Width / Math.Max(1, Raylib.GetScreenWidth());
        float sy = (float)Screen.Height / Math.Max(1, Raylib.GetScreenHeight());
        var p = new Vector2(m.X * sx, Screen.Height - m.Y * sy);
        InputSystem.SetPointer(p, Raylib.IsMouseButtonDown(MouseButton.Left),
            Raylib.IsMouseButtonPressed(MouseButton.Left), Raylib.IsMouseButtonReleased(MouseButton.Left),
            Raylib.GetMouseWheelMoveV());
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed()) InputSystem.AddChar(cp);
        foreach (var (k, r) in Keys)
            InputSystem.SetKey(k, Raylib.IsKeyPressed(r) || Raylib.IsKeyPressedRepeat(r), Raylib.IsKeyDown(r));
    }

    public static unsafe string GetClipboard()
    {
        var p = Raylib.GetClipboardText();
        return p == null ? "" : System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)p) ?? "";
    }

    public static void SetClipboard(string text) => Raylib.SetClipboardText(text);
}
