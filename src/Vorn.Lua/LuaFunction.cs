namespace Vorn.Lua;

/// <summary>A Lua function held from C#. Dispose it to release it now; otherwise it is released after collection.</summary>
public sealed class LuaFunction : IDisposable
{
    private bool _released;

    internal LuaFunction(LuaEnv env, int reference)
    {
        Env = env;
        Reference = reference;
    }

    internal LuaEnv Env { get; }
    internal int Reference { get; }
    internal bool IsAlive => !_released && !Env.IsDisposed;

    /// <summary>Calls the function with the arguments marshalled; a Lua error throws <see cref="LuaException"/>.</summary>
    public object[] Call(params object[] args)
    {
        ObjectDisposedException.ThrowIf(_released, this);
        return Env.CallFunction(this, args);
    }

    public void Dispose()
    {
        if (_released) return;
        _released = true;
        Env.ReleaseNow(Reference);
        GC.SuppressFinalize(this);
    }

    ~LuaFunction() => Env.ReleaseLater(Reference);
}
