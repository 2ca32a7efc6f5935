/*
 * Rates how well one Lua stack value fits one C# parameter type, without building the C# value. Of
 * switches on the parameter's kind and looks at the Lua type, asking the env for the C# object
 * behind a userdata or the type behind a class table. Integer kinds go through Integral, which
 * adds a range check, and nullable kinds recurse on their underlying type. The stack is left as it
 * was found.
 */
using System.Collections;
using static Vorn.Lua.Native.LuaApi;

namespace Vorn.Lua.Marshalling;

/// <summary>
/// How well a Lua argument fits a parameter, for choosing among overloads:
/// 0 = does not fit, 1 = converts (nil for a reference, an integer for a float, ...), 2 = exact Lua type.
/// </summary>
internal static unsafe class ArgScore
{
    public const int No = 0, Converts = 1, Exact = 2;

    public static int Of(LuaEnv env, IntPtr L, int i, ValueKind kind, Type type)
    {
        int t = lua_type(L, i);
        // An index past the last argument reads as LUA_TNONE, so an omitted argument scores the
        // same as an explicit nil.
        bool isNil = t == LUA_TNIL || t == LUA_TNONE;
        switch (kind)
        {
            // An object parameter takes anything, nil included, but scores below an overload that
            // matches exactly.
            case ValueKind.Object:
                return Converts;
            case ValueKind.Boolean:
                return t == LUA_TBOOLEAN ? Exact : No;
            case ValueKind.SByte: return Integral(L, i, t, sbyte.MinValue, sbyte.MaxValue);
            case ValueKind.Byte: return Integral(L, i, t, 0, byte.MaxValue);
            case ValueKind.Int16: return Integral(L, i, t, short.MinValue, short.MaxValue);
            case ValueKind.UInt16: return Integral(L, i, t, 0, ushort.MaxValue);
            case ValueKind.Int32: return Integral(L, i, t, int.MinValue, int.MaxValue);
            case ValueKind.UInt32: return Integral(L, i, t, 0, uint.MaxValue);
            case ValueKind.Char: return Integral(L, i, t, char.MinValue, char.MaxValue);
            // The full long range applies to ulong and enums too, because the reader keeps the
            // bits: -1 scores Exact for a ulong and is read as ulong.MaxValue.
            case ValueKind.Int64:
            case ValueKind.UInt64:
            case ValueKind.Enum:
                return Integral(L, i, t, long.MinValue, long.MaxValue);
            case ValueKind.Single:
            case ValueKind.Double:
            case ValueKind.Decimal:
                // With overloads taking int and double, 3 scores Exact for int and Converts for
                // double, while 3.0 scores the reverse.
                if (t == LUA_TNUMBER) return lua_isinteger(L, i) != 0 ? Converts : Exact;
                return t == LUA_TSTRING && IsNumeric(L, i) ? Converts : No;
            case ValueKind.String:
                return t == LUA_TSTRING ? Exact : t == LUA_TNUMBER || isNil ? Converts : No;
            // Unlike String, a number does not fit here, matching Readers.ToBytes, which has no
            // number case.
            case ValueKind.Bytes:
                return t == LUA_TSTRING ? Exact : isNil ? Converts : No;
            case ValueKind.Type:
                if (isNil) return Converts;
                if (t == LUA_TTABLE) return env.ClassTypeAt(L, i) is not null ? Exact : No;
                return t == LUA_TUSERDATA && env.ObjectAt(L, i) is Type ? Exact : No;
            case ValueKind.Enumerator:
                if (isNil) return Converts;
                if (t == LUA_TTHREAD || t == LUA_TFUNCTION) return Exact;
                return t == LUA_TUSERDATA && env.ObjectAt(L, i) is IEnumerator ? Exact : No;
            case ValueKind.Delegate:
                if (isNil) return Converts;
                if (t == LUA_TFUNCTION) return Exact;
                return t == LUA_TUSERDATA && type.IsInstanceOfType(env.ObjectAt(L, i)) ? Exact : No;
            case ValueKind.LuaFunction:
                return t == LUA_TFUNCTION ? Exact : isNil ? Converts : No;
            case ValueKind.Array:
            case ValueKind.List:
                // Elements are not examined, so a table can score Converts and still raise
                // ArgMismatch when the reader reaches an element that does not fit.
                if (isNil || t == LUA_TTABLE) return Converts;
                return t == LUA_TUSERDATA && type.IsInstanceOfType(env.ObjectAt(L, i)) ? Exact : No;
            case ValueKind.Nullable:
                // Nil is Exact here but only Converts for a reference type, so nil favours int?
                // over string.
                return isNil ? Exact : Of(env, L, i, ValueKinds.Of(Nullable.GetUnderlyingType(type)), Nullable.GetUnderlyingType(type));
            case ValueKind.Struct:
                // Nil never fits a struct, and the boxed type must be the very same type.
                return t == LUA_TUSERDATA && env.ObjectAt(L, i)?.GetType() == type ? Exact : No;
            default: // Class
                if (isNil) return Converts;
                return t == LUA_TUSERDATA && type.IsInstanceOfType(env.ObjectAt(L, i)) ? Exact : No;
        }
    }

    /// <summary>Integers fit exactly; floats and numeric strings with an exact integer value convert.</summary>
    private static int Integral(IntPtr L, int i, int t, long min, long max)
    {
        if (t != LUA_TNUMBER && t != LUA_TSTRING) return No;
        int ok;
        long v = lua_tointegerx(L, i, &ok);
        // For a byte, 200 passes, 300 is out of range, 2.5 has no integer value (ok is 0), and the
        // string "42" passes but only as Converts.
        if (ok == 0 || v < min || v > max) return No;
        return t == LUA_TNUMBER && lua_isinteger(L, i) != 0 ? Exact : Converts;
    }

    private static bool IsNumeric(IntPtr L, int i)
    {
        // Only ok matters; lua_tonumberx leaves a string on the stack as a string.
        int ok;
        lua_tonumberx(L, i, &ok);
        return ok != 0;
    }
}
