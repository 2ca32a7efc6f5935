/*
 * Boots a host under asset models 0 and 1 and checks that the hot update module loads once, offers
 * run and await as functions, and ends with false plus a logged reason when it has no versions to
 * work with.
 */
namespace Vorn.Framework.Tests;

/// <summary>The framework's own Lua modules, required by games as "vorn.&lt;name&gt;".</summary>
public sealed class FrameworkModulesTests
{
    [Theory]
    [InlineData(0, "hot update: not run with the file asset models")]
    [InlineData(1, "hot update: no version list on the device")]
    public void The_hot_update_flow_is_requirable_and_without_versions_says_why_and_gives_false(int assetModel, string line)
    {
        // HotUpdate.run goes into a coroutine, so ready stays nil until the flow ends. A result of
        // false also counts as ended, which is why the wait below tests for non-null and not for
        // true.
        using var g = new HostFixture(assetModel: assetModel, mainLua: """
            local HotUpdate = require "vorn.hotupdate"
            same = require("vorn.hotupdate") == HotUpdate
            kinds = type(HotUpdate.run) .. " " .. type(HotUpdate.await)
            LibVorn.Scheduler.RunCoroutine(coroutine.create(function() ready = HotUpdate.run(nil, {}) end))
            local ok, err = pcall(require, "vorn.nothing")
            missing = err
            """);
        g.Boot();
        g.Engine.RunUntil(() => g.Global<object>("ready") is not null, what: "the flow to end");

        Assert.Equal(true, g.Global<object>("same"));
        Assert.Equal("function function", g.Global<object>("kinds"));
        Assert.Equal(false, g.Global<object>("ready"));
        Assert.Contains(g.Engine.Lines, l => l.Text.Contains(line));
        Assert.Contains("Load lua[vorn.nothing] not exist!", (string)g.Global<object>("missing"));
    }
}
