using System.Runtime.InteropServices;

namespace Vorn.Lua.Objects;

/// <summary>
/// The memory block of a bridge userdata: the state's magic number (so foreign userdata are never
/// mistaken for ours) and the slot of the C# object in the state's <see cref="ObjectTable"/>.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct ObjectBox
{
    public long Magic;
    public int Slot;
    private int _padding;
}
