/*
 * Holds one static push method per kind of C# value, and For, which picks the method for a static
 * type by its ValueKind and closes the generic ones over the type. Pusher<T> calls For once per
 * type and keeps the result as a delegate. PushNullable goes back through Pusher<T> for the value
 * inside, so an int? ends in PushInt32.
 */
using System.Reflection;
using static Vorn.Lua.Native.LuaApi;

namespace Vorn.Lua.Marshalling;

/// <summary>
/// Pushes a C# value onto the Lua stack. Every pusher has the shape <c>void Push(LuaEnv env, IntPtr L, T value)</c>,
/// so compiled member invokers and callback delegates call the one that fits the static type without boxing.
/// </summary>
internal static class Pushers
{
    public static void PushBoolean(LuaEnv env, IntPtr L, bool v) => lua_pushboolean(L, v ? 1 : 0);
    public static void PushSByte(LuaEnv env, IntPtr L, sbyte v) => lua_pushinteger(L, v);
    public static void PushByte(LuaEnv env, IntPtr L, byte v) => lua_pushinteger(L, v);
    public static void PushInt16(LuaEnv env, IntPtr L, short v) => lua_pushinteger(L, v);
    public static void PushUInt16(LuaEnv env, IntPtr L, ushort v) => lua_pushinteger(L, v);
    public static void PushInt32(LuaEnv env, IntPtr L, int v) => lua_pushinteger(L, v);
    public static void PushUInt32(LuaEnv env, IntPtr L, uint v) => lua_pushinteger(L, v);
    public static void PushInt64(LuaEnv env, IntPtr L, long v) => lua_pushinteger(L, v);
    /// <summary>
    /// Lua integers are signed, so the bits are kept: ulong.MaxValue arrives as -1, and
    /// Readers.ToUInt64 casts it back.
    /// </summary>
    public static void PushUInt64(LuaEnv env, IntPtr L, ulong v) => lua_pushinteger(L, unchecked((long)v));
    /// <summary>
    /// A char crosses as its numeric code, not as a string: 'A' is 65, which Readers.ToChar
    /// accepts.
    /// </summary>
    public static void PushChar(LuaEnv env, IntPtr L, char v) => lua_pushinteger(L, v);
    public static void PushSingle(LuaEnv env, IntPtr L, float v) => lua_pushnumber(L, v);
    public static void PushDouble(LuaEnv env, IntPtr L, double v) => lua_pushnumber(L, v);
    /// <summary>
    /// The cast to double rounds, so digits beyond a double's precision are lost.
    /// </summary>
    public static void PushDecimal(LuaEnv env, IntPtr L, decimal v) => lua_pushnumber(L, (double)v);
    public static void PushString(LuaEnv env, IntPtr L, string v) => env.PushString(L, v);
    public static void PushBytes(LuaEnv env, IntPtr L, byte[] v) => env.PushBytes(L, v);
    /// <summary>
    /// The parameter is object, so for any other T Pusher&lt;T&gt; wraps this call in a lambda
    /// instead of binding a delegate to it.
    /// </summary>
    public static void PushObject(LuaEnv env, IntPtr L, object v) => env.PushObject(L, v);

    public static void PushEnum<E>(LuaEnv env, IntPtr L, E v) where E : struct, Enum =>
        lua_pushinteger(L, EnumBits<E>.ToInt64(v));

    public static void PushNullable<T>(LuaEnv env, IntPtr L, T? v) where T : struct
    {
        // Pusher<T> is touched only when there is a value; null becomes nil.
        if (v.HasValue) Pusher<T>.Push(env, L, v.GetValueOrDefault());
        else lua_pushnil(L);
    }

    /// <summary>Value types cross as boxed copies.</summary>
    public static void PushStruct<T>(LuaEnv env, IntPtr L, T v) where T : struct => env.PushUserdata(L, v);

    /// <summary>The pusher method for a static type: <c>void Push(LuaEnv, IntPtr, T)</c>.</summary>
    public static MethodInfo For(Type type)
    {
        // Kinds without an arm below, such as arrays, lists and delegates, fall through to
        // PushObject.
        var kind = ValueKinds.Of(type);
        return kind switch
        {
            ValueKind.Boolean => Get(nameof(PushBoolean)),
            ValueKind.SByte => Get(nameof(PushSByte)),
            ValueKind.Byte => Get(nameof(PushByte)),
            ValueKind.Int16 => Get(nameof(PushInt16)),
            ValueKind.UInt16 => Get(nameof(PushUInt16)),
            ValueKind.Int32 => Get(nameof(PushInt32)),
            ValueKind.UInt32 => Get(nameof(PushUInt32)),
            ValueKind.Int64 => Get(nameof(PushInt64)),
            ValueKind.UInt64 => Get(nameof(PushUInt64)),
            ValueKind.Char => Get(nameof(PushChar)),
            ValueKind.Single => Get(nameof(PushSingle)),
            ValueKind.Double => Get(nameof(PushDouble)),
            ValueKind.Decimal => Get(nameof(PushDecimal)),
            ValueKind.String => Get(nameof(PushString)),
            ValueKind.Bytes => Get(nameof(PushBytes)),
            ValueKind.Enum => Get(nameof(PushEnum)).MakeGenericMethod(type),
            ValueKind.Nullable => Get(nameof(PushNullable)).MakeGenericMethod(Nullable.GetUnderlyingType(type)),
            ValueKind.Struct => Get(nameof(PushStruct)).MakeGenericMethod(type),
            _ => Get(nameof(PushObject)), // references: the object decides (function, coroutine, userdata)
        };
    }

    /// <summary>
    /// Looks up by name alone, so each pusher must stay public and have no overload: a second
    /// method of the same name makes GetMethod throw, and a non-public one gives null.
    /// </summary>
    private static MethodInfo Get(string name) => typeof(Pushers).GetMethod(name, BindingFlags.Public | BindingFlags.Static);
}
