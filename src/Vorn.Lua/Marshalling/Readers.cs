using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using static Vorn.Lua.Native.LuaApi;

namespace Vorn.Lua.Marshalling;

/// <summary>
/// Reads a Lua stack value as a C# value of a given type. Every reader has the shape
/// <c>T Read(LuaEnv env, IntPtr L, int index)</c> and throws <see cref="ArgMismatch"/> when the
/// value does not fit; compiled member invokers and callback delegates call them directly.
/// </summary>
internal static unsafe class Readers
{
    public static bool ToBoolean(LuaEnv env, IntPtr L, int i)
    {
        if (lua_type(L, i) != LUA_TBOOLEAN) return Mismatch<bool>();
        return lua_toboolean(L, i) != 0;
    }

    /// <summary>A number (or a string holding one, as Lua's own functions accept).</summary>
    public static double ToDouble(LuaEnv env, IntPtr L, int i)
    {
        int ok;
        double v = lua_tonumberx(L, i, &ok);
        return ok != 0 ? v : Mismatch<double>();
    }

    public static float ToSingle(LuaEnv env, IntPtr L, int i) => (float)ToDouble(env, L, i);

    public static decimal ToDecimal(LuaEnv env, IntPtr L, int i)
    {
        int ok;
        long n = lua_tointegerx(L, i, &ok);
        return ok != 0 ? n : (decimal)ToDouble(env, L, i);
    }

    /// <summary>A Lua integer, or a float (or numeric string) with an exact integer value.</summary>
    public static long ToInt64(LuaEnv env, IntPtr L, int i)
    {
        int ok;
        long v = lua_tointegerx(L, i, &ok);
        return ok != 0 ? v : Mismatch<long>();
    }

    /// <summary>Lua integers are signed 64-bit: the bits are kept, so every ulong goes both ways.</summary>
    public static ulong ToUInt64(LuaEnv env, IntPtr L, int i) => unchecked((ulong)ToInt64(env, L, i));

    public static int ToInt32(LuaEnv env, IntPtr L, int i) => (int)InRange(ToInt64(env, L, i), int.MinValue, int.MaxValue);
    public static uint ToUInt32(LuaEnv env, IntPtr L, int i) => (uint)InRange(ToInt64(env, L, i), 0, uint.MaxValue);
    public static short ToInt16(LuaEnv env, IntPtr L, int i) => (short)InRange(ToInt64(env, L, i), short.MinValue, short.MaxValue);
    public static ushort ToUInt16(LuaEnv env, IntPtr L, int i) => (ushort)InRange(ToInt64(env, L, i), 0, ushort.MaxValue);
    public static byte ToByte(LuaEnv env, IntPtr L, int i) => (byte)InRange(ToInt64(env, L, i), 0, byte.MaxValue);
    public static sbyte ToSByte(LuaEnv env, IntPtr L, int i) => (sbyte)InRange(ToInt64(env, L, i), sbyte.MinValue, sbyte.MaxValue);
    public static char ToChar(LuaEnv env, IntPtr L, int i) => (char)InRange(ToInt64(env, L, i), char.MinValue, char.MaxValue);

    /// <summary>Nil, or no value at all: what every reader of a reference or nullable type reads as null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool IsNil(int type) => type is LUA_TNIL or LUA_TNONE;

    /// <summary>The readers' one nil arm: a value of a Lua <paramref name="type"/> the reader has no case for is null when nil, else a mismatch.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static T NullIfNil<T>(int type) where T : class => IsNil(type) ? null : Mismatch<T>();

    /// <summary>Throws <see cref="ArgMismatch"/>; kept out of the readers so they stay small enough to inline into the stubs.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static T Mismatch<T>() => throw new ArgMismatch();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long InRange(long v, long min, long max) => v < min || v > max ? Mismatch<long>() : v;

    /// <summary>Enums cross as their integer value (the low bytes of the 64-bit integer on little-endian machines).</summary>
    public static E ToEnum<E>(LuaEnv env, IntPtr L, int i) where E : struct, Enum
    {
        long v = ToInt64(env, L, i);
        return Unsafe.As<long, E>(ref v);
    }

    /// <summary>A string (numbers are turned into their text, as Lua does); nil is null.</summary>
    public static string ToStr(LuaEnv env, IntPtr L, int i)
    {
        int type = lua_type(L, i);
        switch (type)
        {
            case LUA_TSTRING:
            {
                nuint len;
                byte* p = lua_tolstring_of_string(L, i, &len);
                return env is null ? Encoding.UTF8.GetString(p, (int)len) : env.Strings.Get(p, (int)len);
            }
            case LUA_TNUMBER:
            {
                nuint len;
                byte* p = lua_tolstring(L, i, &len);
                return Encoding.UTF8.GetString(p, (int)len);
            }
            default:
                return NullIfNil<string>(type);
        }
    }

    /// <summary>The raw bytes of a Lua string, embedded zeros included; nil is null.</summary>
    public static byte[] ToBytes(LuaEnv env, IntPtr L, int i)
    {
        int type = lua_type(L, i);
        switch (type)
        {
            case LUA_TSTRING:
            {
                nuint len;
                byte* p = lua_tolstring_of_string(L, i, &len);
                return new ReadOnlySpan<byte>(p, (int)len).ToArray();
            }
            default:
                return NullIfNil<byte[]>(type);
        }
    }

    /// <summary>A bound class table (or a Type object) stands for its C# type.</summary>
    public static Type ToType(LuaEnv env, IntPtr L, int i)
    {
        int type = lua_type(L, i);
        switch (type)
        {
            case LUA_TTABLE:
                return env.ClassTypeAt(L, i) ?? throw new ArgMismatch();
            case LUA_TUSERDATA:
                return env.ObjectAt(L, i) as Type ?? throw new ArgMismatch();
            default:
                return NullIfNil<Type>(type);
        }
    }

    /// <summary>A Lua coroutine, or a Lua function run as one, becomes a routine body (an iterator the host runs).</summary>
    public static IEnumerator ToEnumerator(LuaEnv env, IntPtr L, int i)
    {
        int type = lua_type(L, i);
        switch (type)
        {
            case LUA_TTHREAD:
            case LUA_TFUNCTION:
                return env.NewCoroutine(L, i);
            case LUA_TUSERDATA:
                return env.ObjectAt(L, i) as IEnumerator ?? throw new ArgMismatch();
            default:
                return NullIfNil<IEnumerator>(type);
        }
    }

    public static D ToDelegate<D>(LuaEnv env, IntPtr L, int i) where D : Delegate
    {
        int type = lua_type(L, i);
        switch (type)
        {
            case LUA_TFUNCTION:
                return (D)env.NewCallback(typeof(D), L, i);
            case LUA_TUSERDATA:
                return env.ObjectAt(L, i) as D ?? throw new ArgMismatch();
            default:
                return NullIfNil<D>(type);
        }
    }

    public static LuaFunction ToLuaFunction(LuaEnv env, IntPtr L, int i)
    {
        int type = lua_type(L, i);
        switch (type)
        {
            case LUA_TFUNCTION:
                return env.NewFunction(L, i);
            default:
                return NullIfNil<LuaFunction>(type);
        }
    }

    /// <summary>A C# array userdata, or a Lua sequence copied into a new array.</summary>
    public static T[] ToArray<T>(LuaEnv env, IntPtr L, int i)
    {
        int type = lua_type(L, i);
        switch (type)
        {
            case LUA_TUSERDATA:
                return env.ObjectAt(L, i) as T[] ?? throw new ArgMismatch();
            case LUA_TTABLE:
            {
                i = lua_absindex(L, i);
                var n = (int)lua_rawlen(L, i);
                var result = new T[n];
                for (int k = 0; k < n; k++) result[k] = ReadElement<T>(env, L, i, k + 1);
                return result;
            }
            default:
                return NullIfNil<T[]>(type);
        }
    }

    /// <summary>A C# list userdata, or a Lua sequence copied into a new list.</summary>
    public static List<T> ToList<T>(LuaEnv env, IntPtr L, int i)
    {
        int type = lua_type(L, i);
        switch (type)
        {
            case LUA_TUSERDATA:
                return env.ObjectAt(L, i) as List<T> ?? throw new ArgMismatch();
            case LUA_TTABLE:
            {
                i = lua_absindex(L, i);
                var n = (int)lua_rawlen(L, i);
                var result = new List<T>(n);
                for (int k = 0; k < n; k++) result.Add(ReadElement<T>(env, L, i, k + 1));
                return result;
            }
            default:
                return NullIfNil<List<T>>(type);
        }
    }

    private static T ReadElement<T>(LuaEnv env, IntPtr L, int table, int key)
    {
        if (lua_checkstack(L, 2) == 0) throw new ArgMismatch();
        lua_rawgeti(L, table, key);
        try { return Reader<T>.Read(env, L, lua_gettop(L)); }
        finally { lua_pop(L, 1); }
    }

    public static T? ToNullable<T>(LuaEnv env, IntPtr L, int i) where T : struct
        => IsNil(lua_type(L, i)) ? null : Reader<T>.Read(env, L, i);

    /// <summary>A copy of a boxed value; value types have no nil.</summary>
    public static T ToStruct<T>(LuaEnv env, IntPtr L, int i) where T : struct =>
        env.ObjectAt(L, i) is T value ? value : Mismatch<T>();

    /// <summary>The box itself, for calls and writes that change the boxed value in place.</summary>
    public static object ToBox(LuaEnv env, IntPtr L, int i, Type type)
    {
        var obj = env.ObjectAt(L, i);
        return obj is not null && obj.GetType() == type ? obj : throw new ArgMismatch();
    }

    public static T ToClass<T>(LuaEnv env, IntPtr L, int i) where T : class
    {
        int type = lua_type(L, i);
        switch (type)
        {
            case LUA_TUSERDATA:
                return env.ObjectAt(L, i) as T ?? throw new ArgMismatch();
            default:
                return NullIfNil<T>(type);
        }
    }

    /// <summary>The receiver of an instance call: never nil.</summary>
    public static T ToSelf<T>(LuaEnv env, IntPtr L, int i) where T : class =>
        env.ObjectAt(L, i) as T ?? Mismatch<T>();

    /// <summary>Any Lua value as the closest C# value (integers as long, other numbers as double).</summary>
    public static object ToObject(LuaEnv env, IntPtr L, int i)
    {
        switch (lua_type(L, i))
        {
            case LUA_TBOOLEAN: return lua_toboolean(L, i) != 0;
            case LUA_TNUMBER:
                return lua_isinteger(L, i) != 0 ? (object)lua_tointegerx(L, i, null) : lua_tonumberx(L, i, null);
            case LUA_TSTRING: return ToStr(env, L, i);
            case LUA_TUSERDATA:
            {
                var obj = env.ObjectAt(L, i);
                // A boxed value is copied, so C# never shares a box that Lua may still change.
                return obj is not null && obj.GetType().IsValueType ? RuntimeHelpers.GetObjectValue(obj) : obj;
            }
            case LUA_TFUNCTION: return env.NewFunction(L, i);
            case LUA_TTHREAD: return env.NewCoroutine(L, i);
            case LUA_TTABLE: return env.ClassTypeAt(L, i); // a class table is its type; other tables have no C# form
            default: return null;
        }
    }

    /// <summary>The reader method for a parameter type: <c>T Read(LuaEnv, IntPtr, int)</c>.</summary>
    public static MethodInfo For(Type type)
    {
        var kind = ValueKinds.Of(type);
        return kind switch
        {
            ValueKind.Object => Get(nameof(ToObject)),
            ValueKind.Boolean => Get(nameof(ToBoolean)),
            ValueKind.SByte => Get(nameof(ToSByte)),
            ValueKind.Byte => Get(nameof(ToByte)),
            ValueKind.Int16 => Get(nameof(ToInt16)),
            ValueKind.UInt16 => Get(nameof(ToUInt16)),
            ValueKind.Int32 => Get(nameof(ToInt32)),
            ValueKind.UInt32 => Get(nameof(ToUInt32)),
            ValueKind.Int64 => Get(nameof(ToInt64)),
            ValueKind.UInt64 => Get(nameof(ToUInt64)),
            ValueKind.Char => Get(nameof(ToChar)),
            ValueKind.Single => Get(nameof(ToSingle)),
            ValueKind.Double => Get(nameof(ToDouble)),
            ValueKind.Decimal => Get(nameof(ToDecimal)),
            ValueKind.Enum => Get(nameof(ToEnum)).MakeGenericMethod(type),
            ValueKind.String => Get(nameof(ToStr)),
            ValueKind.Bytes => Get(nameof(ToBytes)),
            ValueKind.Type => Get(nameof(ToType)),
            ValueKind.Enumerator => Get(nameof(ToEnumerator)),
            ValueKind.Delegate => Get(nameof(ToDelegate)).MakeGenericMethod(type),
            ValueKind.LuaFunction => Get(nameof(ToLuaFunction)),
            ValueKind.Array => Get(nameof(ToArray)).MakeGenericMethod(type.GetElementType()),
            ValueKind.List => Get(nameof(ToList)).MakeGenericMethod(type.GetGenericArguments()[0]),
            ValueKind.Nullable => Get(nameof(ToNullable)).MakeGenericMethod(Nullable.GetUnderlyingType(type)),
            ValueKind.Struct => Get(nameof(ToStruct)).MakeGenericMethod(type),
            _ => Get(nameof(ToClass)).MakeGenericMethod(type),
        };
    }

    private static MethodInfo Get(string name) => typeof(Readers).GetMethod(name, BindingFlags.Public | BindingFlags.Static);
}
