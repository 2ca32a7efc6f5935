/*
 * Sorts a C# type into the kind that decides how its values cross to Lua, testing narrow cases
 * before broad ones. The first match wins, so the order of the tests is part of the result. Of
 * does not consult IsBindable: a span type still comes out as Struct.
 */
using System.Collections;

namespace Vorn.Lua.Marshalling;

internal static class ValueKinds
{
    public static ValueKind Of(Type t)
    {
        if (t == typeof(object)) return ValueKind.Object;
        // Must precede the switch: GetTypeCode reports an enum's underlying type, so an int-based
        // enum would become Int32.
        if (t.IsEnum) return ValueKind.Enum;
        switch (Type.GetTypeCode(t))
        {
            case TypeCode.Boolean: return ValueKind.Boolean;
            case TypeCode.SByte: return ValueKind.SByte;
            case TypeCode.Byte: return ValueKind.Byte;
            case TypeCode.Int16: return ValueKind.Int16;
            case TypeCode.UInt16: return ValueKind.UInt16;
            case TypeCode.Int32: return ValueKind.Int32;
            case TypeCode.UInt32: return ValueKind.UInt32;
            case TypeCode.Int64: return ValueKind.Int64;
            case TypeCode.UInt64: return ValueKind.UInt64;
            case TypeCode.Char: return ValueKind.Char;
            case TypeCode.Single: return ValueKind.Single;
            case TypeCode.Double: return ValueKind.Double;
            case TypeCode.Decimal: return ValueKind.Decimal;
            case TypeCode.String: return ValueKind.String;
        }
        // Tested before the general array case, which would also match byte[].
        if (t == typeof(byte[])) return ValueKind.Bytes;
        if (t == typeof(Type)) return ValueKind.Type;
        if (t == typeof(IEnumerator)) return ValueKind.Enumerator;
        if (t == typeof(LuaFunction)) return ValueKind.LuaFunction;
        // The two abstract bases have no signature of their own and end as Class.
        if (typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate)) return ValueKind.Delegate;
        // Only rank 1 counts: int[,] falls through to Class.
        if (t.IsArray && t.GetArrayRank() == 1) return ValueKind.Array;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return ValueKind.List;
        // Must precede the value type test, since int? is itself a value type.
        if (Nullable.GetUnderlyingType(t) is not null) return ValueKind.Nullable;
        if (t.IsValueType) return ValueKind.Struct;
        return ValueKind.Class;
    }

    /// <summary>Types that cannot be bound at all: pointers, by-ref-like structs (spans), open generics.</summary>
    public static bool IsBindable(Type t) =>
        !t.IsPointer && !t.IsByRefLike && !t.ContainsGenericParameters && !t.IsFunctionPointer &&
        t != typeof(void) && t != typeof(TypedReference) && t != typeof(ArgIterator);
}
