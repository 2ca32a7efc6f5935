using Vorn.Lua;

namespace Game;

public static partial class ScriptBindings
{
    static partial void AddNative(BindingTable t)
    {
        t.Add<PlatAdapter>("Game.PlatAdapter", "GetInstance", "JsonCall", "JsonCallback", "SetFps", "LuaCallback");
    }
}
