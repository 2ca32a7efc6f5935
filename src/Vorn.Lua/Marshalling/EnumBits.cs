/*
 * Reads an enum's bits at the width of its underlying type and widens them to a long.
 */
using System.Runtime.CompilerServices;

namespace Vorn.Lua.Marshalling;

/// <summary>An enum's value as a 64-bit integer, without boxing.</summary>
internal static class EnumBits<E> where E : struct, Enum
{
    private static readonly TypeCode Code = Type.GetTypeCode(typeof(E));

    /// <summary>
    /// The width must match E's size. Signed types sign-extend, so an sbyte -1 gives -1, while a
    /// byte 255 stays 255.
    /// </summary>
    public static long ToInt64(E v) => Code switch
    {
        TypeCode.SByte => Unsafe.As<E, sbyte>(ref v),
        TypeCode.Byte => Unsafe.As<E, byte>(ref v),
        TypeCode.Int16 => Unsafe.As<E, short>(ref v),
        TypeCode.UInt16 => Unsafe.As<E, ushort>(ref v),
        TypeCode.Int32 => Unsafe.As<E, int>(ref v),
        TypeCode.UInt32 => Unsafe.As<E, uint>(ref v),
        TypeCode.UInt64 => unchecked((long)Unsafe.As<E, ulong>(ref v)),
        _ => Unsafe.As<E, long>(ref v),
    };
}
