using System.Collections;
using System.Reflection;
using Vorn.Lua;

namespace Vorn.Cli.Api;

/// <summary>
/// How a C# type reads to a script, as a type of the Lua language server's annotations: numbers, strings
/// (byte arrays cross as strings), bound classes by their script names, callbacks as <c>fun(...)</c>.
/// </summary>
internal sealed class LuaTypeNames
{
    private static readonly HashSet<string> Keywords =
    [
        "and", "break", "do", "else", "elseif", "end", "false", "for", "function", "goto", "if", "in",
        "local", "nil", "not", "or", "repeat", "return", "then", "true", "until", "while",
    ];

    private readonly Dictionary<Type, string> _bound = new();

    public LuaTypeNames(IEnumerable<BoundClassInfo> classes)
    {
        foreach (var c in classes) _bound.TryAdd(c.Type, c.ScriptName);
    }

    /// <summary>A C# parameter name as a Lua name (keywords get a trailing underscore).</summary>
    public static string Name(string name) => Keywords.Contains(name) ? name + "_" : name;

    public string Of(Type t)
    {
        if (t == typeof(void)) return "nil";
        if (t == typeof(object)) return "any";
        if (t == typeof(bool)) return "boolean";
        if (t == typeof(string) || t == typeof(byte[])) return "string";
        if (t == typeof(LuaFunction)) return "function";
        if (t == typeof(Type)) return "table";
        if (t == typeof(IEnumerator)) return "thread|function";
        if (Nullable.GetUnderlyingType(t) is { } inner) return Of(inner) + "?";
        if (t.IsEnum) return "integer";
        switch (Type.GetTypeCode(t))
        {
            case TypeCode.SByte: case TypeCode.Byte: case TypeCode.Int16: case TypeCode.UInt16: case TypeCode.Int32:
            case TypeCode.UInt32: case TypeCode.Int64: case TypeCode.UInt64: case TypeCode.Char:
                return "integer";
            case TypeCode.Single: case TypeCode.Double: case TypeCode.Decimal:
                return "number";
        }
        if (typeof(Delegate).IsAssignableFrom(t) && t.GetMethod("Invoke") is { } invoke) return Function(invoke);
        if (t.IsArray) return Element(t.GetElementType());
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return Element(t.GetGenericArguments()[0]);
        for (var b = t; b is not null; b = b.BaseType)
            if (_bound.TryGetValue(b, out var name)) return name;
        return "any";
    }

    /// <summary>"fun(a: integer, b?: string): boolean" for a delegate's Invoke or a form's signature.</summary>
    public string Function(MethodInfo invoke) =>
        "fun(" + string.Join(", ", invoke.GetParameters().Select(p => $"{Name(p.Name)}: {Of(p.ParameterType)}")) + ")" +
        (invoke.ReturnType == typeof(void) ? "" : ": " + Of(invoke.ReturnType));

    private string Element(Type e)
    {
        var name = Of(e);
        return name.Contains(' ') || name.Contains('|') ? "(" + name + ")[]" : name + "[]";
    }
}
