using System.Linq.Expressions;
using System.Reflection;
using Vorn.Lua.Marshalling;

namespace Vorn.Lua.Binding;

/// <summary>
/// Builds the delegates that bound calls run: one compiled expression per method form, field getter and
/// setter. Built once per member; a call then runs plain compiled code, no reflection.
/// </summary>
internal static class MemberCompiler
{
    private static readonly ParameterExpression Env = Expression.Parameter(typeof(LuaEnv), "env");
    private static readonly ParameterExpression State = Expression.Parameter(typeof(IntPtr), "L");
    private static readonly ParameterExpression Argc = Expression.Parameter(typeof(int), "argc");
    private static readonly ParameterExpression Target = Expression.Parameter(typeof(object), "target");
    private static readonly ParameterExpression ValueIndex = Expression.Parameter(typeof(int), "valueIndex");

    /// <summary>Whether a method or constructor can be called from Lua at all.</summary>
    public static bool IsBindable(MethodBase m)
    {
        if (m.IsGenericMethodDefinition || m.ContainsGenericParameters) return false;
        if (m is MethodInfo mi && mi.ReturnType != typeof(void) &&
            (mi.ReturnType.IsByRef || !ValueKinds.IsBindable(mi.ReturnType))) return false;
        foreach (var p in m.GetParameters())
        {
            var t = p.ParameterType.IsByRef ? p.ParameterType.GetElementType() : p.ParameterType;
            if (!ValueKinds.IsBindable(t)) return false;
        }
        return true;
    }

    /// <summary>
    /// A form for <paramref name="m"/>. <paramref name="selfAtOne"/>: an instance method called with its
    /// receiver at Lua index 1. Static and extension methods take their parameters from index 1.
    /// </summary>
    public static Form CompileForm(MethodBase m, bool selfAtOne)
    {
        var ps = m.GetParameters();
        var locals = new List<ParameterExpression>();
        var body = new List<Expression>();
        var callArgs = new List<Expression>();
        var outputs = new List<ParameterExpression>();
        var kinds = new List<ValueKind>();
        var types = new List<Type>();
        int first = selfAtOne ? 2 : 1;
        int idx = first;
        int required = first - 1;
        bool hasParams = false;
        bool seenOptional = false;

        foreach (var p in ps)
        {
            var pt = p.ParameterType;
            bool byRef = pt.IsByRef;
            var et = byRef ? pt.GetElementType() : pt;
            if (p.IsOut)
            {
                var v = Expression.Variable(et, p.Name);
                locals.Add(v); callArgs.Add(v); outputs.Add(v);
                continue;
            }
            if (p.IsDefined(typeof(ParamArrayAttribute)) && et.IsArray)
            {
                var elem = et.GetElementType();
                var rest = typeof(MemberCompiler).GetMethod(nameof(ReadRest), BindingFlags.NonPublic | BindingFlags.Static)!
                    .MakeGenericMethod(elem);
                callArgs.Add(Expression.Call(rest, Env, State, Expression.Constant(idx), Argc));
                kinds.Add(ValueKinds.Of(elem)); types.Add(elem);
                hasParams = true;
                break;
            }
            Expression read = Expression.Call(Readers.For(et), Env, State, Expression.Constant(idx));
            if (p.IsOptional || seenOptional)
            {
                seenOptional = true;
                read = Expression.Condition(Expression.GreaterThanOrEqual(Argc, Expression.Constant(idx)), read, DefaultOf(p, et));
            }
            else required = idx;
            if (byRef)
            {
                var v = Expression.Variable(et, p.Name);
                locals.Add(v); body.Add(Expression.Assign(v, read)); callArgs.Add(v);
                if (!p.IsIn) outputs.Add(v); // "in" is passed by reference but never changed
            }
            else callArgs.Add(read);
            kinds.Add(ValueKinds.Of(et)); types.Add(et);
            idx++;
        }

        Expression call = m switch
        {
            ConstructorInfo c => Expression.New(c, callArgs),
            MethodInfo mi when mi.IsStatic => Expression.Call(mi, callArgs),
            MethodInfo mi => Expression.Call(Self(mi.DeclaringType), mi, callArgs),
            _ => throw new NotSupportedException(m.ToString()),
        };
        var resultType = m is ConstructorInfo ci ? ci.DeclaringType : ((MethodInfo)m).ReturnType;
        int results = 0;
        if (resultType == typeof(void)) body.Add(call);
        else { body.Add(Push(resultType, call)); results++; }
        foreach (var o in outputs) { body.Add(Push(o.Type, o)); results++; }
        body.Add(Expression.Constant(results));

        var lambda = Expression.Lambda<FormInvoker>(Expression.Block(locals, body), Env, State, Argc);
        return new Form
        {
            Method = m,
            FirstArg = first,
            MinArgs = required,
            MaxArgs = hasParams ? int.MaxValue : idx - 1,
            FullArgs = idx - 1,
            Kinds = kinds.ToArray(),
            Types = types.ToArray(),
            HasParamsArray = hasParams,
            Invoke = lambda.Compile(),
        };
    }

    /// <summary>The implicit parameterless constructor of a value type: its default value.</summary>
    public static Form CompileDefaultValue(Type valueType)
    {
        var body = Push(valueType, Expression.Default(valueType));
        var lambda = Expression.Lambda<FormInvoker>(Expression.Block(body, Expression.Constant(1)), Env, State, Argc);
        return new Form
        {
            Method = null, FirstArg = 1, MinArgs = 0, MaxArgs = 0, FullArgs = 0,
            Kinds = [], Types = [], HasParamsArray = false, Invoke = lambda.Compile(),
        };
    }

    public static Getter CompileGetter(MemberInfo member)
    {
        Expression value = member is FieldInfo { IsLiteral: true } f ? Constant(f) : Access(member);
        var body = Expression.Block(Push(MemberType(member), value), Expression.Constant(1));
        return Expression.Lambda<Getter>(body, Env, State, Target).Compile();
    }

    public static Setter CompileSetter(MemberInfo member)
    {
        var type = MemberType(member);
        var read = Expression.Call(Readers.For(type), Env, State, ValueIndex);
        var body = Expression.Assign(Access(member), read);
        return Expression.Lambda<Setter>(body, Env, State, Target, ValueIndex).Compile();
    }

    /// <summary>Element access by a 0-based integer key: arrays and single-int indexers (lists).</summary>
    public static (Getter get, Setter set) CompileIndexer(Type type, out Func<object, int> length)
    {
        var key = Expression.Parameter(typeof(int), "key");
        Expression self = Expression.Convert(Target, type);
        Expression element;
        Type elementType;
        bool writable;
        if (type.IsArray)
        {
            elementType = type.GetElementType();
            element = Expression.ArrayAccess(self, key);
            writable = true;
            length = o => ((Array)o).Length;
        }
        else
        {
            var item = IntIndexer(type);
            if (item is null || !ValueKinds.IsBindable(item.PropertyType)) { length = null; return (null, null); }
            elementType = item.PropertyType;
            element = Expression.Property(self, item, key);
            writable = item.SetMethod is { IsPublic: true };
            var count = type.GetProperty("Count");
            length = count is null ? null : Expression.Lambda<Func<object, int>>(
                Expression.Convert(Expression.Property(Expression.Convert(Target, type), count), typeof(int)), Target).Compile();
        }
        // The key sits at Lua index 2 (obj[key]); the value to write at index 3.
        var readKey = Expression.Call(Readers.For(typeof(int)), Env, State, Expression.Constant(2));
        var getBody = Expression.Block([key],
            Expression.Assign(key, readKey), Push(elementType, element), Expression.Constant(1));
        var get = Expression.Lambda<Getter>(getBody, Env, State, Target).Compile();
        Setter set = null;
        if (writable)
        {
            var setBody = Expression.Block([key],
                Expression.Assign(key, readKey),
                Expression.Assign(element, Expression.Call(Readers.For(elementType), Env, State, ValueIndex)));
            set = Expression.Lambda<Setter>(setBody, Env, State, Target, ValueIndex).Compile();
        }
        return (get, set);
    }

    /// <summary>The public this[int] of a type (the most derived one), or null.</summary>
    public static PropertyInfo IntIndexer(Type type) => type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
        .Where(p => p.GetIndexParameters() is [{ ParameterType: var k }] && k == typeof(int) && p.GetMethod is { IsPublic: true })
        .OrderByDescending(p => p.DeclaringType == type)
        .FirstOrDefault();

    /// <summary>A const field's value (an enum member's raw constant is its underlying integer).</summary>
    private static Expression Constant(FieldInfo f)
    {
        var raw = f.GetRawConstantValue();
        return Expression.Constant(f.FieldType.IsEnum ? Enum.ToObject(f.FieldType, raw) : raw, f.FieldType);
    }

    private static Type MemberType(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    private static bool IsStatic(MemberInfo m) =>
        m is FieldInfo f ? f.IsStatic : (((PropertyInfo)m).GetMethod ?? ((PropertyInfo)m).SetMethod).IsStatic;

    /// <summary>The field or property on the target object (a value type is changed inside its box).</summary>
    private static Expression Access(MemberInfo m)
    {
        Expression instance = null;
        if (!IsStatic(m))
        {
            var declaring = m.DeclaringType;
            instance = declaring.IsValueType ? Expression.Unbox(Target, declaring) : Expression.Convert(Target, declaring);
        }
        return m is FieldInfo f ? Expression.Field(instance, f) : Expression.Property(instance, (PropertyInfo)m);
    }

    /// <summary>The receiver at Lua index 1. A value type is used inside its box, so changes stay in it.</summary>
    private static Expression Self(Type declaring)
    {
        if (declaring.IsValueType)
        {
            var box = Expression.Call(typeof(Readers).GetMethod(nameof(Readers.ToBox))!, Env, State, Expression.Constant(1),
                Expression.Constant(declaring, typeof(Type)));
            return Expression.Unbox(box, declaring);
        }
        var toSelf = typeof(Readers).GetMethod(nameof(Readers.ToSelf))!.MakeGenericMethod(declaring);
        return Expression.Call(toSelf, Env, State, Expression.Constant(1));
    }

    private static Expression Push(Type type, Expression value)
    {
        var pusher = Pushers.For(type);
        var pt = pusher.GetParameters()[2].ParameterType;
        return Expression.Call(pusher, Env, State, pt == type ? value : Expression.Convert(value, pt));
    }

    private static Expression DefaultOf(ParameterInfo p, Type type)
    {
        object v = p.HasDefaultValue ? p.DefaultValue : null;
        if (v is null || v is DBNull || v is Missing) return Expression.Default(type);
        var underlying = Nullable.GetUnderlyingType(type) ?? type;
        if (underlying.IsEnum) v = Enum.ToObject(underlying, v);
        else if (v.GetType() != underlying) v = Convert.ChangeType(v, underlying);
        return Expression.Convert(Expression.Constant(v, underlying), type);
    }

    /// <summary>The Lua arguments from <paramref name="first"/> on as a params array.</summary>
    private static T[] ReadRest<T>(LuaEnv env, IntPtr L, int first, int argc)
    {
        // One argument that already is such an array passes as the array itself, as in C#.
        if (argc == first && env.ObjectAt(L, first) is T[] whole) return whole;
        if (argc < first) return [];
        var result = new T[argc - first + 1];
        for (int i = first; i <= argc; i++) result[i - first] = Reader<T>.Read(env, L, i);
        return result;
    }
}
