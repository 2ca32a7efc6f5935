/*
 * Turns a Lua callback into a delegate of a requested type by emitting IL at run time. Create
 * looks up the body for the type, has Generate build it on first use, then binds it to one
 * callback as its hidden first argument. A call to the delegate runs Begin, pushes the arguments,
 * runs Invoke, reads any result and runs End.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using Vorn.Lua.Marshalling;

namespace Vorn.Lua.Runtime;

/// <summary>
/// Makes delegates of any type that call a Lua function. The body is generated once per delegate type;
/// each delegate is that body bound to its <see cref="LuaCallback"/>, which is therefore its Target.
/// </summary>
internal static class DelegateFactory
{
    /// <summary>
    /// Bodies hold no callback, so one entry serves every callback of that delegate type. When
    /// Generate throws, nothing is stored and the next request throws again.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, DynamicMethod> Bodies = new();

    public static Delegate Create(Type delegateType, LuaCallback callback) =>
        Bodies.GetOrAdd(delegateType, Generate).CreateDelegate(delegateType, callback);

    // R body(LuaCallback cb, P1 a1, ...) {
    //     int top = cb.Begin(n);
    //     try { push a1..an; cb.Invoke(top, n, r); result = cb.Result<R>(); }
    //     finally { cb.End(top); }
    //     return result;
    // }
    private static DynamicMethod Generate(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke")!;
        var ps = invoke.GetParameters();
        // Void fails IsBindable, so it is let through separately, and as a return type only.
        if (ps.Any(p => p.ParameterType.IsByRef || !ValueKinds.IsBindable(p.ParameterType)) ||
            invoke.ReturnType.IsByRef || invoke.ReturnType != typeof(void) && !ValueKinds.IsBindable(invoke.ReturnType))
            throw new NotSupportedException($"a Lua function cannot become a {delegateType.Name}: it has by-reference or pointer types");

        var cb = typeof(LuaCallback);
        // For Func<int, string> the signature is string(LuaCallback, int), and Invoke gets n = 1,
        // r = 1.
        var method = new DynamicMethod("lua_" + delegateType.Name, invoke.ReturnType,
            [cb, .. ps.Select(p => p.ParameterType)], cb.Module, skipVisibility: true);
        var il = method.GetILGenerator();
        var top = il.DeclareLocal(typeof(int));
        var hasResult = invoke.ReturnType != typeof(void);
        var result = hasResult ? il.DeclareLocal(invoke.ReturnType) : null;
        var env = cb.GetField(nameof(LuaCallback.Env))!;
        var state = cb.GetProperty(nameof(LuaCallback.State))!.GetMethod!;

        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldc_I4, ps.Length);
        il.Emit(OpCodes.Call, cb.GetMethod(nameof(LuaCallback.Begin))!);
        il.Emit(OpCodes.Stloc, top);
        // Begin stays outside the try: if it throws, top was never set and End must not run.
        il.BeginExceptionBlock();
        for (int i = 0; i < ps.Length; i++)
        {
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Ldfld, env);
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Call, state);
            // Argument 0 is the callback, so parameter i is argument i + 1.
            il.Emit(OpCodes.Ldarg, i + 1);
            il.Emit(OpCodes.Call, Pushers.For(ps[i].ParameterType));
        }
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldloc, top);
        il.Emit(OpCodes.Ldc_I4, ps.Length);
        il.Emit(OpCodes.Ldc_I4, hasResult ? 1 : 0);
        il.Emit(OpCodes.Call, cb.GetMethod(nameof(LuaCallback.Invoke))!);
        if (hasResult)
        {
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Call, cb.GetMethod(nameof(LuaCallback.Result))!.MakeGenericMethod(invoke.ReturnType));
            // Leaving a try block empties the evaluation stack, so the result must wait in a local
            // until after End.
            il.Emit(OpCodes.Stloc, result);
        }
        il.BeginFinallyBlock();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldloc, top);
        il.Emit(OpCodes.Call, cb.GetMethod(nameof(LuaCallback.End))!);
        il.EndExceptionBlock();
        if (hasResult) il.Emit(OpCodes.Ldloc, result);
        il.Emit(OpCodes.Ret);
        return method;
    }
}
