/*
 * Checks how Lua's require finds modules through loaders that the host adds to a LuaEnv. The
 * constructor registers FileLoader, which serves sources from the in-memory _files and logs the
 * names it is asked for in _asked, so a test can tell whether and how often it ran. xunit builds a
 * new instance per test, so the environment, the module cache and the log start fresh.
 */
using System.Text;
using Vorn.Lua.Tests.Fixtures;

namespace Vorn.Lua.Tests;

public class LoaderTests : IDisposable
{
    private readonly LuaEnv _env = Scripts.NewEnv();
    private readonly Dictionary<string, string> _files = new()
    {
        ["ui.login"] = "local name, path = ...\nreturn { name = name, path = path, source = debug.getinfo(1, 'S').source }",
        ["broken"] = "local x = 1\nerror('at load')",
        ["syntax"] = "return +",
        ["bom"] = "\uFEFFreturn 'bom skipped'",
    };
    private readonly List<string> _asked = new();

    public LoaderTests() => _env.AddLoader(FileLoader);

    public void Dispose() => _env.Dispose();

    private byte[] FileLoader(ref string filepath)
    {
        _asked.Add(filepath);
        if (!_files.TryGetValue(filepath, out var text)) return null;
        filepath = "Assets/Game/lua/" + filepath.Replace('.', '/') + ".lua";
        return Encoding.UTF8.GetBytes(text);
    }

    [Fact]
    public void Require_is_answered_by_the_loader_under_the_module_name()
    {
        var r = _env.DoString("local m = require 'ui.login' return m.name, m.path, m.source, require('ui.login') == m");
        Assert.Equal(new object[] { "ui.login", "Assets/Game/lua/ui/login.lua", "@ui.login", true }, r);
        Assert.Equal(["ui.login"], _asked); // loaded once, then cached by require
    }

    [Fact]
    public void Errors_name_the_module_and_line()
    {
        Assert.Equal("ui.login:2: at load".Replace("ui.login", "broken"), _env.ErrorOf("require 'broken'"));
        Assert.Contains("error loading module 'syntax'", _env.ErrorOf("require 'syntax'"));
        Assert.Equal("bom skipped", _env.Eval("return require 'bom'"));
    }

    [Fact]
    public void Loaders_run_in_order_and_null_means_not_mine()
    {
        // FileLoader, added first, does not hold "extra" and returns null, so the second loader
        // gets its turn.
        var order = new List<string>();
        _env.AddLoader((ref string p) => { order.Add("second:" + p); return p == "extra" ? "return 'from second'"u8.ToArray() : null; });
        Assert.Equal("from second", _env.Eval("return require 'extra'"));
        Assert.Equal(["extra"], _asked);
        Assert.Equal(["second:extra"], order);
        // Nobody answers: the usual searchers report the module missing.
        Assert.Contains("module 'nowhere' not found", _env.ErrorOf("require 'nowhere'"));
    }

    [Fact]
    public void A_failing_loader_is_a_script_error()
    {
        // FileLoader has no "other", so the request reaches this loader.
        _env.AddLoader((ref string p) => throw new IOException("disk gone"));
        Assert.EndsWith("disk gone", _env.ErrorOf("require 'other'"));
    }
}
