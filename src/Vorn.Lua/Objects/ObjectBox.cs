using System.Runtime.InteropServices;

namespace Vorn.Lua.Objects;

/// <summary>
/// The memory block of a bridge userdata: the state's magic number (so foreign userdata are never
/// mistaken for ours), the slot of the C# object in the state's <see cref="ObjectTable"/>, and the number of
/// the scope of its runtime type, so member access finds the object and its members with one read.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct ObjectBox
{
    public long Magic;
    public int Slot;
    public int Scope;
}
