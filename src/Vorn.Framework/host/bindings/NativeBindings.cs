/*
 * Registers PlatAdapter in the binding table under one dotted name.
 */
using Vorn.Lua;

namespace Game;

/// <summary>The native SDK bridge: one part of <see cref="ScriptBindings"/>.</summary>
internal static class NativeBindings
{
    public static void Add(BindingTable t)
    {
        // TextTrans is listed, while SetTranslationSettings, Sign and the signing key are left
        // out.
        t.Add<PlatAdapter>("Game.PlatAdapter",
            "GetInstance", "JsonCall", "JsonCallback", "SetFps", "DirectoryExists", "CreateDirectory", "DeleteDirectory",
            "FileExists", "FileRead", "FileWrite", "FileDelete", "FileMove", "GetCDN", "DecryptByAesBytes", "TextTrans",
            "LuaCallback");
    }
}
