using System.Reflection;
using System.Reflection.Emit;
using Vorn.Lua.Marshalling;

namespace Vorn.Lua.Binding;

/// <summary>
/// Builds the delegates that bound calls run: one small method of IL per method form, field getter and
/// setter, emitted straight into a dynamic method (no expression tree to compile, so a member's first use
/// costs little more than the JIT of its stub). Built once per member; a call then runs plain code, no reflection.
/// </summary>
internal static class MemberCompiler
{
    // Every stub takes an unused first argument and its delegate is bound to it: a delegate bound to its
    // first argument calls straight through, where one over a plain static method shuffles the arguments.
    private static readonly object StubTarget = new();
    private static readonly Type[] FormArgs = [typeof(object), typeof(LuaEnv), typeof(IntPtr), typeof(int)];
    private static readonly Type[] GetterArgs = [typeof(object), typeof(LuaEnv), typeof(IntPtr), typeof(object)];
    private static readonly Type[] SetterArgs = [typeof(object), typeof(LuaEnv), typeof(IntPtr), typeof(object), typeof(int)];
    private static readonly Type[] LengthArgs = [typeof(object), typeof(object)];
    // Argument slots of the stubs (0 is the unused target).
    private const short EnvArg = 1, StateArg = 2, ArgcArg = 3, TargetArg = 3, ValueIndexArg = 4;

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
        var kinds = new List<ValueKind>();
        var types = new List<Type>();
        int first = selfAtOne ? 2 : 1;
        int idx = first;
        int required = first - 1;
        bool hasParams = false;
        bool seenOptional = false;

        var dm = NewStub(m.Name, typeof(int), FormArgs);
        var il = dm.GetILGenerator();
        var resultType = m is ConstructorInfo ci ? ci.DeclaringType : ((MethodInfo)m).ReturnType;
        bool pushesResult = resultType != typeof(void);
        var outputs = new List<LocalBuilder>();

        // By-reference parameters are read into locals first, in order, as their values are needed by reference.
        var byRefLocals = new LocalBuilder[ps.Length];
        var reads = new List<Action>(ps.Length); // emits each argument of the call
        foreach (var p in ps)
        {
            var pt = p.ParameterType;
            bool byRef = pt.IsByRef;
            var et = byRef ? pt.GetElementType() : pt;
            if (p.IsOut)
            {
                var v = il.DeclareLocal(et);
                outputs.Add(v);
                reads.Add(() => il.Emit(OpCodes.Ldloca, v));
                continue;
            }
            if (p.IsDefined(typeof(ParamArrayAttribute)) && et.IsArray)
            {
                var elem = et.GetElementType();
                var rest = typeof(MemberCompiler).GetMethod(nameof(ReadRest), BindingFlags.NonPublic | BindingFlags.Static)!
                    .MakeGenericMethod(elem);
                int at = idx;
                reads.Add(() =>
                {
                    il.Emit(OpCodes.Ldarg, EnvArg); il.Emit(OpCodes.Ldarg, StateArg);
                    EmitInt(il, at); il.Emit(OpCodes.Ldarg, ArgcArg);
                    il.Emit(OpCodes.Call, rest);
                });
                kinds.Add(ValueKinds.Of(elem)); types.Add(elem);
                hasParams = true;
                break;
            }
            bool optional = p.IsOptional || seenOptional;
            if (optional) seenOptional = true;
            else required = idx;
            int index = idx;
            var param = p;
            Action read = optional ? () => EmitOptionalRead(il, param, et, index) : () => EmitRead(il, et, index);
            if (byRef)
            {
                var v = il.DeclareLocal(et);
                read();
                il.Emit(OpCodes.Stloc, v);
                if (!p.IsIn) outputs.Add(v); // "in" is passed by reference but never changed
                reads.Add(() => il.Emit(OpCodes.Ldloca, v));
            }
            else reads.Add(read);
            kinds.Add(ValueKinds.Of(et)); types.Add(et);
            idx++;
        }

        if (pushesResult) { il.Emit(OpCodes.Ldarg, EnvArg); il.Emit(OpCodes.Ldarg, StateArg); }
        switch (m)
        {
            case ConstructorInfo c:
                foreach (var r in reads) r();
                il.Emit(OpCodes.Newobj, c);
                break;
            case MethodInfo mi when mi.IsStatic:
                foreach (var r in reads) r();
                il.Emit(OpCodes.Call, mi);
                break;
            case MethodInfo mi:
                EmitSelf(il, mi.DeclaringType);
                foreach (var r in reads) r();
                il.Emit(mi.DeclaringType.IsValueType ? OpCodes.Call : OpCodes.Callvirt, mi);
                break;
            default:
                throw new NotSupportedException(m.ToString());
        }
        int results = 0;
        if (pushesResult) { EmitPush(il, resultType); results++; }
        foreach (var o in outputs)
        {
            il.Emit(OpCodes.Ldarg, EnvArg); il.Emit(OpCodes.Ldarg, StateArg);
            il.Emit(OpCodes.Ldloc, o);
            EmitPush(il, o.LocalType);
            results++;
        }
        EmitInt(il, results);
        il.Emit(OpCodes.Ret);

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
            Invoke = (FormInvoker)dm.CreateDelegate(typeof(FormInvoker), StubTarget),
        };
    }

    /// <summary>The implicit parameterless constructor of a value type: its default value.</summary>
    public static Form CompileDefaultValue(Type valueType)
    {
        var dm = NewStub("default", typeof(int), FormArgs);
        var il = dm.GetILGenerator();
        il.Emit(OpCodes.Ldarg, EnvArg); il.Emit(OpCodes.Ldarg, StateArg);
        EmitDefault(il, valueType);
        EmitPush(il, valueType);
        EmitInt(il, 1);
        il.Emit(OpCodes.Ret);
        return new Form
        {
            Method = null, FirstArg = 1, MinArgs = 0, MaxArgs = 0, FullArgs = 0,
            Kinds = [], Types = [], HasParamsArray = false,
            Invoke = (FormInvoker)dm.CreateDelegate(typeof(FormInvoker), StubTarget),
        };
    }

    public static Getter CompileGetter(MemberInfo member)
    {
        var dm = NewStub("get_" + member.Name, typeof(int), GetterArgs);
        var il = dm.GetILGenerator();
        il.Emit(OpCodes.Ldarg, EnvArg); il.Emit(OpCodes.Ldarg, StateArg);
        if (member is FieldInfo { IsLiteral: true } f) EmitConstant(il, f.GetRawConstantValue(), f.FieldType);
        else EmitLoad(il, member);
        EmitPush(il, MemberType(member));
        EmitInt(il, 1);
        il.Emit(OpCodes.Ret);
        return (Getter)dm.CreateDelegate(typeof(Getter), StubTarget);
    }

    public static Setter CompileSetter(MemberInfo member)
    {
        var dm = NewStub("set_" + member.Name, typeof(void), SetterArgs);
        var il = dm.GetILGenerator();
        bool isStatic = IsStatic(member);
        if (!isStatic) EmitTarget(il, member.DeclaringType);
        EmitRead(il, MemberType(member), ValueIndexArg, fromArg: true);
        switch (member)
        {
            case FieldInfo field: il.Emit(isStatic ? OpCodes.Stsfld : OpCodes.Stfld, field); break;
            case PropertyInfo prop: EmitCall(il, prop.SetMethod!); break;
        }
        il.Emit(OpCodes.Ret);
        return (Setter)dm.CreateDelegate(typeof(Setter), StubTarget);
    }

    /// <summary>Element access by a 0-based integer key: arrays and single-int indexers (lists).</summary>
    public static (Getter get, Setter set) CompileIndexer(Type type, out Func<object, int> length)
    {
        Type elementType;
        bool writable;
        Action<ILGenerator> loadElement, storeElement;
        if (type.IsArray)
        {
            elementType = type.GetElementType();
            writable = true;
            length = o => ((Array)o).Length;
            loadElement = il => il.Emit(OpCodes.Ldelem, elementType);
            storeElement = il => il.Emit(OpCodes.Stelem, elementType);
        }
        else
        {
            var item = IntIndexer(type);
            if (item is null || !ValueKinds.IsBindable(item.PropertyType)) { length = null; return (null, null); }
            elementType = item.PropertyType;
            writable = item.SetMethod is { IsPublic: true };
            loadElement = il => EmitCall(il, item.GetMethod!);
            storeElement = il => EmitCall(il, item.SetMethod!);
            length = CompileCount(type);
        }
        // The key sits at Lua index 2 (obj[key]); the value to write at index 3.
        var getStub = NewStub("get_Item", typeof(int), GetterArgs);
        var g = getStub.GetILGenerator();
        g.Emit(OpCodes.Ldarg, EnvArg); g.Emit(OpCodes.Ldarg, StateArg);
        EmitTarget(g, type);
        EmitRead(g, typeof(int), 2);
        loadElement(g);
        EmitPush(g, elementType);
        EmitInt(g, 1);
        g.Emit(OpCodes.Ret);
        var get = (Getter)getStub.CreateDelegate(typeof(Getter), StubTarget);
        Setter set = null;
        if (writable)
        {
            var setStub = NewStub("set_Item", typeof(void), SetterArgs);
            var s = setStub.GetILGenerator();
            EmitTarget(s, type);
            EmitRead(s, typeof(int), 2);
            EmitRead(s, elementType, ValueIndexArg, fromArg: true);
            storeElement(s);
            s.Emit(OpCodes.Ret);
            set = (Setter)setStub.CreateDelegate(typeof(Setter), StubTarget);
        }
        return (get, set);
    }

    /// <summary>The public this[int] of a type (the most derived one), or null.</summary>
    public static PropertyInfo IntIndexer(Type type) => type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
        .Where(p => p.GetIndexParameters() is [{ ParameterType: var k }] && k == typeof(int) && p.GetMethod is { IsPublic: true })
        .OrderByDescending(p => p.DeclaringType == type)
        .FirstOrDefault();

    /// <summary>The element count of a list-like type through its Count property, or null when it has none.</summary>
    private static Func<object, int> CompileCount(Type type)
    {
        var count = type.GetProperty("Count");
        if (count?.GetMethod is null || count.GetIndexParameters().Length != 0) return null;
        var ct = count.PropertyType;
        if (ct != typeof(int) && !(ct.IsPrimitive && ct != typeof(bool) && ct != typeof(float) && ct != typeof(double))) return null;
        var dm = NewStub("get_Count", typeof(int), LengthArgs);
        var il = dm.GetILGenerator();
        il.Emit(OpCodes.Ldarg_1);
        if (type.IsValueType) il.Emit(OpCodes.Unbox, type); else il.Emit(OpCodes.Castclass, type);
        EmitCall(il, count.GetMethod);
        if (ct != typeof(int)) il.Emit(OpCodes.Conv_I4);
        il.Emit(OpCodes.Ret);
        return (Func<object, int>)dm.CreateDelegate(typeof(Func<object, int>), StubTarget);
    }

    private static DynamicMethod NewStub(string name, Type returnType, Type[] args) =>
        new(name, returnType, args, typeof(MemberCompiler).Module, skipVisibility: true);

    private static Type MemberType(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    private static bool IsStatic(MemberInfo m) =>
        m is FieldInfo f ? f.IsStatic : (((PropertyInfo)m).GetMethod ?? ((PropertyInfo)m).SetMethod).IsStatic;

    /// <summary>The target object as the declaring type (a value type is used inside its box, so changes stay in it).</summary>
    private static void EmitTarget(ILGenerator il, Type declaring)
    {
        il.Emit(OpCodes.Ldarg, TargetArg);
        il.Emit(declaring.IsValueType ? OpCodes.Unbox : OpCodes.Castclass, declaring);
    }

    /// <summary>The value of a field or property of the target object (or of a static one).</summary>
    private static void EmitLoad(ILGenerator il, MemberInfo m)
    {
        bool isStatic = IsStatic(m);
        if (!isStatic) EmitTarget(il, m.DeclaringType);
        switch (m)
        {
            case FieldInfo f: il.Emit(isStatic ? OpCodes.Ldsfld : OpCodes.Ldfld, f); break;
            case PropertyInfo p: EmitCall(il, p.GetMethod!); break;
        }
    }

    private static void EmitCall(ILGenerator il, MethodInfo m) =>
        il.Emit(m.IsStatic || m.DeclaringType!.IsValueType ? OpCodes.Call : OpCodes.Callvirt, m);

    /// <summary>The receiver at Lua index 1. A value type is used inside its box, so changes stay in it.</summary>
    private static void EmitSelf(ILGenerator il, Type declaring)
    {
        il.Emit(OpCodes.Ldarg, EnvArg); il.Emit(OpCodes.Ldarg, StateArg);
        EmitInt(il, 1);
        if (declaring.IsValueType)
        {
            il.Emit(OpCodes.Ldtoken, declaring);
            il.Emit(OpCodes.Call, typeof(Type).GetMethod(nameof(Type.GetTypeFromHandle))!);
            il.Emit(OpCodes.Call, typeof(Readers).GetMethod(nameof(Readers.ToBox))!);
            il.Emit(OpCodes.Unbox, declaring);
            return;
        }
        il.Emit(OpCodes.Call, typeof(Readers).GetMethod(nameof(Readers.ToSelf))!.MakeGenericMethod(declaring));
    }

    /// <summary>Reads the Lua value at a fixed index (or, <paramref name="fromArg"/>, at the index in that argument) as <paramref name="type"/>.</summary>
    private static void EmitRead(ILGenerator il, Type type, int index, bool fromArg = false)
    {
        il.Emit(OpCodes.Ldarg, EnvArg); il.Emit(OpCodes.Ldarg, StateArg);
        if (fromArg) il.Emit(OpCodes.Ldarg, (short)index); else EmitInt(il, index);
        il.Emit(OpCodes.Call, Readers.For(type));
    }

    /// <summary>The Lua value at <paramref name="index"/> when it was passed, else the parameter's default.</summary>
    private static void EmitOptionalRead(ILGenerator il, ParameterInfo p, Type type, int index)
    {
        var absent = il.DefineLabel();
        var done = il.DefineLabel();
        il.Emit(OpCodes.Ldarg, ArgcArg);
        EmitInt(il, index);
        il.Emit(OpCodes.Blt, absent);
        EmitRead(il, type, index);
        il.Emit(OpCodes.Br, done);
        il.MarkLabel(absent);
        EmitDefaultOf(il, p, type);
        il.MarkLabel(done);
    }

    /// <summary>Pushes the value on the IL stack (above env and L) onto the Lua stack.</summary>
    private static void EmitPush(ILGenerator il, Type type)
    {
        var pusher = Pushers.For(type);
        var pt = pusher.GetParameters()[2].ParameterType;
        if (pt != type)
        {
            if (type.IsValueType && !pt.IsValueType) il.Emit(OpCodes.Box, type);
            else if (type.IsValueType || pt.IsValueType || !pt.IsAssignableFrom(type))
                throw new NotSupportedException($"no pusher takes {type}");
        }
        il.Emit(OpCodes.Call, pusher);
    }

    private static void EmitDefaultOf(ILGenerator il, ParameterInfo p, Type type)
    {
        object v = p.HasDefaultValue ? p.DefaultValue : null;
        if (v is null || v is DBNull || v is Missing) { EmitDefault(il, type); return; }
        var underlying = Nullable.GetUnderlyingType(type);
        var valueType = underlying ?? type;
        if (valueType.IsEnum) v = Enum.ToObject(valueType, v);
        else if (v.GetType() != valueType && valueType != typeof(object)) v = Convert.ChangeType(v, valueType);
        EmitConstant(il, v, valueType);
        if (underlying is not null) il.Emit(OpCodes.Newobj, type.GetConstructor([underlying])!);
    }

    /// <summary>default(T) on the IL stack.</summary>
    private static void EmitDefault(ILGenerator il, Type type)
    {
        if (!type.IsValueType) { il.Emit(OpCodes.Ldnull); return; }
        var tmp = il.DeclareLocal(type);
        il.Emit(OpCodes.Ldloca, tmp);
        il.Emit(OpCodes.Initobj, type);
        il.Emit(OpCodes.Ldloc, tmp);
    }

    /// <summary>A constant of <paramref name="type"/> on the IL stack (an enum as its underlying integer).</summary>
    private static void EmitConstant(ILGenerator il, object value, Type type)
    {
        if (value is null) { EmitDefault(il, type); return; }
        if (type.IsEnum) value = Convert.ChangeType(value, Enum.GetUnderlyingType(type));
        switch (value)
        {
            case bool b: EmitInt(il, b ? 1 : 0); break;
            case char c: EmitInt(il, c); break;
            case sbyte n: EmitInt(il, n); break;
            case byte n: EmitInt(il, n); break;
            case short n: EmitInt(il, n); break;
            case ushort n: EmitInt(il, n); break;
            case int n: EmitInt(il, n); break;
            case uint n: EmitInt(il, unchecked((int)n)); break;
            case long n: il.Emit(OpCodes.Ldc_I8, n); break;
            case ulong n: il.Emit(OpCodes.Ldc_I8, unchecked((long)n)); break;
            case float f: il.Emit(OpCodes.Ldc_R4, f); break;
            case double d: il.Emit(OpCodes.Ldc_R8, d); break;
            case string s: il.Emit(OpCodes.Ldstr, s); break;
            case decimal m:
                int[] bits = decimal.GetBits(m); // low, middle, high, then the sign and the scale
                EmitInt(il, bits[0]); EmitInt(il, bits[1]); EmitInt(il, bits[2]);
                EmitInt(il, bits[3] < 0 ? 1 : 0); EmitInt(il, (bits[3] >> 16) & 0xFF);
                il.Emit(OpCodes.Newobj, typeof(decimal).GetConstructor([typeof(int), typeof(int), typeof(int), typeof(bool), typeof(byte)])!);
                break;
            default: throw new NotSupportedException($"a constant of {value.GetType()}");
        }
        if (!type.IsValueType && value.GetType().IsValueType) il.Emit(OpCodes.Box, value.GetType());
    }

    private static void EmitInt(ILGenerator il, int n)
    {
        if (n is >= -128 and <= 127) il.Emit(OpCodes.Ldc_I4_S, (sbyte)n);
        else il.Emit(OpCodes.Ldc_I4, n);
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
