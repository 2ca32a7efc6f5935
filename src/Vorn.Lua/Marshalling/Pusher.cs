namespace Vorn.Lua.Marshalling;

/// <summary>The pusher of one type as a delegate, built once per type.</summary>
internal static class Pusher<T>
{
    public static readonly Action<LuaEnv, IntPtr, T> Push = CreatePush();

    private static Action<LuaEnv, IntPtr, T> CreatePush()
    {
        var m = Pushers.For(typeof(T));
        // Reference types go through PushObject(object): adapt its parameter type.
        if (m.GetParameters()[2].ParameterType != typeof(T))
            return (env, L, v) => env.PushObject(L, v);
        return m.CreateDelegate<Action<LuaEnv, IntPtr, T>>();
    }
}
