namespace Vorn.Lua;

/// <summary>A Lua function held from C# by a registry reference.</summary>
public sealed class LuaFunction : IDisposable
{
    public object[] Call(params object[] args) => throw new NotImplementedException();
    public void Dispose() => throw new NotImplementedException();
}
