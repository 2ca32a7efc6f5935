/*
 * Turns a failed call into text by reading the argument slots and reflecting over the forms, so
 * the arguments must still be on the Lua stack when it runs. One half names the values found
 * there, the other the parameters of each form; objects and parameter types go through the same
 * naming method, so both halves use the same words. MethodGroup.MismatchMessage catches an
 * exception thrown here and keeps only its fixed text.
 */
using System.Collections;
using System.Reflection;
using static Vorn.Lua.Native.LuaApi;

namespace Vorn.Lua.Binding;

/// <summary>
/// The line that follows "invalid arguments to Class.Member!": what the script passed and the forms that
/// exist, in the script's terms ("passed (string, nil); takes (url: string, callback: function) or …").
/// </summary>
internal static class MismatchText
{
    public static string Of(LuaEnv env, IntPtr L, int argc, IReadOnlyList<Form> forms)
    {
        // Starting at 2 leaves the receiver in slot 1 out of the passed list; the first form
        // decides this for the whole group.
        int first = forms.Count > 0 ? forms[0].FirstArg : 1;
        var passed = new List<string>();
        for (int i = first; i <= argc; i++) passed.Add(LuaTypeOf(env, L, i));
        // Distinct merges forms that read alike to a script: overloads taking int x and long x
        // both give "(x: integer)".
        var takes = forms.Select(f => "(" + string.Join(", ", Parameters(f).Select(p =>
            $"{p.Name}{(p.IsOptional ? "?" : "")}: {TypeName(env, p.ParameterType)}")) + ")").Distinct();
        return $"passed ({string.Join(", ", passed)}); takes {string.Join(" or ", takes)}";
    }

    /// <summary>The parameters the script fills: not the receiver of an extension method, not out parameters.</summary>
    private static IEnumerable<ParameterInfo> Parameters(Form f)
    {
        if (f.Method is null) return []; // a value type's default value: takes nothing
        var ps = f.Method.GetParameters().AsEnumerable();
        if (f.Method.IsStatic && f.FirstArg == 2) ps = ps.Skip(1);
        return ps.Where(p => !p.IsOut);
    }

    private static string LuaTypeOf(LuaEnv env, IntPtr L, int i)
    {
        switch (lua_type(L, i))
        {
            case LUA_TNIL: return "nil";
            case LUA_TBOOLEAN: return "boolean";
            // Lua keeps two number subtypes, so 3 reads as "integer" but 3.0 as "number".
            case LUA_TNUMBER: return lua_isinteger(L, i) != 0 ? "integer" : "number";
            case LUA_TSTRING: return "string";
            case LUA_TTABLE: return env.ClassTypeAt(L, i) is { } t ? "class " + (env.Bindings.BoundNameOf(t) ?? t.Name) : "table";
            case LUA_TFUNCTION: return "function";
            case LUA_TTHREAD: return "thread";
            case LUA_TUSERDATA:
            case LUA_TLIGHTUSERDATA:
                return env.ObjectAt(L, i) is { } o ? TypeName(env, o.GetType()) : "userdata";
            default: return "no value";
        }
    }

    private static string TypeName(LuaEnv env, Type t)
    {
        // A ref int is its own type, int&, which would match none of the tests below, so it is
        // unwrapped first.
        if (t.IsByRef) t = t.GetElementType()!;
        if (Nullable.GetUnderlyingType(t) is { } inner) return TypeName(env, inner) + "?";
        if (t == typeof(object)) return "any";
        if (t == typeof(bool)) return "boolean";
        // byte[] has to be caught before the array case, which would name it "integer[]".
        if (t == typeof(string) || t == typeof(byte[])) return "string";
        if (t == typeof(LuaFunction) || typeof(Delegate).IsAssignableFrom(t)) return "function";
        if (t == typeof(Type)) return "class";
        if (t == typeof(IEnumerator)) return "coroutine";
        if (t.IsEnum) return "integer";
        switch (Type.GetTypeCode(t))
        {
            case TypeCode.SByte: case TypeCode.Byte: case TypeCode.Int16: case TypeCode.UInt16: case TypeCode.Int32:
            case TypeCode.UInt32: case TypeCode.Int64: case TypeCode.UInt64: case TypeCode.Char:
                return "integer";
            case TypeCode.Single: case TypeCode.Double: case TypeCode.Decimal:
                return "number";
        }
        // Recursion names nested arrays too: int[][] becomes "integer[][]".
        if (t.IsArray) return TypeName(env, t.GetElementType()!) + "[]";
        return env.Bindings.BoundNameOf(t) ?? t.Name;
    }
}
