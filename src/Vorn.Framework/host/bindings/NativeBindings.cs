using Vorn.Lua;

namespace Game;

public static partial class ScriptBindings
{
    static partial void AddNative(BindingTable t)
    {
        t.Add<PlatAdapter>("Game.PlatAdapter",
            "GetInstance", "JsonCall", "JsonCallback", "SetFps", "DirectoryExists", "CreateDirectory", "DeleteDirectory",
            "FileExists", "FileRead", "FileWrite", "FileDelete", "FileMove", "GetCDN", "DecryptByAesBytes", "TextTrans",
            "LuaCallback");
    }
}
