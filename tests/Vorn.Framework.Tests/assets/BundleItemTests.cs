/*
 * Exercises AssetBundleItem on its own, with items built by hand instead of a version list or
 * manifest. The constructor writes three small bundles and installs a ManualLoader in the static
 * AssetMgr.assetLoader, so a bundle load started by an item ends only when the test calls Finish.
 * Frames then steps the engine, which is when routines resume and callbacks run. A typical test
 * therefore requests, checks that nothing has been called yet, finishes the load, runs one frame
 * and looks at the item's state, the callbacks and the fixture's log. BundleLoadSync skips that
 * path and leaves the item loaded at once.
 */
using LibVorn;
using LibVornNoLua;
using Vorn.Engine;

namespace Vorn.Framework.Tests;

[Collection("Engine")]
public sealed class BundleItemTests : IDisposable
{
    /// <summary>
    /// Created by the field initializer, before the constructor body runs, because the constructor
    /// needs Engine.Root for its folder.
    /// </summary>
    private readonly AssetFixture _f = new();
    private readonly ManualLoader _loader;
    private readonly string _folder;

    public BundleItemTests()
    {
        _folder = Path.Combine(_f.Engine.Root, "bundles");
        foreach (var key in new[] { "a.ab", "dep1.ab", "dep2.ab" })
            TestContent.WriteText(_folder, key, "Assets/" + key + "/note.txt", "note of " + key, versioned: false);
        // The file is looked up by key in _folder, so an item can load only if it is named after
        // one of the three keys written above.
        _loader = new ManualLoader(key => AssetBundle.LoadFromFile(Path.Combine(_folder, key), (ulong)TestContent.LeadIn(key)));
        AssetMgr.assetLoader = _loader;
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Both names get the same key, because these bundles are written unversioned and their files
    /// carry the bare key.
    /// </summary>
    private static AssetBundleItem NewItem(string key) => new() { bundleName = key, realName = key };

    [Fact]
    public void Two_loads_while_idle_start_one_routine_and_both_callbacks_run_in_order_with_consecutive_handles()
    {
        var item = NewItem("a.ab");
        var calls = new List<string>();
        // The counter is static and other tests move it too, so handles are checked relative to
        // this value: if it is 7 here, the two loads get 8 and 9.
        int before = AssetBundleItem.handleInc;
        item.BundleLoad(false, i => calls.Add("first " + i.IsLoaded()), true);
        item.BundleLoad(false, i => calls.Add("second " + i.IsLoaded()), true);
        // One entry only: the second request joined the routine that was already running.
        Assert.Equal(["a.ab"], _loader.Started);
        Assert.Equal([before + 1, before + 2], item.bundleCallbacks.Select(c => c.Handle));
        Assert.True(item.IsLoading());

        _loader.Finish("a.ab", withBundle: true);
        // Finish settles only the loader's side; the item's routine needs a frame to notice it and
        // call the waiters.
        _f.Frames(1);
        Assert.Equal(["first True", "second True"], calls);
        Assert.False(item.IsLoading());
        Assert.Null(item.bundleCallbacks);
        Assert.False(item.isOnlyDownload);
    }

    [Fact]
    public void A_load_of_a_loaded_item_calls_back_on_the_next_frame_and_takes_no_handle()
    {
        var item = NewItem("a.ab");
        Assert.True(item.BundleLoadSync(true));
        // Read after the synchronous load, so that the comparison below covers only the BundleLoad
        // call.
        int handles = AssetBundleItem.handleInc;
        bool called = false;
        item.BundleLoad(false, _ => called = true, true);
        // Even with the bundle already there, the callback must not run inside the call, so a
        // caller can finish its own setup first.
        Assert.False(called);
        Assert.Equal(handles, AssetBundleItem.handleInc);
        _f.Frames(1);
        Assert.True(called);
    }

    /// <summary>
    /// Both orders of completion are tried because the outcome depends on which load ends last: the
    /// item's own, or the failing dependency.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_a_failing_dependency_the_waiters_run_only_when_the_bundle_itself_completes_last(bool selfLast)
    {
        var item = NewItem("a.ab");
        var good = NewItem("dep1.ab");
        var bad = NewItem("dep2.ab");
        item.dependencies = [good, bad];
        bool? loaded = null;
        item.BundleLoad(false, i => loaded = i.IsLoaded(), true);
        Assert.Equal(["dep1.ab", "dep2.ab", "a.ab"], _loader.Started); // dependencies first, in order
        // Three loads have started but the count is 2, matching the two dependencies.
        Assert.Equal(2, item.loadingCount);

        _loader.Finish("dep1.ab", true);
        _f.Frames(1);
        if (selfLast)
        {
            _loader.Finish("dep2.ab", false, ok: false);
            _f.Frames(1);
            // The failed dependency alone must not wake the waiter while the item's own bundle is
            // still loading.
            Assert.Null(loaded);
            _loader.Finish("a.ab", true);
            _f.Frames(1);
            Assert.True(loaded); // the item counts as loaded
            Assert.True(item.IsLoaded());
        }
        else
        {
            _loader.Finish("a.ab", true);
            _f.Frames(1);
            _loader.Finish("dep2.ab", false, ok: false);
            _f.Frames(1);
            Assert.Null(loaded); // the waiters stay registered and are never called
            Assert.Single(item.bundleCallbacks);
            Assert.False(item.isDepLoadSucc);
        }
        // A failed dependency is counted down like a good one, so the count returns to zero in
        // both orders.
        Assert.Equal(0, item.loadingCount);
        Assert.Contains("async load AssetBundle fail:dep2.ab", _f.Errors);
    }

    [Fact]
    public void An_asset_already_loaded_calls_back_next_frame_and_each_request_takes_a_new_handle()
    {
        var item = NewItem("a.ab");
        item.BundleLoadSync(true);
        // Fills the item's record for "note", from which both later requests are answered; that is
        // why the loader sees no asset load at all.
        var note = item.AssetLoadSync("note", typeof(TextAsset));
        Assert.NotNull(note);
        var got = new List<EngineObject>();
        int h1 = item.AssetLoad("note", typeof(TextAsset), got.Add);
        int h2 = item.AssetLoad("note", typeof(TextAsset), got.Add);
        Assert.Equal(h1 + 1, h2);
        Assert.Empty(got);
        _f.Frames(1);
        Assert.Equal([note, note], got);
        Assert.Equal(0, _loader.AssetLoadsStarted);
    }

    [Fact]
    public void Asset_requests_wait_for_the_bundle_and_a_cancelled_waiter_hears_nothing_while_the_asset_still_loads()
    {
        var item = NewItem("a.ab");
        var got = new List<string>();
        int cancelled = item.AssetLoad("note", typeof(TextAsset), _ => got.Add("cancelled"));
        item.AssetLoad("note", typeof(TextAsset), o => got.Add(((TextAsset)o).Text));
        Assert.Equal(["a.ab"], _loader.Started); // the asset started the bundle load
        // Cancelling takes the asset name together with the handle, and leaves the other waiter on
        // the same asset in place.
        item.CancelAssetLoad("note", cancelled);

        _loader.Finish("a.ab", true);
        _f.Frames(1); // bundle done: the asset load starts
        Assert.Equal(1, _loader.AssetLoadsStarted);
        _f.Frames(1);
        Assert.Equal(["note of a.ab"], got);
        // The object stays in the record for later requests, while the finished routine is cleared
        // from it.
        Assert.NotNull(item.assetInfos["note"].assetObject);
        Assert.Null(item.assetInfos["note"].coroutine);
    }

    [Fact]
    public void A_synchronous_load_while_the_asynchronous_one_runs_answers_at_once_and_the_later_result_calls_the_waiters()
    {
        var item = NewItem("a.ab");
        item.BundleLoadSync(true);
        EngineObject later = null;
        item.AssetLoad("note", typeof(TextAsset), o => later = o);
        // Proves that the asynchronous load is really pending before the synchronous one overtakes
        // it.
        Assert.NotNull(item.assetInfos["note"].coroutine);
        var now = item.AssetLoadSync("note", typeof(TextAsset));
        Assert.NotNull(now);
        Assert.Null(later);
        _f.Frames(1);
        Assert.Same(now, later); // the bundle keeps the asset resident: the same object
        Assert.Same(later, item.assetInfos["note"].assetObject);
    }

    [Fact]
    public void Destroy_stops_pending_asset_loads_drops_their_waiters_and_releases_the_dependencies()
    {
        var item = NewItem("a.ab");
        var dep = NewItem("dep1.ab");
        // The reference is taken by hand, so the count is 1 before Destroy and 0 after it, which
        // shows one release per dependency.
        dep.Retain();
        item.dependencies = [dep];
        dep.BundleLoadSync(true);
        item.BundleLoadSync(true);
        bool called = false;
        item.AssetLoad("note", typeof(TextAsset), _ => called = true);
        item.AssetLoad("other", typeof(TextAsset), _ => called = true);
        // Kept in a local so that the bundle itself can still be examined once the item has been
        // destroyed.
        var bundle = item.assetBundle;
        item.Destroy(true);
        // Several frames are run so that a callback left behind by either load would have time to
        // show up.
        _f.Frames(3);
        Assert.False(called);
        Assert.Equal(2, _loader.Cancelled.Count);
        Assert.Empty(item.assetInfos);
        Assert.True(bundle.IsDestroyed);
        Assert.Null(item.dependencies);
        Assert.Equal(0, dep.refCount);
        Assert.True(item.isOnlyDownload);
    }

    [Fact]
    public void Assets_asked_of_a_bundle_that_failed_are_answered_with_nothing_and_an_error_line()
    {
        var item = NewItem("a.ab");
        // Starts as a real object, so that null afterwards proves the callback ran and was handed
        // null.
        EngineObject got = new TextAsset("placeholder", []);
        item.AssetLoad("note", typeof(TextAsset), o => got = o);
        _loader.Finish("a.ab", false, ok: false);
        _f.Frames(1);
        Assert.Null(got);
        Assert.Contains("AssetLoadSync fail:a.ab  note", _f.Errors);
        Assert.Equal(0, _loader.AssetLoadsStarted);

        // A later request starts the bundle again.
        item.AssetLoad("note", typeof(TextAsset), o => got = o);
        // The failure is not remembered as a final answer: the same key is started a second time.
        Assert.Equal(["a.ab", "a.ab"], _loader.Started);
    }

    [Fact]
    public void Cancelling_a_bundle_load_stops_the_routine_and_drops_only_that_waiter()
    {
        var item = NewItem("a.ab");
        var calls = new List<int>();
        item.BundleLoad(false, _ => calls.Add(1), true);
        item.BundleLoad(false, _ => calls.Add(2), true);
        int second = item.bundleCallbacks[1].Handle;
        item.CancelBundleLoad(second);
        Assert.Equal(["a.ab"], _loader.Cancelled);
        Assert.False(item.IsLoading());
        Assert.Single(item.bundleCallbacks);
        // Finishing the load after the cancel checks that a late result reaches neither the waiter
        // left in the list nor the item.
        _loader.Finish("a.ab", true);
        _f.Frames(2);
        Assert.Empty(calls); // the routine is gone: nobody is called
        Assert.Null(item.assetBundle);
    }

    [Fact]
    public void Print_info_names_the_size_the_count_and_on_request_the_assets_or_the_dependencies()
    {
        var item = NewItem("a.ab");
        // 3072 bytes are 3 * 1024, hence the "3K" expected below.
        item.size = 3072;
        item.Retain();
        item.dependencies = [NewItem("dep1.ab")];
        item.BundleLoadSync(false);
        item.AssetLoadSync("note", typeof(TextAsset));
        item.PrintInfo(0);
        item.PrintInfo(1);
        item.PrintInfo(-1);
        // Each expected text must equal a whole log entry, so the heading and its indented names
        // have to be written as one entry.
        Assert.Contains("a.ab size: 3K ref: 1", _f.Infos);
        Assert.Contains("a.ab size: 3K ref: 1\n\tnote", _f.Infos);
        Assert.Contains("a.ab size: 3K ref: 1\n\tdep1.ab", _f.Infos);
    }
}
