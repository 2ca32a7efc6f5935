namespace Vorn.Lua.Marshalling;

/// <summary>The reader of one type as a delegate, built once per type.</summary>
internal static class Reader<T>
{
    public static readonly Func<LuaEnv, IntPtr, int, T> Read =
        Readers.For(typeof(T)).CreateDelegate<Func<LuaEnv, IntPtr, int, T>>();
}
