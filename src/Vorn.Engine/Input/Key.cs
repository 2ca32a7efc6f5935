namespace Vorn.Engine;

/// <summary>The keys the UI reads (editing keys of text fields and a few for games).</summary>
public enum Key
{
    None = 0, Backspace, Delete, Enter, Escape, Tab, Left, Right, Up, Down, Home, End, Space,
    LeftControl, RightControl, LeftShift, RightShift, A, C, V, X,
}
