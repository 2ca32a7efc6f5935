/*
 * Drives AssetMgr's downloads end to end against a ContentServer on loopback. The constructor puts
 * a version 1 package in the fixture's inside folder; Update then writes changed bundles to the
 * server's folder and a newer version list to the outside folder, and loads that list. A test
 * usually goes on with BeginDownload, queues work with AssetLoad, AssetBundleLoad or AddDownload,
 * and pumps frames until a callback or counter shows the end. It then compares the counters, the
 * server's request log and the files on disk. AssetMgr's state is static, so the class sits in the
 * "Engine" collection, whose tests do not run in parallel with each other.
 */
using LibVorn;
using LibVornNoLua;
using Vorn.Engine;
using Fault = Vorn.Framework.Tests.ContentServer.Fault;

namespace Vorn.Framework.Tests;

/// <summary>Downloads of the app loader from a real content server on loopback, good and bad.</summary>
[Collection("Engine")]
public sealed class DownloadTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the fixture's folders can be used
    /// there. xUnit builds a new instance for each test case, and with it a new fixture and server.
    /// </summary>
    private readonly AssetFixture _f = new();
    private readonly string _serverRoot;
    private readonly ContentServer _server;
    /// <summary>
    /// The version 1 package, kept so that a test can compare its hashes with those of an update.
    /// </summary>
    private readonly PackageBuilder _package;

    public DownloadTests()
    {
        // The served folder lies under the fixture's root but apart from the inside and outside
        // folders, so a file can reach the outside folder from here only by a download.
        _serverRoot = Path.Combine(_f.Engine.Root, "server");
        _server = new ContentServer(_serverRoot);
        _package = PackageBuilder.Write(_f.Inside, version: 1);
        AssetMgr.SetUpdateUrl(_server.Url);
    }

    public void Dispose()
    {
        // The server ends before the fixture, because the folder it serves belongs to the
        // fixture's root.
        _server.Dispose();
        _f.Dispose();
    }

    /// <summary>Puts a newer version on the server and its version list in the outside folder, as a script would, and reads it.</summary>
    private PackageBuilder Update(int version = 2, string uiTitle = "updated", string commonText = "shared", IEnumerable<TestContent.Written> extra = null)
    {
        // With the default commonText the common bundle gets the same content, and so the same
        // hash, as in the package; only the ui bundle then differs. This call also writes a
        // version list on the server, but the list read below is the one in the outside folder.
        var p = PackageBuilder.Write(_serverRoot, version, uiTitle, commonText);
        var all = new List<TestContent.Written> { p.Ui, p.Common, p.Manifest };
        // Extra bundles must be in the list, or AssetMgr would treat them as unlisted and ask for
        // them by bare key, without a hash to check.
        all.AddRange(extra ?? []);
        TestContent.WriteVersion(_f.Outside, version, all);
        AssetMgr.LoadVersion(null, null);
        // Shows that the list in the outside folder won over the package's version 1; without this
        // a test could pass or fail on the wrong list.
        Assert.Equal(version, AssetMgr.assetVersion);
        return p;
    }

    /// <summary>
    /// RealName carries the hash after the key, as in "assets/ui.ab_" and 8 hex digits, so two
    /// versions of a bundle can lie side by side.
    /// </summary>
    private string OutsideFile(TestContent.Written w) => Path.Combine(_f.Outside, w.RealName);

    /// <summary>
    /// Counts bundles that have ended either way, so a wait on it also ends when downloads fail.
    /// </summary>
    private static int Finished => AssetMgr.downloadedNum + AssetMgr.downloadFailNum;

    private void AssertNoPartialFiles()
    {
        // GetFiles throws on a missing folder, and a folder that does not exist holds no stray
        // files.
        if (!Directory.Exists(_f.Outside)) return;
        var stray = Directory.GetFiles(_f.Outside, "*", SearchOption.AllDirectories)
            .Where(p => p.EndsWith("_temp") || p.Contains(".part-")).ToList();
        Assert.Empty(stray);
    }

    [Fact]
    public void A_changed_bundle_is_downloaded_checked_stored_under_its_name_and_loaded()
    {
        var p = Update();
        AssetMgr.BeginDownload();
        EngineObject title = null;
        // The load is asked for as "assets/ui" while the item is cached as "assets/ui.ab"; the
        // load itself starts the download, with no AddDownload before it.
        AssetMgr.AssetLoad("assets/ui", "title", typeof(TextAsset), o => title = o);
        Assert.True(_f.RunUntil(() => title is not null));
        Assert.Equal("updated", ((TextAsset)title).Text);
        Assert.Equal(1, _server.Count(p.Ui.RealName));
        Assert.True(File.Exists(OutsideFile(p.Ui)));
        // The text alone does not show where the bundle was opened; its source path must lie in
        // the outside folder.
        Assert.StartsWith(_f.Outside, _f.Item("assets/ui.ab").assetBundle.Source);
        Assert.Equal((1, 1, 0, 0), (AssetMgr.downloadTotalNum, AssetMgr.downloadedNum, AssetMgr.downloadFailNum, AssetMgr.downloadingNum));
        Assert.Equal((p.Ui.Size, p.Ui.Size, 0), (AssetMgr.downloadTotalSize, AssetMgr.downloadedSize, AssetMgr.downloadingSize));
        Assert.Equal(0, _server.Count(p.Common.RealName)); // unchanged: read from the package
        AssertNoPartialFiles();
    }

    [Fact]
    public void Download_only_requests_need_no_request_when_the_package_or_the_outside_folder_holds_the_version()
    {
        var p = Update(commonText: "shared"); // the common bundle is the package's own version
        Assert.Equal(_package.Common.Hash, p.Common.Hash);
        Assert.True(AssetMgr.HasAssetBundle("assets/common.ab", p.Common.Hash));
        Assert.False(AssetMgr.HasAssetBundle("assets/ui.ab", p.Ui.Hash));
        AssetMgr.BeginDownload();
        AssetMgr.AddDownload("assets/common.ab", false);
        // Waiting for the item to stop loading gives a wrongly sent request time to show up in the
        // checks below.
        _f.RunUntil(() => !_f.Item("assets/common.ab").IsLoading(), 200);
        Assert.Equal(0, AssetMgr.downloadTotalNum);
        Assert.Empty(_server.Requests);
        Assert.Null(_f.Item("assets/common.ab").assetBundle); // made present, not opened
        // With false as second argument AddDownload takes no reference; with true the new item
        // starts with a refCount of 1, as the replacement test below shows.
        Assert.Equal(0, _f.Item("assets/common.ab").refCount);

        AssetMgr.AddDownload("assets/ui.ab", false);
        Assert.True(_f.RunUntil(() => AssetMgr.downloadedNum == 1));
        Assert.True(AssetMgr.HasAssetBundle("assets/ui.ab", p.Ui.Hash));
        // Drops the cached items, so the next AddDownload has to find the bundle on disk. The
        // request count of 1 at the end is the first download's.
        AssetMgr.UnloadAll();
        AssetMgr.AddDownload("assets/ui.ab", false); // now in the outside folder: done at once, nothing opened
        Assert.False(_f.Item("assets/ui.ab").IsLoading());
        Assert.Equal(1, _server.Count(p.Ui.RealName));
    }

    [Fact]
    public void Eleven_downloads_at_once_send_ten_requests_and_the_eleventh_waits_for_a_free_place()
    {
        var bundles = Enumerable.Range(0, 11).Select(i => TestContent.WriteText(_serverRoot, $"assets/b{i}.ab", "Assets/B/t.txt", "bundle " + i)).ToList();
        Update(extra: bundles);
        AssetMgr.BeginDownload();
        // Set before anything is queued: no answer ends while the server holds, so the ten places
        // stay taken and the eleventh bundle has to wait.
        _server.Hold = true;
        foreach (var b in bundles) AssetMgr.AddDownload(b.Key, false);
        Assert.Equal(11, AssetMgr.downloadTotalNum);
        Assert.True(_f.RunUntil(() => _server.Requests.Count == 10));
        // Sixty more frames give an eleventh request the chance to appear; the count reached 10
        // just before, so checking at once would prove little.
        _f.Frames(60);
        Assert.Equal(10, _server.Requests.Count);
        // The waiting bundle is already in downloadTotalNum (11) but not in downloadingNum (10).
        Assert.Equal(10, AssetMgr.downloadingNum);
        Assert.Equal(10, _server.MaxInFlight);

        _server.Release();
        Assert.True(_f.RunUntil(() => AssetMgr.downloadedNum == 11));
        Assert.Equal(11, _server.Requests.Count);
        Assert.True(_server.MaxInFlight <= 10);
        Assert.Equal((0, 0, 0), (AssetMgr.downloadingNum, AssetMgr.downloadingSize, AssetMgr.downloadFailNum));
        Assert.Equal(bundles.Sum(b => b.Size), AssetMgr.downloadedSize);
        Assert.All(bundles, b => Assert.True(File.Exists(OutsideFile(b))));
    }

    [Fact]
    public void A_body_whose_hash_does_not_match_is_tried_five_times_one_second_apart_and_deleted_each_time()
    {
        var p = Update();
        // The server sees the path without the "StreamingAssets/" that stands in the URL, so the
        // fault is matched on RealName alone.
        _server.FaultFor = path => path == p.Ui.RealName ? Fault.WrongBody : Fault.None;
        AssetMgr.BeginDownload();
        bool? loaded = null;
        AssetMgr.AssetBundleLoad("assets/ui", ok => loaded = ok);
        Assert.True(_f.RunUntil(() => loaded is not null, 2000));
        Assert.False(loaded);

        var times = _server.Requests.Where(r => r.Path == p.Ui.RealName).Select(r => r.Time).ToList();
        Assert.Equal(5, times.Count);
        // Five requests leave four gaps. The lower bound proves the pause between attempts, the
        // upper one that nothing else delays them.
        for (int i = 1; i < times.Count; i++) Assert.InRange(times[i] - times[i - 1], 1.0, 1.5);
        // The number after "fail" tells the kinds apart: 1 for a body with the wrong hash, 2 for a
        // request that failed, as in the tests below.
        Assert.Equal(5, _f.Warnings.Count(w => w == "DownloadBundle fail 1:" + _server.Url + "StreamingAssets/" + p.Ui.RealName));
        // Counters go by bundle, not by attempt: five failed attempts still make one failure.
        Assert.Equal((1, 0, 1), (AssetMgr.downloadTotalNum, AssetMgr.downloadedNum, AssetMgr.downloadFailNum));
        Assert.False(File.Exists(OutsideFile(p.Ui)));
        Assert.Contains("async load AssetBundle fail:" + p.Ui.RealName, _f.Errors);
        AssertNoPartialFiles();
    }

    [Fact]
    public void With_no_attempts_allowed_every_download_fails_at_once_without_a_request()
    {
        var p = Update();
        AssetMgr.BeginDownload();
        AssetMgr.maxDownloadCount = 0;
        bool? loaded = null;
        AssetMgr.AssetBundleLoad("assets/ui", ok => loaded = ok);
        // Callers may rely on the callback coming in a later frame, even when the outcome is
        // already known.
        Assert.Null(loaded); // even so, never inside the call
        _f.Frames(1);
        Assert.False(loaded);
        Assert.Empty(_server.Requests);
        Assert.Equal((1, 1, 0), (AssetMgr.downloadTotalNum, AssetMgr.downloadFailNum, AssetMgr.downloadedNum));
    }

    [Theory]
    [InlineData(Fault.NotFound, "HTTP/1.1 404 Not Found")]
    [InlineData(Fault.ServerError, "HTTP/1.1 500 Internal Server Error")]
    [InlineData(Fault.DropMidBody, "")]
    [InlineData(Fault.NeverAnswer, "no data received")]
    public void A_failing_server_is_retried_then_given_up_with_the_counters_right_and_no_file_left(Fault fault, string errorText)
    {
        var p = Update();
        // Shortens the wait for a silent server, so that the NeverAnswer case gives up after 0.3
        // seconds on each attempt.
        DownloadAttempt.StallSeconds = 0.3;
        AssetMgr.maxDownloadCount = 2;
        _server.FaultFor = path => path == p.Ui.RealName ? fault : Fault.None;
        AssetMgr.BeginDownload();
        bool? loaded = null;
        AssetMgr.AssetBundleLoad("assets/ui", ok => loaded = ok);
        Assert.True(_f.RunUntil(() => loaded is not null, 3000));
        Assert.False(loaded);
        Assert.Equal(2, _server.Count(p.Ui.RealName));
        Assert.Equal((1, 0, 1, 0, 0), (AssetMgr.downloadTotalNum, AssetMgr.downloadedNum, AssetMgr.downloadFailNum, AssetMgr.downloadingNum, AssetMgr.downloadingSize));
        string url = _server.Url + "StreamingAssets/" + p.Ui.RealName;
        Assert.Equal(2, _f.Warnings.Count(w => w.StartsWith("DownloadBundle fail 2:")));
        // Both counts being 2 means that no warning with this prefix carries anything after the
        // URL.
        Assert.Equal(2, _f.Warnings.Count(w => w == "DownloadBundle fail 2:" + url)); // exactly that; the detail follows on its own line
        var details = _f.Infos.Where(i => i.StartsWith("ASSETS: " + url + ": ")).ToList();
        Assert.Equal(2, details.Count);
        Assert.All(details, d => Assert.Contains(errorText, d));
        Assert.False(File.Exists(OutsideFile(p.Ui)));
        AssertNoPartialFiles();
        Assert.DoesNotContain(_f.Errors, e => e.Contains("Exception"));
    }

    [Fact]
    public void A_server_stopped_during_ten_downloads_fails_them_all_and_gives_back_every_place()
    {
        // Ten bundles, as many as may download at once, so each holds a place when the server
        // stops.
        var bundles = Enumerable.Range(0, 10).Select(i => TestContent.WriteText(_serverRoot, $"assets/s{i}.ab", "Assets/S/t.txt", new string('x', 20000) + i)).ToList();
        Update(extra: bundles);
        AssetMgr.maxDownloadCount = 3;
        AssetMgr.BeginDownload();
        _server.Hold = true;
        foreach (var b in bundles) AssetMgr.AddDownload(b.Key, false);
        // Stopping only after the ten requests have arrived makes sure they are cut in flight; the
        // retries then find no server.
        Assert.True(_f.RunUntil(() => _server.Requests.Count == 10));
        _server.Stop();
        Assert.True(_f.RunUntil(() => Finished == 10, 3000));
        Assert.Equal((10, 0, 10), (AssetMgr.downloadTotalNum, AssetMgr.downloadedNum, AssetMgr.downloadFailNum));
        // A place or size not given back on failure would remain here, and would block later
        // downloads for good.
        Assert.Equal((0, 0), (AssetMgr.downloadingNum, AssetMgr.downloadingSize));
        Assert.All(bundles, b => Assert.False(File.Exists(OutsideFile(b))));
        AssertNoPartialFiles();
    }

    [Fact]
    public void An_unlisted_bundle_is_fetched_under_its_bare_key_and_cannot_be_verified()
    {
        Update();
        // Written under the bare key, without a hash in the name, and left out of the list that
        // Update has just loaded.
        TestContent.WriteText(_serverRoot, "assets/loose.ab", "Assets/L/t.txt", "loose", versioned: false);
        AssetMgr.maxDownloadCount = 1;
        bool? loaded = null;
        AssetMgr.AssetBundleLoad("assets/loose", ok => loaded = ok);
        Assert.True(_f.RunUntil(() => loaded is not null));
        Assert.False(loaded);
        // The server did answer, so the load fails for want of a listed hash and not for a missing
        // file.
        Assert.Equal(1, _server.Count("assets/loose.ab"));
        Assert.Equal("", _f.Item("assets/loose.ab").hash);
    }

    [Fact]
    public void Adding_a_download_of_a_changed_bundle_replaces_the_cached_item_but_keeps_the_objects_taken_from_it()
    {
        // Version 1 must be loaded and its title taken before Update, so that there is an old item
        // to replace.
        Assert.True(LoadFromPackage("assets/ui"));
        var oldTitle = (TextAsset)AssetMgr.AssetLoadSync("assets/ui", "title", typeof(TextAsset));
        var oldItem = _f.Item("assets/ui.ab");
        Assert.Equal("welcome", oldTitle.Text);

        AssetMgr.AddDownload("assets/nothing.ab", true); // not listed, not cached: an item is made
        var unlisted = _f.Item("assets/nothing.ab");
        AssetMgr.AddDownload("assets/nothing.ab", true); // not listed but cached: nothing happens
        Assert.Same(unlisted, _f.Item("assets/nothing.ab"));
        // Still 1 after two calls: the second one added no reference.
        Assert.Equal(1, unlisted.refCount);
        AssetMgr.AddDownload("assets/ui.ab", true); // same version: nothing happens
        Assert.Same(oldItem, _f.Item("assets/ui.ab"));

        var p = Update();
        AssetMgr.BeginDownload();
        // The same call as before the update, but the list now names another hash for the key, so
        // the cached item no longer fits and a new one takes its place.
        AssetMgr.AddDownload("assets/ui.ab", true);
        var newItem = _f.Item("assets/ui.ab");
        Assert.NotSame(oldItem, newItem);
        Assert.True(EngineObject.IsAlive(oldTitle)); // the old objects live on
        Assert.Equal(1, newItem.refCount);
        Assert.True(_f.RunUntil(() => newItem.IsLoaded()));
        Assert.Equal("updated", ((TextAsset)AssetMgr.AssetLoadSync("assets/ui", "title", typeof(TextAsset))).Text);
        Assert.Equal("welcome", oldTitle.Text);
        Assert.Equal(1, AssetMgr.downloadedNum);
    }

    private bool LoadFromPackage(string name)
    {
        // The version list and the manifest are read before the bundle is asked for. The outside
        // folder has no list yet, so the package's own is used.
        AssetMgr.LoadVersion(null, null);
        AssetMgr.LoadManifest();
        bool? loaded = null;
        AssetMgr.AssetBundleLoad(name, ok => loaded = ok);
        _f.RunUntil(() => loaded is not null, 300);
        // False covers both a failed load and a callback that did not come in time, as null ==
        // true is false.
        return loaded == true;
    }

    [Fact]
    public void Repair_fetches_a_damaged_download_again_leaves_an_intact_one_and_drops_the_downloaded_version_list()
    {
        // Both texts differ from the package, so both bundles are downloaded, giving one to damage
        // and one to leave intact.
        var p = Update(commonText: "changed too");
        AssetMgr.BeginDownload();
        AssetMgr.AddDownload("assets/ui.ab", false);
        AssetMgr.AddDownload("assets/common.ab", false);
        Assert.True(_f.RunUntil(() => AssetMgr.downloadedNum == 2));
        AssetMgr.UnloadAll();
        var versionFile = Path.Combine(_f.Outside, "version.ab");

        Assert.False(AssetMgr.Repair()); // all verify: nothing to do
        Assert.True(File.Exists(versionFile));

        var commonFile = OutsideFile(p.Common);
        var commonTime = File.GetLastWriteTimeUtc(commonFile);
        var uiFile = OutsideFile(p.Ui);
        var damaged = File.ReadAllBytes(uiFile);
        // Flips the bits of the tenth byte from the end. The length stays the same, so a check of
        // the size alone would miss the damage.
        damaged[^10] ^= 0xFF;
        File.WriteAllBytes(uiFile, damaged);

        AssetMgr.BeginDownload();
        Assert.True(AssetMgr.Repair());
        // The path may be logged with forward slashes or with the platform's own.
        Assert.Contains(_f.Warnings, w => w.StartsWith("===Repair Delete:" + uiFile.Replace('\\', '/')) || w.StartsWith("===Repair Delete:" + uiFile));
        Assert.False(File.Exists(versionFile));
        // Counting has started again from zero: the repaired bundle makes 1, not 3 with the two
        // earlier ones.
        Assert.True(_f.RunUntil(() => AssetMgr.downloadedNum == 1));
        Assert.Equal(2, _server.Count(p.Ui.RealName));
        Assert.Equal(1, _server.Count(p.Common.RealName));
        // An unchanged write time shows that the intact file was not written again, which its hash
        // alone could not tell.
        Assert.Equal(commonTime, File.GetLastWriteTimeUtc(commonFile));
        Assert.Equal(p.Ui.Hash, AssetLoaderApp.BundleHash(uiFile, p.Ui.RealName));
    }

    [Fact]
    public void Clear_cache_deletes_only_unlisted_versions_and_never_follows_a_link_out_of_the_folder()
    {
        Assert.Equal(0, AssetMgr.ClearCache()); // no "assets" folder yet
        var mgr = AssetFixture.Mgr;
        // The list is set directly, so 0a1b2c3d is the one listed version and 99999999 stands for
        // an old one.
        mgr.bundleVersions = new() { ["assets/game/luar.ab"] = new AssetMgr.VersionInfo { hash = "0a1b2c3d", size = 3 } };
        string dir = Path.Combine(_f.Outside, "assets", "game");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "luar.ab_0a1b2c3d"), new byte[3]);
        File.WriteAllBytes(Path.Combine(dir, "luar.ab_99999999"), new byte[7]);
        File.WriteAllBytes(Path.Combine(dir, "luar.ab_99999999_temp"), new byte[5]);
        File.WriteAllBytes(Path.Combine(dir, "notes.txt"), new byte[5]);
        File.WriteAllBytes(Path.Combine(_f.Outside, "version.ab"), new byte[5]);
        // What belongs to one version: a cut download's part file and validator, a refused file set aside.
        string[] ofListed = ["luar.ab_0a1b2c3d_temp.part", "luar.ab_0a1b2c3d_temp.part.tag", "luar.ab_0a1b2c3d.bad"];
        (string Name, int Size)[] ofOld = [("luar.ab_99999999_temp.part", 11), ("luar.ab_99999999_temp.part.tag", 13), ("luar.ab_99999999.bad", 17), ("luar.ab_99999999_temp.bad", 19)];
        foreach (var n in ofListed) File.WriteAllBytes(Path.Combine(dir, n), new byte[2]);
        foreach (var (n, size) in ofOld) File.WriteAllBytes(Path.Combine(dir, n), new byte[size]);

        // A folder elsewhere with an old-looking bundle file, linked from inside the outside folder.
        string elsewhere = Path.Combine(_f.Engine.Root, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        File.WriteAllBytes(Path.Combine(elsewhere, "keep.ab_12345678"), new byte[9]);
        // Following this link would delete keep.ab_12345678, which has the name of an unlisted
        // bundle, and add its 9 bytes to the result.
        Directory.CreateSymbolicLink(Path.Combine(_f.Outside, "assets", "link"), elsewhere);

        // ClearCache returns the bytes it freed, here 67: the old bundle's 7 and the 11, 13, 17
        // and 19 of the files belonging to it. One file too many or too few changes the sum.
        Assert.Equal(7 + 11 + 13 + 17 + 19, AssetMgr.ClearCache());
        Assert.All(ofListed, n => Assert.True(File.Exists(Path.Combine(dir, n)), n));
        Assert.All(ofOld, f => Assert.False(File.Exists(Path.Combine(dir, f.Name)), f.Name));
        Assert.True(File.Exists(Path.Combine(dir, "luar.ab_0a1b2c3d")));
        Assert.False(File.Exists(Path.Combine(dir, "luar.ab_99999999")));
        // A plain "_temp" file stays even for an old version, unlike the "_temp.part" and
        // "_temp.bad" files beside it.
        Assert.True(File.Exists(Path.Combine(dir, "luar.ab_99999999_temp")));
        Assert.True(File.Exists(Path.Combine(dir, "notes.txt")));
        Assert.True(File.Exists(Path.Combine(_f.Outside, "version.ab")));
        Assert.True(File.Exists(Path.Combine(elsewhere, "keep.ab_12345678")));
        Assert.Contains("===ClearCache:assets/game/luar.ab_99999999", _f.Infos);
    }

    [Fact]
    public void A_full_disk_while_writing_a_download_is_logged_and_leaves_no_file_under_the_final_name()
    {
        var p = Update(uiTitle: new string('u', 200_000)); // a bundle larger than the small disk below
        string assetsDir = Path.Combine(_f.Outside, "assets");
        // The folder must exist to be mounted over. Only "assets" is covered, so the version list
        // that Update wrote beside it stays on the normal disk.
        Directory.CreateDirectory(assetsDir);
        if (!SmallDisk.TryMount(assetsDir, "64k"))
            return; // needs the right to mount a tmpfs (root on Linux); the other download faults are covered above
        // The finally block unmounts even when an assertion fails; otherwise the tmpfs would stay
        // mounted inside the fixture's folder.
        try
        {
            AssetMgr.maxDownloadCount = 2;
            AssetMgr.BeginDownload();
            bool? loaded = null;
            AssetMgr.AssetBundleLoad("assets/ui", ok => loaded = ok);
            Assert.True(_f.RunUntil(() => loaded is not null, 3000));
            Assert.False(loaded);
            Assert.Equal(1, AssetMgr.downloadFailNum);
            Assert.Contains(_f.Warnings, w => w == "DownloadBundle fail 2:" + _server.Url + "StreamingAssets/" + p.Ui.RealName);
            // The system's own message, such as "No space left on device", must reach the log, so
            // that a full disk can be told from a network failure.
            Assert.Contains(_f.Infos, i => i.StartsWith("ASSETS: ") && i.Contains("space", StringComparison.OrdinalIgnoreCase));
            Assert.False(File.Exists(OutsideFile(p.Ui)));
            AssertNoPartialFiles();
        }
        finally { SmallDisk.Unmount(assetsDir); }
    }
}

/// <summary>A tiny tmpfs mounted over a folder, to make a full disk (Linux, with the right to mount).</summary>
internal static class SmallDisk
{
    /// <summary>
    /// On other systems the &amp;&amp; stops before any process is started. The folder is quoted
    /// because its path may contain spaces.
    /// </summary>
    public static bool TryMount(string dir, string size) => OperatingSystem.IsLinux() && Run("mount", $"-t tmpfs -o size={size} tmpfs \"{dir}\"");
    public static void Unmount(string dir) => Run("umount", $"\"{dir}\"");

    /// <summary>
    /// True only for exit code 0. A program that cannot be started raises Win32Exception, which
    /// also becomes false, so TryMount answers false alike for a missing tool and a refused mount,
    /// and the caller skips its test.
    /// </summary>
    private static bool Run(string file, string args)
    {
        try
        {
            using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(file, args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            p.WaitForExit(5000);
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }
}
