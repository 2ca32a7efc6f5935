using System.Numerics;
using Raylib_cs;

namespace Vorn.Engine;

/// <summary>The window's mouse, keyboard and clipboard through raylib (read after the window's events were polled).</summary>
internal sealed class RaylibInput : IInputSource
{
    /// <summary>Every keyboard key with raylib's code for it (the mouse's buttons are read apart).</summary>
    internal static readonly (Key Key, KeyboardKey Raylib)[] Keys = BuildKeyTable();

    private static readonly Dictionary<KeyboardKey, Key> ByCode = Keys.ToDictionary(k => k.Raylib, k => k.Key);

    private static readonly (Key Key, MouseButton Raylib)[] Buttons =
        [(Key.MouseLeft, MouseButton.Left), (Key.MouseRight, MouseButton.Right), (Key.MouseMiddle, MouseButton.Middle)];

    /// <summary>The window's area this frame: the pointer counts in its window units, the screen in its pixels.</summary>
    public WindowArea Area { get; set; }

    public void Read(InputFrame frame)
    {
        var area = Area.IsKnown ? Area : new WindowArea(Screen.Width, Screen.Height, Screen.Width, Screen.Height);
        frame.SetPointer(area.ToScreen(Raylib.GetMousePosition()), Raylib.IsMouseButtonDown(MouseButton.Left));
        frame.AddScroll(Raylib.GetMouseWheelMoveV());
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed()) frame.AddCharacter(cp);
        foreach (var (k, r) in Keys)
        {
            frame.SetKey(k, Raylib.IsKeyDown(r));
            if (Raylib.IsKeyPressedRepeat(r)) frame.PressKey(k);
        }
        // A tap quicker than a frame is down and up again before the keys are read: the queue still has it.
        for (var code = (KeyboardKey)Raylib.GetKeyPressed(); code != KeyboardKey.Null; code = (KeyboardKey)Raylib.GetKeyPressed())
            if (ByCode.TryGetValue(code, out var key)) frame.PressKey(key);
        foreach (var (k, b) in Buttons) frame.SetKey(k, Raylib.IsMouseButtonDown(b));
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

    /// <summary>Raylib's name of a key: ours, but for the digits ("One"), the keypad ("Kp1") and the menu key.</summary>
    internal static string RaylibName(Key key)
    {
        string name = key.ToString();
        string[] digits = ["Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine"];
        if (name.StartsWith("Digit", StringComparison.Ordinal)) return digits[name[^1] - '0'];
        if (name.StartsWith("Keypad", StringComparison.Ordinal)) return "Kp" + name["Keypad".Length..];
        return key == Key.Menu ? "KeyboardMenu" : name;
    }

    private static (Key, KeyboardKey)[] BuildKeyTable()
    {
        var table = new List<(Key, KeyboardKey)>();
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key is Key.None or Key.MouseLeft or Key.MouseRight or Key.MouseMiddle) continue;
            if (!Enum.TryParse(RaylibName(key), out KeyboardKey code))
                throw new InvalidOperationException($"raylib has no key named for {key}");
            table.Add((key, code));
        }
        return table.ToArray();
    }
}
