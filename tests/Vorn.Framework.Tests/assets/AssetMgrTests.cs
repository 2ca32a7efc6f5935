/*
 * Drives the static asset manager inside a real engine that has no device, against small bundle
 * files written to a temporary folder. Package() writes the test bundles and reads the version
 * list and then the manifest; LoadBundle() asks for a bundle and steps frames until its callback
 * answers. The tests then check reference counts, cache entries, files on disk and log lines,
 * stepping frames themselves where timing matters. The manager's state is static, so both classes
 * belong to the "Engine" collection, which does not run in parallel, and work through a fixture
 * that resets that state before and after.
 */
using LibVorn;
using LibVornNoLua;
using Vorn.Engine;

namespace Vorn.Framework.Tests;

[Collection("Engine")]
public sealed class AssetMgrTests : IDisposable
{
    /// <summary>
    /// The test runner builds a new instance of the class for each test, so every test starts with
    /// its own folder and reset statics.
    /// </summary>
    private readonly AssetFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Puts a package in the inside folder and makes it the version in force. The manifest is read
    /// here, ahead of the first bundle load, because a bundle that is cached before the manifest
    /// keeps null dependencies for as long as it stays cached.
    /// </summary>
    private PackageBuilder Package(int version = 1)
    {
        var p = PackageBuilder.Write(_f.Inside, version);
        // Null means "not called yet", so the check below fails both when the callback never came
        // and when it reported false.
        bool? read = null;
        AssetMgr.LoadVersion(ok => read = ok, null);
        _f.Frames(1);
        Assert.True(read);
        AssetMgr.LoadManifest();
        Assert.True(AssetMgr.IsLoadManifest());
        return p;
    }

    /// <summary>
    /// Returns what the callback reported, and fails the test if no answer comes within 500 frames.
    /// Each successful call takes one reference on the bundle, which the tests below count on: two
    /// calls leave refCount at 2.
    /// </summary>
    private bool LoadBundle(string name)
    {
        bool? loaded = null;
        AssetMgr.AssetBundleLoad(name, ok => loaded = ok);
        Assert.True(_f.RunUntil(() => loaded is not null, 500));
        return loaded!.Value;
    }

    [Fact]
    public void Load_version_reads_the_package_lists_when_nothing_was_downloaded()
    {
        var p = Package(version: 7);
        Assert.Equal(7, AssetMgr.assetVersion);
        Assert.Equal(p.Ui.Hash, AssetFixture.Mgr.bundleVersions["assets/ui.ab"].hash);
        Assert.Equal(p.Ui.Size, AssetFixture.Mgr.bundleVersions["assets/ui.ab"].size);
        Assert.Equal(3, AssetFixture.Mgr.bundleVersions.Count);
        Assert.Null(_f.Item("version.ab")); // unloaded by force after the parse
        // Unlike the version bundle, the manifest bundle stays in the cache after it has been
        // read, so it also appears when the cached items are counted.
        Assert.NotNull(_f.Item("streamingassets.ab"));
    }

    [Fact]
    public void A_bundle_loads_after_its_dependency_and_two_loads_of_a_loaded_bundle_both_hear_true_next_frame()
    {
        Package();
        // The name is given in mixed case and without an extension; the cache key is its
        // lower-case form with ".ab", as the next line shows.
        Assert.True(LoadBundle("Assets/UI"));
        var ui = _f.Item("assets/ui.ab");
        var common = _f.Item("assets/common.ab");
        Assert.Same(common, Assert.Single(ui.dependencies));
        Assert.True(common.IsLoaded());
        Assert.Equal(1, common.refCount); // held by its dependent
        Assert.StartsWith(_f.Inside, ui.assetBundle.Source);
        Assert.Equal(1, ui.refCount);

        // The bundle is already loaded, yet the answers wait for the next frame, so a caller never
        // hears back inside its own call. The references are separate: one from LoadBundle and two
        // from these calls make 3.
        var heard = new List<bool>();
        AssetMgr.AssetBundleLoad("assets/ui", heard.Add);
        AssetMgr.AssetBundleLoad("assets/ui", heard.Add);
        Assert.Empty(heard);
        _f.Frames(1);
        Assert.Equal([true, true], heard);
        Assert.Equal(3, ui.refCount);
    }

    [Fact]
    public void Two_asset_loads_of_an_uncached_bundle_retain_it_once_and_the_template_instantiates_under_its_own_name()
    {
        Package();
        var got = new List<EngineObject>();
        // Without isRetain, the first load of an uncached bundle takes one reference and the
        // second adds none. Handles are consecutive numbers, one for each request, even when both
        // requests are for the same asset.
        int h1 = AssetMgr.AssetLoad("assets/ui", "Hero", typeof(Template), got.Add);
        int h2 = AssetMgr.AssetLoad("assets/ui", "Hero", typeof(Template), got.Add);
        Assert.Equal(h1 + 1, h2);
        Assert.Equal(1, _f.Item("assets/ui.ab").refCount);
        Assert.True(_f.RunUntil(() => got.Count == 2, 500));
        Assert.Same(got[0], got[1]);

        var hero = AssetMgr.GameObjectInstantiate((Template)got[0]);
        Assert.Equal("Hero", hero.Name);
        Assert.Equal("Sword", hero.Transform.GetChild(0).SceneObject.Name);
        Assert.Null(AssetMgr.GameObjectInstantiate(null));

        // With isRetain the load adds a reference of its own although the bundle is already
        // cached, so the count goes from 1 to 2.
        AssetMgr.AssetLoad("assets/ui", "title", typeof(TextAsset), got.Add, isRetain: true);
        Assert.Equal(2, _f.Item("assets/ui.ab").refCount);
    }

    [Fact]
    public void An_unheld_bundle_stays_cached_for_the_delay_is_reused_meanwhile_and_is_freed_after_it()
    {
        Package();
        AssetMgr.SetDelayFreeTime(3);
        Assert.True(LoadBundle("assets/ui"));
        var item = _f.Item("assets/ui.ab");
        var bundle = item.assetBundle;
        // This synchronous load takes no reference on the cached bundle: the single unload below
        // brings the count from 1 straight to 0.
        var title = AssetMgr.AssetLoadSync("assets/ui", "title", typeof(TextAsset));

        Assert.True(AssetMgr.UnloadAssetBundle("assets/ui"));
        float released = Time.ScaledTime;
        Assert.Equal(0, item.refCount);
        _f.Frames(120); // 2 s: still cached
        Assert.Same(item, _f.Item("assets/ui.ab"));
        // Loading again raises the count from 0 to 1, which takes the item out of reach of the
        // sweep and makes the second unload below necessary. The delay is measured anew from that
        // unload.
        Assert.True(LoadBundle("assets/ui")); // reused, not read again
        Assert.Same(bundle, item.assetBundle);

        Assert.True(AssetMgr.UnloadAssetBundle("assets/ui"));
        released = Time.ScaledTime;
        // 400 frames are about 6.7 s of game time, well beyond the 4.1 s by which the bundle must
        // be gone.
        Assert.True(_f.RunUntil(() => _f.Item("assets/ui.ab") is null, 400));
        float freedAfter = Time.ScaledTime - released;
        Assert.InRange(freedAfter, 3f, 4.1f); // the delay plus at most one sweep interval
        Assert.True(bundle.IsDestroyed);
        Assert.True(EngineObject.IsNone(title)); // freed with its objects
        // The item has left the cache, so there is nothing to release and the call answers false.
        Assert.False(AssetMgr.UnloadAssetBundle("assets/ui"));

        // Its dependency was held only by it: free after its own delay too.
        Assert.True(_f.RunUntil(() => _f.Item("assets/common.ab") is null, 400));
    }

    [Fact]
    public void Unloading_by_force_destroys_the_bundle_and_its_objects_at_once_whatever_its_count()
    {
        Package();
        // Two loads leave the count at 2, so a plain unload would only lower it to 1; the forced
        // one below removes the bundle regardless.
        LoadBundle("assets/ui");
        LoadBundle("assets/ui");
        var title = AssetMgr.AssetLoadSync("assets/ui", "title", typeof(TextAsset));
        Assert.Equal("welcome", ((TextAsset)title).Text);
        Assert.Equal(2, _f.Item("assets/ui.ab").refCount);
        Assert.True(AssetMgr.UnloadAssetBundle("assets/ui", true));
        Assert.Null(_f.Item("assets/ui.ab"));
        Assert.True(title.IsNull());
        // The forced unload also gives back the reference held on the dependency. The dependency
        // itself is not destroyed: it stays cached with a count of 0.
        Assert.Equal(0, _f.Item("assets/common.ab").refCount);
    }

    /// <summary>
    /// Dependencies are settled when the item is created. Reading the manifest later does not fill
    /// them in for a cached item, so the second load still answers true with dependencies null.
    /// </summary>
    [Fact]
    public void A_bundle_asked_for_before_the_manifest_never_gets_dependencies()
    {
        PackageBuilder.Write(_f.Inside);
        AssetMgr.LoadVersion(null, null);
        Assert.True(LoadBundle("assets/ui"));
        Assert.Null(_f.Item("assets/ui.ab").dependencies);
        Assert.Null(_f.Item("assets/common.ab"));
        AssetMgr.LoadManifest();
        Assert.True(LoadBundle("assets/ui"));
        Assert.Null(_f.Item("assets/ui.ab").dependencies);
    }

    [Fact]
    public void The_downloaded_version_list_wins_unless_the_package_is_as_new_then_the_outside_folder_goes()
    {
        PackageBuilder.Write(_f.Inside, version: 5);
        // The different title gives this ui bundle another hash than the package's, which lets the
        // hash checks below tell which of the two version lists was read.
        var newer = PackageBuilder.Write(_f.Outside, version: 6, uiTitle: "updated");
        bool? ok = null;
        AssetMgr.LoadVersion(r => ok = r, null);
        _f.Frames(1);
        Assert.True(ok);
        Assert.Equal(6, AssetMgr.assetVersion);
        Assert.Equal(newer.Ui.Hash, AssetFixture.Mgr.bundleVersions["assets/ui.ab"].hash);
        Assert.True(Directory.Exists(_f.Outside));

        // An app update that ships the same content version: the downloads are dropped.
        TestContent.WriteVersion(_f.Outside, 5, [newer.Ui, newer.Common, newer.Manifest]);
        // No frame runs before the checks: the list is read and the outside folder deleted within
        // the call itself, and only the callback comes later.
        AssetMgr.LoadVersion(r => ok = r, null);
        Assert.False(Directory.Exists(_f.Outside));
        Assert.Equal(5, AssetMgr.assetVersion);
        Assert.NotEqual(newer.Ui.Hash, AssetFixture.Mgr.bundleVersions["assets/ui.ab"].hash);
        Assert.Contains("===LoadVersion 安装了新包，删除外部资源版本", _f.Infos);
    }

    [Fact]
    public void A_version_bundle_without_version_txt_reads_as_false_with_an_error_line_and_a_bad_version_raises()
    {
        // The bundle holds a valid list but no version number. The list must not be taken over on
        // its own, so bundleVersions stays empty.
        TestContent.Write(_f.Inside, TestContent.Texts("version.ab", ("list.txt", "a.ab#h#1\n")), versioned: false);
        bool? ok = null;
        AssetMgr.LoadVersion(r => ok = r, null);
        _f.Frames(1);
        Assert.False(ok);
        Assert.Contains("ParseVersion fail: the version bundle 'version.ab' has no version.txt", _f.Errors);
        Assert.Empty(AssetFixture.Mgr.bundleVersions);
        Assert.NotNull(_f.Item("version.ab")); // it stays loaded and cached

        // The faulty version bundle is still cached at this point, so the cache is emptied before
        // another file is written under the same name.
        AssetMgr.UnloadAll();
        TestContent.Write(_f.Inside, TestContent.Texts("version.ab", ("version.txt", "v2"), ("list.txt", "")), versioned: false);
        // A version text that is not a number is both logged and thrown out of LoadVersion; a
        // missing version.txt is only logged and reported as false.
        var e = Assert.Throws<FormatException>(() => AssetMgr.LoadVersion(null, null));
        Assert.Contains("'v2' is not an asset version", e.Message);
        Assert.Contains(_f.Errors, l => l.StartsWith("ParseVersion fail: version.txt: 'v2'"));
    }

    [Fact]
    public void A_bundle_in_both_folders_loads_from_the_outside_one_and_a_damaged_outside_copy_is_dropped_with_the_version_file()
    {
        var p = Package();
        string outsideUi = Path.Combine(_f.Outside, p.Ui.RealName);
        Directory.CreateDirectory(Path.GetDirectoryName(outsideUi)!);
        // The same file now exists in both folders, so only the path in Source can show which one
        // was opened.
        File.Copy(p.Ui.Path, outsideUi);
        Assert.True(LoadBundle("assets/ui"));
        Assert.StartsWith(_f.Outside, _f.Item("assets/ui.ab").assetBundle.Source);
        // The cache has to be empty for the following loads to go to disk. The version entries
        // survive this, so the bundles are still found under their real names.
        AssetMgr.UnloadAll();

        string outsideCommon = Path.Combine(_f.Outside, p.Common.RealName);
        // 300 zero bytes are no bundle, so opening this copy fails. The "x" written as version.ab
        // only has to exist, to show that it is deleted along with the damaged copy.
        File.WriteAllBytes(outsideCommon, new byte[300]);
        File.WriteAllText(Path.Combine(_f.Outside, "version.ab"), "x");
        Assert.Null(AssetMgr.AssetLoadSync("assets/common", "shared", typeof(TextAsset)));
        Assert.False(File.Exists(outsideCommon));
        Assert.False(File.Exists(Path.Combine(_f.Outside, "version.ab")));
        Assert.Contains(_f.Errors, e => e.StartsWith("load AssetBundle fail:assets/common.ab_"));

        // The same on the asynchronous road: dropped, reported as a failure.
        AssetMgr.UnloadAll();
        File.WriteAllBytes(outsideCommon, new byte[300]);
        Assert.False(LoadBundle("assets/common"));
        Assert.False(File.Exists(outsideCommon));
        Assert.Contains(_f.Errors, e => e.StartsWith("async load AssetBundle fail:assets/common.ab_"));
        Assert.True(LoadBundle("assets/common")); // now from the package again
    }

    /// <summary>
    /// While isUpdate is false, a synchronous load of a bundle that is not cached gives null, logs
    /// a warning and leaves no cache entry behind.
    /// </summary>
    [Fact]
    public void Synchronous_loads_of_uncached_bundles_wait_for_the_update_flag()
    {
        Package();
        AssetMgr.isUpdate = false;
        Assert.Null(AssetMgr.AssetLoadSync("assets/common", "shared", typeof(TextAsset)));
        AssetMgr.LoadAllAssets("assets/common", typeof(TextAsset));
        Assert.Contains("warning 同步加载资源:shared", _f.Warnings);
        Assert.Contains("warning 同步加载资源all:assets/common.ab", _f.Warnings);
        Assert.Null(_f.Item("assets/common.ab"));

        AssetMgr.isUpdate = true;
        // With the flag set, the same call loads the bundle, takes one reference and keeps the
        // bundle's one text asset resident.
        AssetMgr.LoadAllAssets("assets/common", typeof(TextAsset));
        var item = _f.Item("assets/common.ab");
        Assert.Equal(1, item.refCount);
        Assert.True(item.IsLoaded());
        Assert.Equal(1, item.assetBundle.ResidentCount);
    }

    [Fact]
    public void Unload_all_empties_the_cache_and_forgets_the_manifest_but_keeps_the_versions()
    {
        Package();
        LoadBundle("assets/ui");
        var title = AssetMgr.AssetLoadSync("assets/ui", "title", typeof(TextAsset));
        AssetMgr.UnloadAll();
        Assert.Empty(AssetFixture.Mgr.bundleCaches);
        Assert.Null(AssetMgr.manifestAll);
        Assert.False(AssetMgr.IsLoadManifest());
        Assert.True(title.IsNull());
        Assert.Equal(3, AssetFixture.Mgr.bundleVersions.Count);
        Assert.Contains("UnloadAll", _f.Infos);
    }

    [Fact]
    public void Script_bundles_unload_together_and_cancel_releases_and_stops_the_load()
    {
        Package();
        // Written without a version, so the bundle is found although the version list has no entry
        // for it.
        var lua = TestContent.WriteText(_f.Inside, "assets/game/luar.ab", "Assets/Game/luar/main.bytes", "x", versioned: false);
        AssetMgr.AssetLoadSync("assets/game/luar", "main", typeof(TextAsset));
        LoadBundle("assets/common");
        AssetMgr.UnloadLuaBundle();
        Assert.Null(_f.Item("assets/game/luar.ab"));
        Assert.NotNull(_f.Item("assets/common.ab"));

        bool called = false;
        // The reference is taken at the moment of the call, before anything has loaded; cancelling
        // gives it back, hence the count of 0 below.
        AssetMgr.AssetBundleLoad("assets/ui", _ => called = true);
        var ui = _f.Item("assets/ui.ab");
        Assert.True(ui.IsLoading());
        AssetMgr.CancelBundleLoad("assets/ui", 0);
        Assert.False(ui.IsLoading());
        Assert.Equal(0, ui.refCount);
        // Half a second of frames gives a load that had not really been stopped the time to finish
        // and call back.
        _f.Frames(30);
        Assert.False(called);
        Assert.Null(ui.assetBundle);
    }

    [Fact]
    public void The_sweep_runs_once_a_second_of_game_time_and_purges_unreferenced_assets_every_minute()
    {
        Package();
        var mgr = AssetFixture.Mgr;
        // Package() has already run one frame, so this ends at about 31/60 = 0.52 s, before the
        // first sweep.
        _f.Frames(30);
        Assert.Equal(0f, mgr.lastUpdateTime);
        _f.Frames(31); // past 1 s
        Assert.InRange(mgr.lastUpdateTime, 1f, 1.05f);
        float first = mgr.lastUpdateTime;
        // This ends at about 1.5 s, still less than a second after the first sweep, so the
        // recorded time must not move.
        _f.Frames(30);
        Assert.Equal(first, mgr.lastUpdateTime);

        LoadBundle("assets/common");
        var shared = AssetMgr.AssetLoadSync("assets/common", "shared", typeof(TextAsset));
        var bundle = _f.Item("assets/common.ab").assetBundle;
        Assert.Equal(1, bundle.ResidentCount);
        // 3600 frames are 60 s of game time, which carries the clock past the one-minute purge.
        _f.Frames(60 * 60);
        Assert.True(mgr.lastUnloadAllAssets >= 60f);
        Assert.Equal(0, bundle.ResidentCount); // the engine no longer holds it...
        Assert.Same(shared, bundle.LoadAsset<TextAsset>("shared")); // ...but it lives while we hold it

        Time.TimeScale = 0;
        float stopped = mgr.lastUpdateTime;
        // At normal speed 200 frames would be 3.3 s, enough for several sweeps.
        _f.Frames(200);
        Assert.Equal(stopped, mgr.lastUpdateTime); // game time stands still: no sweep
    }

    [Fact]
    public void Print_info_lists_the_items_smallest_first_and_the_total_in_megabytes()
    {
        Package();
        LoadBundle("assets/ui");
        AssetMgr.PrintInfo();
        var lines = _f.Infos;
        // The version line opens the report and the total line closes it, so the item lines are
        // those between the two. The last occurrence is taken so that an earlier report could not
        // be picked up.
        int start = lines.LastIndexOf("====assetVersion:1");
        Assert.True(start >= 0);
        var items = lines.Skip(start + 1).TakeWhile(l => !l.StartsWith("====totalSize:")).ToList();
        // Cuts out the number between " size: " and "K". It is parsed with the invariant culture
        // so that a machine with a decimal comma reads it alike.
        var sizes = items.Select(l => float.Parse(l.Split(" size: ")[1].Split('K')[0], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(3, items.Count); // ui, common and the manifest bundle
        Assert.Equal(sizes.OrderBy(s => s), sizes);
        // Each size is widened to long before adding, so the sum cannot overflow an int. The
        // factor below is 1/1048576, bytes to megabytes, applied in float so that the digits match
        // the logged text exactly.
        long total = AssetFixture.Mgr.bundleCaches.Values.Sum(i => (long)i.size);
        Assert.Contains("====totalSize:" + (total * 9.536743e-7f).ToString(System.Globalization.CultureInfo.InvariantCulture) + "M", lines);
    }

    /// <summary>
    /// The cases are a relative climb, a rooted path and a climb written with backslashes. A
    /// refusal still calls back with false, so LoadBundle gets its answer instead of running out of
    /// frames.
    /// </summary>
    [Theory]
    [InlineData("../../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("assets\\..\\..\\x")]
    public void A_bundle_name_that_would_leave_the_folders_is_refused_and_treated_as_absent(string name)
    {
        Package();
        Assert.False(LoadBundle(name));
        Assert.Null(AssetMgr.AssetLoadSync(name, "x", typeof(TextAsset)));
        Assert.False(AssetMgr.HasAssetBundle(name, "00000000"));
        Assert.Contains(_f.Errors, e => e.StartsWith("Refused bundle name"));
    }

    [Fact]
    public void Bundle_operations_in_a_file_model_warn_and_fail_without_a_fault()
    {
        // With no loader there is nothing that could open a bundle, yet both requests must still
        // be answered, and on a later frame as usual.
        AssetMgr.assetLoader = null;
        bool? loaded = null;
        // Starts as a real object, so the null found below proves that the callback ran and
        // delivered null.
        EngineObject asset = new TextAsset("placeholder", []);
        AssetMgr.AssetBundleLoad("assets/ui", ok => loaded = ok);
        AssetMgr.AssetLoad("assets/ui", "Hero", typeof(Template), o => asset = o);
        Assert.Null(loaded);
        _f.Frames(1);
        Assert.False(loaded);
        Assert.Null(asset);
        Assert.False(AssetMgr.HasAssetBundle("assets/ui.ab", "00000000"));
        Assert.Contains(_f.Warnings, w => w.StartsWith("AssetBundleLoad: no bundle loader"));
    }
}

[Collection("Engine")]
public sealed class DependencyCycleTests : IDisposable
{
    private readonly AssetFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Bundles_that_need_each_other_still_load_with_a_warning_instead_of_waiting_for_ever()
    {
        // The manifest makes a need b and c, and b need a. If each waited for the other, neither
        // would finish, and the 300-frame limit below would turn that into a failed test.
        var a = TestContent.WriteText(_f.Inside, "assets/a.ab", "Assets/A/t.txt", "a");
        var b = TestContent.WriteText(_f.Inside, "assets/b.ab", "Assets/B/t.txt", "b");
        var c = TestContent.WriteText(_f.Inside, "assets/c.ab", "Assets/C/t.txt", "c");
        var m = TestContent.WriteManifest(_f.Inside, ("assets/a.ab", ["assets/b.ab", "assets/c.ab"]), ("assets/b.ab", ["assets/a.ab"]), ("assets/c.ab", []));
        TestContent.WriteVersion(_f.Inside, 1, [a, b, c, m]);
        AssetMgr.LoadVersion(null, null);
        AssetMgr.LoadManifest();
        bool? loaded = null;
        AssetMgr.AssetBundleLoad("assets/a", ok => loaded = ok);
        Assert.True(_f.RunUntil(() => loaded is not null, 300));
        Assert.True(loaded);
        // Only the link from a to b is given up, because it closes the circle; c, which needs
        // nothing, remains a dependency of a.
        Assert.Equal(["assets/c.ab"], _f.Item("assets/a.ab").dependencies.Select(d => d.bundleName));
        Assert.Contains(_f.Warnings, w => w.StartsWith("SetDependencies: assets/a.ab and assets/b.ab need each other"));
    }
}
