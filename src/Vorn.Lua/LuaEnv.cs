namespace Vorn.Lua;

/// <summary>A Lua 5.4 state with the standard libraries and the bound classes installed as globals.</summary>
public sealed class LuaEnv : IDisposable
{
    public delegate byte[] CustomLoader(ref string filepath);

    public LuaEnv(BindingTable bindings = null) => throw new NotImplementedException();

    public bool IsDisposed { get; private set; }

    public void AddLoader(CustomLoader loader) => throw new NotImplementedException();
    public object[] DoString(string chunk, string chunkName = "chunk") => throw new NotImplementedException();
    public object[] DoString(byte[] chunk, string chunkName = "chunk") => throw new NotImplementedException();
    public T GetGlobal<T>(string name) => throw new NotImplementedException();
    public void SetGlobal(string name, object value) => throw new NotImplementedException();
    public LuaFunction GetFunction(string name) => throw new NotImplementedException();
    public void Tick() => throw new NotImplementedException();
    public void Dispose() => throw new NotImplementedException();
}
