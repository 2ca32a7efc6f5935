using System.Numerics;

namespace Vorn.Lua.Tests.Fixtures;

/// <summary>The binding table of the fixtures, and helpers that run Lua through a script state.</summary>
public static class Scripts
{
    /// <summary>The fixtures' host choices: component kinds are never constructed, a yielded number is a <see cref="Pause"/>.</summary>
    public static BindingOptions Options => new()
    {
        NeverConstructed = typeof(Part).IsAssignableFrom,
        YieldedNumber = seconds => new Pause(seconds),
    };

    public static BindingTable Bindings()
    {
        var t = new BindingTable(Options);
        t.Add<MsgHelper>("LibVorn.MsgHelper").ReadOnly("Locked");
        t.Add(typeof(Http), "LibVorn.Http", "RequestGet", "RequestPost");
        t.Add(typeof(Prefs), "Game.Prefs", "SetInt", "GetInt", "GetFloat");
        t.Add<AssetMgr>("LibVorn.AssetMgr", "maxDownloadCount", "updateUrl", "Instance", "bundleVersions",
            "TypeName", "Sum", "CountNames", "Numbers", "IntList", "Echo", "Scale");
        t.Add<AssetMgr.VersionInfo>("LibVorn.AssetMgr.VersionInfo", "hash", "size");
        t.Add<Shape>("Test.Shape");
        t.Add<Square>("Test.Square");
        t.Add<Hidden>("Test.Hidden");
        t.Add<Mover>("Test.Mover");
        t.Add<Widget>("Test.Widget");
        t.Add<Button>("Test.Button");
        t.AddExtensions(typeof(WidgetExtensions), "Rename", "Click");
        t.Add(typeof(WidgetExtensions), "Test.WidgetExtensions", "Rename");
        t.Add(typeof(Routines), "Test.Routines");
        t.Add<Request>("Test.Request");
        t.Add(typeof(Nils), "Test.Nils");
        t.Add<Direction>("Test.Direction");
        t.Add<Vector3>("Vorn.Vector3");
        t.Add<Rect>("Vorn.Rect");
        t.Add(typeof(Defaults), "Test.Defaults");
        t.Add<Tally>("Test.Tally");
        return t;
    }

    private static BindingTable _shared;

    /// <summary>One table for all tests, as the host builds one for all its script states.</summary>
    public static BindingTable Shared => _shared ??= Bindings();

    public static LuaEnv NewEnv() => new(Shared);

    /// <summary>The error message a Lua snippet raises, as pcall sees it.</summary>
    public static string ErrorOf(this LuaEnv env, string code)
    {
        var r = env.DoString($"local ok, e = pcall(function()\n{code}\nend) return ok, e");
        Assert.Equal(false, r[0]);
        return (string)r[1];
    }

    /// <summary>The first line of an error message: the fixed text, without the line that explains it.</summary>
    public static string FirstLine(this string message) => message?.Split('\n')[0];

    /// <summary>The first result of a Lua snippet.</summary>
    public static object Eval(this LuaEnv env, string code) => env.DoString(code) is { Length: > 0 } r ? r[0] : null;
}
