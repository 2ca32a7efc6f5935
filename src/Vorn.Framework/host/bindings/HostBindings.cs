/*
 * Registers three host types in the binding table, each under a dotted name with its members
 * listed as strings, so the compiler will not catch a renamed member here.
 */
using Vorn.Lua;

namespace Game;

/// <summary>The game host, the window insets and the preferences: one part of <see cref="ScriptBindings"/>.</summary>
internal static class HostBindings
{
    public static void Add(BindingTable t)
    {
        t.Add<GameMain>("Game.GameMain",
            "GetWXSystemInfo", "ErrorReport", "GetRunTime", "ReStart", "IsNil", "AddCameraStack", "SetMaskInteraction", "SetShadow",
            "isLoadFromResources", "safeRect", "reportUrl", "agent", "bundleVersion", "roleId", "deviceId");
        t.Add<AndWinInfo>("Game.AndWinInfo",
            "safeLeft", "safeTop", "safeRight", "safeBottom", "screenWidth", "screenHeight");
        // The typeof form also accepts a static class, which C# forbids as a type argument.
        t.Add(typeof(Prefs), "Game.Prefs",
            "SetInt", "GetInt", "SetString", "GetString", "SetFloat", "GetFloat", "DeleteAll", "DeleteKey", "HasKey", "Save");
    }
}
