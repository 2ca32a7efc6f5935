/*
 * Tests the asset manager as Lua sees it, by running chunks in a booted game and checking what
 * they leave behind. Scripts store their results in the global table log, which lives on between
 * chunks; the C# side polls it with RunUntil while frames run, then reads single values with
 * Lua(). Boot() sets up the bundle model with a package on disk, and the web test builds its game
 * itself because it needs another model. Tests that download also start a content server on a
 * folder inside the game's root.
 */
using Game;
using LibVorn;
using LibVornNoLua;
using Vorn.Engine;

namespace Vorn.Framework.Tests;

/// <summary>The asset classes as scripts reach them: through Lua, in a running game with the bundle model.</summary>
[Collection("Engine")]
public sealed class AssetScriptTests : IDisposable
{
    private HostFixture _game;
    private ContentServer _server;

    /// <summary>
    /// Also runs after a test that failed early, so the server and the game may still be null.
    /// Bundles are unloaded while the engine is still up, and the asset statics are reset last.
    /// </summary>
    public void Dispose()
    {
        _server?.Dispose();
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles()) b.Unload(true);
        _game?.Dispose();
        AssetMgr.ResetForTests();
    }

    /// <summary>A game with the bundle model (1) whose package holds the test bundles; main.lua is <paramref name="main"/>.</summary>
    private HostFixture Boot(string main, Action<string> package = null)
    {
        AssetMgr.ResetForTests();
        _game = new HostFixture(main, development: true, assetModel: AssetMgr.AssetModelAssetBundle);
        // The fixture has created the root folder but the game has not started, so the package is
        // in place before main.lua can ask for its version list.
        string inside = Path.Combine(_game.Engine.Root, "StreamingAssets");
        (package ?? (dir => PackageBuilder.Write(dir)))(inside);
        _game.Boot();
        return _game;
    }

    /// <summary>
    /// Runs a chunk in the game's Lua state and returns its results. Lua integers arrive as long,
    /// which is why the checks compare with 1L, and nil arrives as null. Locals end with their
    /// chunk, so anything needed later must go into a global.
    /// </summary>
    private object[] Lua(string chunk) => _game.Host.luaenv.DoString(chunk);

    /// <summary>
    /// Evaluates the condition again as frames run. Only a real boolean true ends the wait: a
    /// condition that yields a table or a number would never count, so write comparisons such as
    /// "log.x ~= nil".
    /// </summary>
    private bool RunUntil(string luaCondition, int frames = 2000)
        => _game.Engine.RunFramesUntil(() => Lua("return " + luaCondition)[0] is true, frames);

    [Fact]
    public void Scripts_read_the_versions_load_bundles_and_assets_with_callbacks_and_handles_and_free_them()
    {
        Boot("""
            local AssetMgr = LibVorn.AssetMgr
            log = {}
            AssetMgr.LoadVersion(function(ok) log.version = ok end, nil)
            """);
        Assert.True(RunUntil("log.version == true"));
        // The second asset load is cancelled in the same chunk, so its callback must never run.
        // log.inCall copies log.bundle before any frame has passed and so shows whether a callback
        // came too early.
        Lua("""
            local AssetMgr = LibVorn.AssetMgr
            log.assetVersion = AssetMgr.assetVersion
            log.uiHash = AssetMgr.Instance.bundleVersions:ContainsKey("assets/ui.ab")
            AssetMgr.LoadManifest()
            log.manifest = AssetMgr.IsLoadManifest()
            AssetMgr.SetDelayFreeTime(2)
            AssetMgr.AssetBundleLoad("assets/ui", function(loaded) log.bundle = loaded end)
            log.h1 = AssetMgr.AssetLoad("assets/ui", "Hero", Vorn.Template, function(t) log.template = t end)
            log.h2 = AssetMgr.AssetLoad("assets/ui", "title", Vorn.TextAsset, function(t) log.cancelled = true end, true)
            AssetMgr.CancelAssetLoad("assets/ui", "title", log.h2)
            log.inCall = log.bundle
            """);
        Assert.Equal(1L, Lua("return log.assetVersion")[0]);
        Assert.Equal(true, Lua("return log.uiHash")[0]);
        Assert.Equal(true, Lua("return log.manifest")[0]);
        Assert.Null(Lua("return log.inCall")[0]); // never inside the call
        Assert.Equal((long)Lua("return log.h1")[0] + 1, (long)Lua("return log.h2")[0]);
        Assert.True(RunUntil("log.template ~= nil and log.bundle == true"));
        Lua("""
            local AssetMgr = LibVorn.AssetMgr
            local hero = AssetMgr.GameObjectInstantiate(log.template)
            log.heroName = hero.Name
            log.title = AssetMgr.AssetLoadSync("assets/ui", "title", Vorn.TextAsset).Text
            log.retainedTitle = AssetMgr.AssetLoadSync("assets/ui", "title", Vorn.TextAsset, true).Text
            AssetMgr.LoadAllAssets("assets/common", Vorn.TextAsset)
            AssetMgr.UnloadAsset("assets/ui", "title")
            AssetMgr.PrintInfo()
            AssetMgr.PrintInfo(1)
            log.unloaded = AssetMgr.UnloadAssetBundle("assets/ui")
            log.notCached = AssetMgr.UnloadAssetBundle("assets/none", true)
            AssetMgr.UnloadAllUnusedAssetBundle()
            AssetMgr.UnloadAllUnusedAssetBundle(true)
            """);
        Assert.Equal("Hero", Lua("return log.heroName")[0]);
        Assert.Equal("welcome", Lua("return log.title")[0]);
        Assert.Equal(true, Lua("return log.unloaded")[0]);
        // Even a forced unload answers false when the bundle is not in the cache.
        Assert.Equal(false, Lua("return log.notCached")[0]);
        Assert.Null(Lua("return log.cancelled")[0]);
        var ui = AssetFixture.Mgr.bundleCaches["assets/ui.ab"];
        // Cancelling the title load silenced its callback but left its reference in place: 1 + 1 +
        // 1 - 1 = 2. Being still held, the bundle also survives both calls that unload unused
        // bundles.
        Assert.Equal(2, ui.refCount); // bundle load + retained asset load + retained sync load - one unload
        Assert.Contains(_game.Engine.Texts(LogLevel.Info), l => l.StartsWith("====assetVersion:1"));

        Lua("LibVorn.AssetMgr.UnloadAll()");
        Assert.Empty(AssetFixture.Mgr.bundleCaches);
        // Too few arguments are turned down by the Lua binding, which raises an error naming the
        // method.
        var e = Assert.ThrowsAny<Exception>(() => Lua("LibVorn.AssetMgr.AssetLoad('assets/ui')"));
        Assert.Contains("invalid arguments to LibVorn.AssetMgr.AssetLoad!", e.Message);
    }

    [Fact]
    public void Scripts_make_version_entries_parse_lists_and_see_the_three_folders()
    {
        Boot("log = {}");
        // The list text holds two entries and ends with a line break; the empty rest after it must
        // not count as a third.
        Lua("""
            local v = LibVorn.AssetMgr.VersionInfo()
            v.hash = "0a1b2c3d"
            v.size = 640
            log.hash, log.size = v.hash, v.size
            log.inside = LibVorn.PathMgr.GetInsidePath()
            log.outside = LibVorn.PathMgr.GetOutsidePath()
            log.cache = LibVorn.PathMgr.GetCachePath()
            log.parent = LibVorn.PathMgr.GetParent(log.outside)
            local list = Vorn.TextAsset("list", "a#x#5\nb#y#6\n")
            local t = LibVorn.AssetMgr.ParseVersionList(list)
            log.count = t.Count
            log.model = LibVorn.AssetMgr.GetAssetModel()
            log.file = LibVorn.AssetMgr.IsAssetModelFile()
            log.has = LibVorn.AssetMgr.HasAssetBundle("assets/ui.ab", "00000000")
            """);
        // The path functions answer with forward slashes on every platform, so the root is brought
        // to the same form before comparing.
        string root = _game.Engine.Root.Replace('\\', '/');
        Assert.Equal("0a1b2c3d", Lua("return log.hash")[0]);
        Assert.Equal(640L, Lua("return log.size")[0]);
        Assert.Equal(root + "/StreamingAssets/", Lua("return log.inside")[0]);
        Assert.Equal(root + "/outside/main/", Lua("return log.outside")[0]);
        Assert.Equal(root + "/outside/cache/", Lua("return log.cache")[0]);
        // The trailing slash of "outside/main/" is not taken for a level of its own: the parent is
        // "outside", given without a slash at the end.
        Assert.Equal(root + "/outside", Lua("return log.parent")[0]);
        Assert.Equal(2L, Lua("return log.count")[0]);
        Assert.Equal(1L, Lua("return log.model")[0]);
        Assert.Equal(false, Lua("return log.file")[0]);
        Assert.Equal(false, Lua("return log.has")[0]);
    }

    [Fact]
    public void With_the_bundle_model_later_modules_come_scrambled_from_the_script_bundle()
    {
        // main.lua only defines the function, so the require inside it runs when the test calls
        // later(), not while the game starts.
        Boot("function later() return require('ui.hello').greet() end", dir =>
        {
            // The module name 'ui.hello' maps to ui/hello.bytes under the bundle's script folder.
            // The source goes through LuaCodeEncrypt first, the form in which this test ships
            // scripts inside a bundle. The bundle is written unversioned because no version list
            // is read in this test.
            var source = System.Text.Encoding.UTF8.GetBytes("return { greet = function() return 'hello from the script bundle' end }");
            UtilNoLua.LuaCodeEncrypt(ref source, 0, 0);
            var w = new AssetBundleWriter("assets/game/luar.ab");
            w.Add("Assets/Game/luar/ui/hello.bytes", AssetKind.Text, source);
            TestContent.Write(dir, w, versioned: false);
        });
        // No frame runs between the call and its result, so the bundle has been opened and the
        // module compiled within the require itself.
        Assert.Equal("hello from the script bundle", Lua("return later()")[0]);
        Assert.True(AssetFixture.Mgr.bundleCaches["assets/game/luar.ab"].IsLoaded());
        Lua("LibVorn.AssetMgr.UnloadLuaBundle()");
        Assert.False(AssetFixture.Mgr.bundleCaches.ContainsKey("assets/game/luar.ab"));
    }

    [Fact]
    public void The_web_build_fetches_its_version_list_and_bundles_from_the_content_server_for_a_script()
    {
        AssetMgr.ResetForTests();
        // Boot() always uses the package model, so the game is made here directly, with the model
        // that takes its content from a server.
        _game = new HostFixture("log = {}", development: true, assetModel: AssetMgr.AssetModelWebGLBundle);
        string serverRoot = Path.Combine(_game.Engine.Root, "server");
        _server = new ContentServer(serverRoot);
        var p = PackageBuilder.Write(serverRoot, version: 4);
        // The web version bundle is written by hand, listing only ui and common in the form
        // key#hash#size. Its real name is handed to LoadVersion below, which fetches the file
        // under that name.
        var web = TestContent.Write(serverRoot, TestContent.Texts("version.ab", ("version.txt", "4"),
            ("list.txt", $"{p.Ui.Key}#{p.Ui.Hash}#{p.Ui.Size}\n{p.Common.Key}#{p.Common.Hash}#{p.Common.Size}\n")));
        _game.Boot();
        // The asset load starts inside the version callback, because only then are the bundles'
        // hashes known. log.shared is set last, so waiting for it covers the whole chain.
        Lua($$"""
            local AssetMgr = LibVorn.AssetMgr
            AssetMgr.SetUpdateUrl("{{_server.Url}}")
            AssetMgr.LoadVersion(function(ok)
                log.ok, log.version = ok, AssetMgr.assetVersion
                AssetMgr.AssetLoad("assets/common", "shared", Vorn.TextAsset, function(t) log.shared = t.Text end)
            end, "{{web.RealName}}")
            """);
        Assert.True(RunUntil("log.shared ~= nil"));
        Assert.Equal(true, Lua("return log.ok")[0]);
        Assert.Equal(4L, Lua("return log.version")[0]);
        Assert.Equal("shared", Lua("return log.shared")[0]);
        Assert.IsType<AssetLoaderWebGL>(AssetMgr.assetLoader);
        // Each file must be requested exactly once; a second count would mean that something was
        // fetched again.
        Assert.Equal(1, _server.Count(web.RealName));
        Assert.Equal(1, _server.Count(p.Common.RealName));
    }

    [Fact]
    public void Scripts_run_a_hot_update_with_the_counters_then_repair_and_clear_the_cache()
    {
        Boot("log = {}");
        string serverRoot = Path.Combine(_game.Engine.Root, "server");
        _server = new ContentServer(serverRoot);
        var p = PackageBuilder.Write(serverRoot, version: 2, uiTitle: "updated");
        string outside = PathMgr.GetOutsidePath();
        // Only the version list goes into the outside folder, not the bundles. Its version 2 beats
        // the package's 1, so the list comes into force and ui, whose hash differs, is now missing
        // locally.
        TestContent.WriteVersion(outside, 2, [p.Ui, p.Common, p.Manifest]);
        Lua($$"""
            local AssetMgr = LibVorn.AssetMgr
            AssetMgr.SetUpdateUrl("{{_server.Url}}")
            AssetMgr.LoadVersion(function(ok)
                log.version = AssetMgr.assetVersion
                AssetMgr.BeginDownload()
                AssetMgr.maxDownloadCount = 3
                AssetMgr.AddDownload("assets/ui.ab", false)
                AssetMgr.AddDownload("assets/common.ab", false)
                AssetMgr.DownloadAllLua()
                log.started = AssetMgr.downloadTotalNum
            end, nil)
            """);
        // log.started is tested first because the counters mean nothing before the version
        // callback has queued the downloads. It is 1: common is unchanged from the package and
        // DownloadAllLua adds nothing.
        Assert.True(RunUntil("log.started ~= nil and LibVorn.AssetMgr.downloadedNum == log.started"));
        Assert.Equal(2L, Lua("return log.version")[0]);
        Assert.Equal(1L, Lua("return log.started")[0]); // only the changed bundle is fetched
        Assert.Equal((long)p.Ui.Size, Lua("return LibVorn.AssetMgr.downloadedSize")[0]);
        // A sum of 0 shows in one check that no download is still running and none has failed.
        Assert.Equal(0L, Lua("return LibVorn.AssetMgr.downloadingNum + LibVorn.AssetMgr.downloadFailNum")[0]);

        // A leftover whose hash is not in the version list. ClearCache deletes it and returns the
        // bytes freed, 11, while the ui bundle in force has to stay.
        File.WriteAllBytes(Path.Combine(outside, "assets", "ui.ab_99999999"), new byte[11]);
        Lua("""
            local AssetMgr = LibVorn.AssetMgr
            AssetMgr.UnloadAll()
            log.cleared = AssetMgr.ClearCache()
            log.repaired = AssetMgr.Repair()
            """);
        Assert.Equal(11L, Lua("return log.cleared")[0]);
        Assert.Equal(false, Lua("return log.repaired")[0]);
        Assert.True(File.Exists(Path.Combine(outside, p.Ui.RealName)));
    }

    [Fact]
    public void Scripts_fetch_an_update_beside_the_version_in_force_and_put_it_in_force_once_its_bundles_came()
    {
        Boot("log = {}");
        string serverRoot = Path.Combine(_game.Engine.Root, "server");
        _server = new ContentServer(serverRoot);
        var p = PackageBuilder.Write(serverRoot, version: 2, uiTitle: "from a script");
        string outside = PathMgr.GetOutsidePath();
        // The new list is downloaded under newVersionBundleName, so version.ab is not touched
        // while bundles are still missing. The coroutine reads that list, tries to commit too
        // early, fetches ui and commits again. Its wait loop counts failed downloads as well as
        // finished ones, so a failure ends the loop instead of hanging it.
        Lua($$"""
            local AssetMgr = LibVorn.AssetMgr
            AssetMgr.SetUpdateUrl("{{_server.Url}}")
            local request = Vorn.WebRequest.Get(AssetMgr.updateUrl .. "StreamingAssets/version.ab")
            request.DownloadPath = LibVorn.PathMgr.GetOutsidePath() .. AssetMgr.newVersionBundleName .. ".ab"
            request.Timeout = 5
            request:Send()
            LibVorn.Scheduler.RunCoroutine(coroutine.create(function()
                coroutine.yield(request)
                local read
                AssetMgr.LoadVersion(function(ok) read = ok end, AssetMgr.newVersionBundleName)
                while read == nil do coroutine.yield() end
                log.version = AssetMgr.assetVersion
                log.early = AssetMgr.CommitVersion(nil)
                AssetMgr.BeginDownload()
                AssetMgr.AddDownload("assets/ui.ab", false)
                while AssetMgr.downloadedNum + AssetMgr.downloadFailNum < AssetMgr.downloadTotalNum do coroutine.yield() end
                log.committed = AssetMgr.CommitVersion(nil)
            end))
            """);
        // This ends when the second commit has answered, whether true or false; the check on
        // log.committed decides which it was.
        Assert.True(RunUntil("log.committed ~= nil"));
        Assert.Equal(2L, Lua("return log.version")[0]);
        Assert.Equal(false, Lua("return log.early")[0]); // the changed bundle was not here yet
        Assert.Equal(true, Lua("return log.committed")[0]);
        // Committing puts the downloaded list in force as version.ab, byte for byte the server's
        // file, and leaves no copy in the update folder.
        Assert.Equal(File.ReadAllBytes(p.VersionFile), File.ReadAllBytes(Path.Combine(outside, "version.ab")));
        Assert.False(File.Exists(Path.Combine(outside, "update", "version.ab")));
    }
}
