/*
 * Takes content from version 1, written into the package folder, to version 2 on a test server,
 * and checks which version can still be shown after each kind of trouble. The usual path is to
 * stage a list at NewVersionFile, read it with LoadVersion under the new name, fetch bundles with
 * BeginDownload and AddDownload, then let CommitVersion turn the staged list into version.ab.
 * LoadVersion without a name plays the part of a restart, and Title shows which content really
 * loads. AssetMgr is static state shared by the tests, so they run in the "Engine" collection, and
 * xUnit builds a new fixture, server and package for each case.
 */
using System.Text;
using LibVorn;
using LibVornNoLua;
using Vorn.Engine;
using Fault = Vorn.Framework.Tests.ContentServer.Fault;

namespace Vorn.Framework.Tests;

/// <summary>
/// What a hot update leaves on the device when things go wrong: a version bundle that does not read, a
/// download that fails part-way, a process killed in the middle. The device must always keep one whole
/// version it can show offline.
/// </summary>
[Collection("Engine")]
public sealed class UpdateSafetyTests : IDisposable
{
    private readonly AssetFixture _f = new();
    private readonly string _serverRoot;
    private readonly ContentServer _server;
    private readonly PackageBuilder _package;

    /// <summary>
    /// The field initializer has already made the fixture when this body runs, so its folders can
    /// be used here. The package holds version 1, whose title is "welcome"; the server starts
    /// without version 2, which each test writes as it needs.
    /// </summary>
    public UpdateSafetyTests()
    {
        _serverRoot = Path.Combine(_f.Engine.Root, "server");
        _server = new ContentServer(_serverRoot);
        _package = PackageBuilder.Write(_f.Inside, version: 1);
        AssetMgr.SetUpdateUrl(_server.Url);
    }

    /// <summary>
    /// The server goes first, since its files lie under the fixture's engine root.
    /// </summary>
    public void Dispose()
    {
        _server.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// A staged list waits here, under a name of its own, so reading it leaves version.ab untouched
    /// until CommitVersion succeeds.
    /// </summary>
    private string NewVersionFile => Path.Combine(_f.Outside, BundlePaths.ToKey(AssetMgr.newVersionBundleName));
    private string VersionInForce => Path.Combine(_f.Outside, "version.ab");

    /// <summary>
    /// Gives the callback one frame to come. If it has not, the result stays null, and both
    /// Assert.True and Assert.False fail on null, so every asserted call also checks that an answer
    /// came.
    /// </summary>
    private bool? LoadVersion(string name = null)
    {
        bool? read = null;
        AssetMgr.LoadVersion(ok => read = ok, name);
        _f.Frames(1);
        return read;
    }

    /// <summary>
    /// Unloads everything first, so that the text comes from the bundle of the version now in force
    /// and not from one loaded earlier. "(none)" means the load answered without a text asset; null
    /// means it did not answer within the limit.
    /// </summary>
    private string Title()
    {
        AssetMgr.UnloadAll();
        string title = null;
        AssetMgr.AssetLoad("assets/ui", "title", typeof(TextAsset), o => title = (o as TextAsset)?.Text ?? "(none)");
        _f.RunUntil(() => title is not null, 600);
        return title;
    }

    /// <summary>The bytes of a version bundle whose list.txt (or version.txt) is the given text.</summary>
    private static byte[] VersionBundle(string versionText, string listText)
    {
        // The lead-in of 3 bytes follows from the file name: "version.ab" has 10 characters, and
        // 10 % 4 + 1 = 3. With another length the bundle would fail for its lead-in and not for
        // the text under test.
        var w = TestContent.Texts("version.ab", ("version.txt", versionText), ("list.txt", listText));
        var data = w.ToBytes();
        var file = new byte[3 + data.Length];
        data.CopyTo(file, 3);
        return file;
    }

    /// <summary>
    /// Each row breaks one thing only. The "no list.txt" row puts the 3 lead-in bytes on by hand,
    /// because its bundle has one asset and cannot come from VersionBundle. The garbage is
    /// computed, (i * 37 + 11) cut to a byte, giving 11, 48, 85 and so on, so a failure repeats
    /// with the same bytes.
    /// </summary>
    public static TheoryData<string, byte[]> Unreadable => new()
    {
        { "a size that is not a number", VersionBundle("2\n", "assets/ui.ab#0a1b2c3d#12x\n") },
        { "a key listed twice", VersionBundle("2\n", "assets/ui.ab#0a1b2c3d#1\nassets/ui.ab#0a1b2c3d#1\n") },
        { "a version that is not a number", VersionBundle("two\n", "assets/ui.ab#0a1b2c3d#1\n") },
        { "no list.txt", TestContent.Texts("version.ab", ("version.txt", "2\n")).ToBytes().Prepend((byte)0).Prepend((byte)0).Prepend((byte)0).ToArray() },
        { "binary garbage", Enumerable.Range(0, 600).Select(i => (byte)(i * 37 + 11)).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_downloaded_version_bundle_that_does_not_read_is_set_aside_and_the_package_version_is_used(string what, byte[] bytes)
    {
        Directory.CreateDirectory(_f.Outside);
        File.WriteAllBytes(VersionInForce, bytes);

        // The answer is true although the downloaded file is broken, because the package's own
        // list is read in its place.
        Assert.True(LoadVersion(), what);
        Assert.Equal(1, AssetMgr.assetVersion);
        Assert.Equal(_package.Ui.Hash, AssetFixture.Mgr.bundleVersions["assets/ui.ab"].hash);
        Assert.False(File.Exists(VersionInForce));
        Assert.NotEmpty(_f.Errors);
        // A ".bad" copy is optional here, but if there is one it must hold the rejected bytes
        // unchanged.
        if (File.Exists(VersionInForce + ".bad")) Assert.Equal(bytes, File.ReadAllBytes(VersionInForce + ".bad"));
        Assert.Equal("welcome", Title());

        // The next start reads the package's list at once.
        Assert.True(LoadVersion());
        // version.ab is gone by now, so this second read has only the package's list to find.
        Assert.Equal(1, AssetMgr.assetVersion);
    }

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_update_version_bundle_that_does_not_read_is_never_put_in_force_and_the_list_in_force_stays(string what, byte[] bytes)
    {
        // Version 2 is in force (its list downloaded before, its bundles on the server).
        var v2 = PackageBuilder.Write(_serverRoot, 2, "second");
        // Only the list goes to the device; the bundles stay on the server. Nothing reads this
        // list before the failing call below, so that call must itself fall back to version.ab to
        // end at version 2.
        TestContent.WriteVersion(_f.Outside, 2, [v2.Ui, v2.Common, v2.Manifest]);
        byte[] inForce = File.ReadAllBytes(VersionInForce);
        Directory.CreateDirectory(Path.GetDirectoryName(NewVersionFile)!);
        File.WriteAllBytes(NewVersionFile, bytes);

        Assert.False(LoadVersion(AssetMgr.newVersionBundleName), what);
        Assert.Equal(2, AssetMgr.assetVersion);
        Assert.Equal(v2.Ui.Hash, AssetFixture.Mgr.bundleVersions["assets/ui.ab"].hash);
        Assert.Equal(inForce, File.ReadAllBytes(VersionInForce));
        Assert.False(File.Exists(NewVersionFile));
        // With the rejected file removed there is nothing staged, so a commit must refuse and
        // leave version.ab byte for byte as it was.
        Assert.False(AssetMgr.CommitVersion());
        Assert.Equal(inForce, File.ReadAllBytes(VersionInForce));
    }

    [Fact]
    public void The_new_version_list_is_put_in_force_only_once_every_bundle_it_names_is_on_the_device()
    {
        // Both texts differ from the package's, so the ui and common bundles get new hashes, while
        // the manifest stays the package's own.
        var v2 = PackageBuilder.Write(_serverRoot, 2, "updated", "changed too");
        Directory.CreateDirectory(Path.GetDirectoryName(NewVersionFile)!);
        File.Copy(v2.VersionFile, NewVersionFile);
        Assert.True(LoadVersion(AssetMgr.newVersionBundleName));
        Assert.Equal(2, AssetMgr.assetVersion);

        // The first try: the changed template bundle is not found on the server; the changed shared one comes.
        AssetMgr.maxDownloadCount = 1;
        // The server is asked for "key_hash" names, so the fault is matched on RealName and not on
        // the key.
        _server.FaultFor = path => path == v2.Ui.RealName ? Fault.NotFound : Fault.None;
        AssetMgr.BeginDownload();
        foreach (var key in new[] { "assets/ui.ab", "assets/common.ab", "streamingassets.ab" }) AssetMgr.AddDownload(key, false);
        // The check for a total above 0 matters: before any download is counted, 0 + 0 == 0 would
        // end the wait at once.
        Assert.True(_f.RunUntil(() => AssetMgr.downloadedNum + AssetMgr.downloadFailNum == AssetMgr.downloadTotalNum && AssetMgr.downloadTotalNum > 0));
        Assert.Equal(1, AssetMgr.downloadFailNum);
        Assert.False(AssetMgr.CommitVersion());
        Assert.Contains(_f.Warnings, w => w.StartsWith("CommitVersion: asset version 2 is not installed: 1 of its 3 bundles") && w.Contains("assets/ui.ab"));
        Assert.False(File.Exists(VersionInForce));
        // The staged list outlives a refused commit, so the update can be taken up again.
        Assert.True(File.Exists(NewVersionFile));

        // Offline, a restart shows the old version whole.
        _server.Stop();
        Assert.True(LoadVersion());
        Assert.Equal(1, AssetMgr.assetVersion);
        Assert.Equal("welcome", Title());
        // The new common bundle did arrive, but under a name with its own hash, so version 1 still
        // finds its old text and the two versions do not mix.
        Assert.Equal("shared", ((TextAsset)AssetMgr.AssetLoadSync("assets/common", "shared", typeof(TextAsset))).Text);
    }

    [Fact]
    public void Once_every_bundle_came_the_new_list_is_in_force_and_a_restart_shows_the_new_version_offline()
    {
        var v2 = PackageBuilder.Write(_serverRoot, 2, "updated", "changed too");
        Directory.CreateDirectory(Path.GetDirectoryName(NewVersionFile)!);
        File.Copy(v2.VersionFile, NewVersionFile);
        Assert.True(LoadVersion(AssetMgr.newVersionBundleName));
        Assert.False(AssetMgr.CommitVersion()); // nothing downloaded yet

        AssetMgr.BeginDownload();
        foreach (var key in new[] { "assets/ui.ab", "assets/common.ab", "streamingassets.ab" }) AssetMgr.AddDownload(key, false);
        Assert.True(_f.RunUntil(() => AssetMgr.downloadedNum == 2)); // the manifest is the package's own
        Assert.True(AssetMgr.CommitVersion());
        // The list in force is the server's file byte for byte, lead-in included.
        Assert.Equal(File.ReadAllBytes(v2.VersionFile), File.ReadAllBytes(VersionInForce));
        Assert.False(File.Exists(NewVersionFile));
        Assert.Contains("CommitVersion: asset version 2 is in force", _f.Infos);

        // With the server stopped, the new texts can only come from files on the device.
        _server.Stop();
        Assert.True(LoadVersion());
        Assert.Equal(2, AssetMgr.assetVersion);
        AssetMgr.LoadManifest();
        Assert.Equal("updated", Title());
        Assert.Equal("changed too", ((TextAsset)AssetMgr.AssetLoadSync("assets/common", "shared", typeof(TextAsset))).Text);
    }

    [Fact]
    public void A_failed_download_is_tried_again_at_the_same_absolute_address()
    {
        var v2 = PackageBuilder.Write(_serverRoot, 2, "updated");
        TestContent.WriteVersion(_f.Outside, 2, [v2.Ui, v2.Common, v2.Manifest]);
        Assert.True(LoadVersion());
        int tries = 0;
        // The name is compared first, so only requests for the ui bundle raise the counter. Tries
        // 1 and 2 get a server error and try 3 is served, which makes the 3 requests counted
        // below. The increment is atomic because the server may call this from another thread.
        _server.FaultFor = path => path == v2.Ui.RealName && Interlocked.Increment(ref tries) <= 2 ? Fault.ServerError : Fault.None;
        Assert.Equal("updated", Title());
        Assert.Equal(3, _server.Count(v2.Ui.RealName));
        Assert.DoesNotContain(_server.Requests, r => r.Path.StartsWith('?'));
        string url = _server.Url + "StreamingAssets/" + v2.Ui.RealName;
        // One warning and one status line are expected for each of the two failed tries, both with
        // the full address, which shows that the retry did not shorten it.
        Assert.Equal(2, _f.Warnings.Count(w => w == "DownloadBundle fail 2:" + url));
        Assert.Equal(2, _f.Infos.Count(i => i == "ASSETS: " + url + ": HTTP/1.1 500 Internal Server Error"));
    }

    /// <summary>
    /// Builds a part file name as a download would: the target, the marker, then 32 hex digits that
    /// differ on every call.
    /// </summary>
    private static string PartName(string target) => target + PartFiles.Marker + Guid.NewGuid().ToString("N");

    [Fact]
    public void The_start_clears_what_killed_downloads_left_and_nothing_else()
    {
        string assets = Path.Combine(_f.Outside, "assets");
        Directory.CreateDirectory(assets);
        Directory.CreateDirectory(Path.GetDirectoryName(NewVersionFile)!);
        Directory.CreateDirectory(_f.Engine.Root + "/outside/cache");
        string[] leftovers =
        [
            PartName(Path.Combine(assets, "ui.ab_0a1b2c3d_temp")),
            PartName(VersionInForce),
            PartName(Path.Combine(_f.Engine.Root, "outside", "cache", "picture.png")),
            Path.Combine(assets, "ui.ab_0a1b2c3d_temp"),
            NewVersionFile,
        ];
        // These names come close to the leftovers without being any: ".part" inside a longer word,
        // "_temp" without a hash before it, and a set-aside ".bad" list. A looser match in the
        // cleanup would delete them.
        string[] kept =
        [
            Path.Combine(assets, "ui.ab_0a1b2c3d"),
            Path.Combine(assets, "notes.part-of-it"),
            Path.Combine(assets, "diary_temp"),
            VersionInForce,
            NewVersionFile + ".bad",
        ];
        // All files get the same three bytes, so the cleanup can tell them apart only by name and
        // place.
        foreach (var f in leftovers.Concat(kept)) File.WriteAllBytes(f, [1, 2, 3]);

        // A new start of the process: the manager and its loader are made again.
        AssetMgr.ResetForTests();
        AssetMgr.developmentModelOverride = AssetMgr.AssetModelAssetBundle;
        AssetMgr.GetAssetModel();

        Assert.All(leftovers, f => Assert.False(File.Exists(f), f));
        Assert.All(kept, f => Assert.True(File.Exists(f), f));
        Assert.Contains("===Cleanup:assets/ui.ab_0a1b2c3d_temp", _f.Infos);
    }

    [Fact]
    public void The_web_loader_clears_what_killed_downloads_left_in_the_bundle_cache_and_keeps_the_cached_bundles()
    {
        string cache = WebRequest.BundleCachePath;
        Directory.CreateDirectory(cache);
        // The address only serves to work out a cache file name; nothing is requested from it. The
        // orphan is built on the same path, so the two differ only by the part suffix.
        string cached = WebRequest.CachePathOf("http://127.0.0.1/StreamingAssets/ui.ab_0a1b2c3d", default);
        string orphan = PartName(cached);
        File.WriteAllBytes(cached, [1, 2, 3]);
        File.WriteAllBytes(orphan, [1, 2, 3]);

        AssetMgr.ResetForTests();
        AssetMgr.developmentModelOverride = AssetMgr.AssetModelWebGLBundle;
        AssetMgr.GetAssetModel();

        Assert.False(File.Exists(orphan));
        Assert.True(File.Exists(cached));
        Assert.Contains("===Cleanup:" + Path.GetFileName(orphan), _f.Infos);
    }

    [Fact]
    public void Clear_cache_deletes_the_leftovers_of_cut_downloads_but_not_the_file_of_one_still_running()
    {
        // The long title gives the ui bundle a body large enough to be stopped half-way.
        var v2 = PackageBuilder.Write(_serverRoot, 2, new string('u', 50_000));
        TestContent.WriteVersion(_f.Outside, 2, [v2.Ui, v2.Common, v2.Manifest]);
        Assert.True(LoadVersion());
        string orphan = PartName(Path.Combine(_f.Outside, "assets", "old.ab_11111111_temp"));
        Directory.CreateDirectory(Path.GetDirectoryName(orphan)!);
        File.WriteAllBytes(orphan, new byte[40]);
        string versionOrphan = PartName(VersionInForce);
        File.WriteAllBytes(versionOrphan, new byte[2]);

        _server.FaultFor = path => path == v2.Ui.RealName ? Fault.HoldMidBody : Fault.None;
        bool? loaded = null;
        AssetMgr.AssetBundleLoad("assets/ui", ok => loaded = ok);
        // Finds the part file of the running ui download. The pattern leaves out the "old.ab"
        // orphan; no match gives null, and two matches would throw.
        string Running() => Directory.GetFiles(Path.Combine(_f.Outside, "assets"), "ui.ab_*_temp.part").SingleOrDefault();
        // The part file is there from the start; half the body has come once bytes are counted.
        Assert.True(_f.RunUntil(() => Running() is not null && AssetMgr.downloadingSize > 0));
        string running = Running();

        // 42 is the 40 bytes of the bundle orphan plus the 2 bytes of the version orphan. Neither
        // the running part file nor version.ab is counted.
        Assert.Equal(42, AssetMgr.ClearCache());
        Assert.False(File.Exists(orphan));
        Assert.False(File.Exists(versionOrphan));
        Assert.True(File.Exists(running));

        // Letting the held body go on proves that the clearing did not harm the download: it ends
        // with true and its part file is gone.
        _server.Release();
        Assert.True(_f.RunUntil(() => loaded is not null));
        Assert.True(loaded);
        Assert.False(File.Exists(running));
    }

    /// <summary>Stages a server version list (as the scripts download it) and reads it.</summary>
    private void StageAndRead(string versionFile)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(NewVersionFile)!);
        // Overwrites because a list refused by CommitVersion stays staged, and a test may stage a
        // second one after it.
        File.Copy(versionFile, NewVersionFile, overwrite: true);
        Assert.True(LoadVersion(AssetMgr.newVersionBundleName));
    }

    /// <summary>
    /// The hashes and sizes are known only once the test has written version 2, so the lists carry
    /// placeholders. The third value is the text that must follow "its list names " in the warning.
    /// </summary>
    public static TheoryData<string, string, string> ShortLists => new()
    {
        { "an empty list", "", "no bundle" },
        { "a list without the shared bundle", "assets/ui.ab#{ui}#{uiSize}\nstreamingassets.ab#{manifest}#{manifestSize}\n", "no entry for 1 bundle(s) of the content in force (assets/common.ab)" },
    };

    [Theory]
    [MemberData(nameof(ShortLists))]
    public void A_version_list_that_names_fewer_bundles_than_the_content_in_force_is_never_put_in_force(string what, string list, string said)
    {
        var v2 = PackageBuilder.Write(_serverRoot, 2, "updated");
        // The closing brace is part of each placeholder, so replacing "{ui}" leaves "{uiSize}"
        // alone.
        list = list.Replace("{ui}", v2.Ui.Hash).Replace("{uiSize}", v2.Ui.Size.ToString())
            .Replace("{manifest}", v2.Manifest.Hash).Replace("{manifestSize}", v2.Manifest.Size.ToString());
        // The list file is named plain "version.ab", without a hash, so it gets its own folder to
        // keep it from overwriting another one in the server root.
        string shortList = Path.Combine(_serverRoot, "short");
        Directory.CreateDirectory(shortList);
        StageAndRead(TestContent.Write(shortList, TestContent.Texts("version.ab", ("version.txt", "2\n"), ("list.txt", list)), versioned: false).Path);
        // A short list reads well and its version is taken; only the commit turns it down.
        Assert.Equal(2, AssetMgr.assetVersion);

        AssetMgr.BeginDownload();
        // The keys are copied to an array first, so the loop does not depend on the dictionary
        // staying unchanged. With the empty list nothing is added, and the wait below ends at once
        // on 0 + 0 == 0.
        foreach (var key in AssetFixture.Mgr.bundleVersions.Keys.ToArray()) AssetMgr.AddDownload(key, false);
        _f.RunUntil(() => AssetMgr.downloadedNum + AssetMgr.downloadFailNum == AssetMgr.downloadTotalNum, 600);

        Assert.False(AssetMgr.CommitVersion(), what);
        Assert.False(File.Exists(VersionInForce));
        Assert.Contains(_f.Warnings, w => w.StartsWith("CommitVersion: asset version 2 is not installed: its list names " + said));
        Assert.DoesNotContain("CommitVersion: asset version 2 is in force", _f.Infos);

        // Offline, a restart shows version 1 whole; and the good version 2 is still taken later.
        Assert.True(LoadVersion());
        Assert.Equal(1, AssetMgr.assetVersion);
        Assert.Equal("welcome", Title());
        StageAndRead(v2.VersionFile);
        AssetMgr.BeginDownload();
        foreach (var key in AssetFixture.Mgr.bundleVersions.Keys.ToArray()) AssetMgr.AddDownload(key, false);
        Assert.True(_f.RunUntil(() => AssetMgr.downloadedNum + AssetMgr.downloadFailNum == AssetMgr.downloadTotalNum, 600));
        Assert.True(AssetMgr.CommitVersion());
    }

    [Fact]
    public void An_update_against_a_server_that_never_answers_ends_at_its_time_limit_and_the_version_in_force_stays()
    {
        var v2 = PackageBuilder.Write(_serverRoot, 2, "updated", "changed too");
        StageAndRead(v2.VersionFile);
        // Bundle requests get no answer at all, so the downloads can end only by a time limit and
        // not by an error from the server.
        _server.FaultFor = path => path.EndsWith("version.ab") ? Fault.None : Fault.NeverAnswer;
        AssetMgr.updateTimeLimit = 1.5f;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        AssetMgr.BeginDownload();
        foreach (var key in new[] { "assets/ui.ab", "assets/common.ab" }) AssetMgr.AddDownload(key, false);
        Assert.True(_f.Engine.RunFramesUntil(() => AssetMgr.downloadFailNum == 2, 100_000));
        clock.Stop();

        // Without the limit each of five attempts would wait 30 s for a first byte.
        Assert.InRange(clock.Elapsed.TotalSeconds, 1.4, 10);
        // In order: total, downloaded, downloading, bytes in progress. Both downloads are counted
        // as failed and none is left running.
        Assert.Equal((2, 0, 0, 0), (AssetMgr.downloadTotalNum, AssetMgr.downloadedNum, AssetMgr.downloadingNum, AssetMgr.downloadingSize));
        Assert.Contains(_f.Warnings, w => w.StartsWith("DownloadBundle: the update's time limit of 1.5 s is over"));
        Assert.False(AssetMgr.CommitVersion());
        Assert.True(LoadVersion());
        Assert.Equal(1, AssetMgr.assetVersion);
        // The server answers again here, so "welcome" shows that version 1 is in force and not
        // merely that version 2 was out of reach.
        _server.FaultFor = _ => Fault.None;
        Assert.Equal("welcome", Title());
    }

    /// <summary>
    /// The first row leaves the link pointing at nothing; only the second creates the target, with
    /// a file that must survive.
    /// </summary>
    public static TheoryData<string> OutsideLinks => new() { "a missing folder", "a folder elsewhere" };

    [Theory]
    [MemberData(nameof(OutsideLinks))]
    public void An_outside_folder_that_is_a_link_is_replaced_by_a_folder_of_its_own_at_the_start(string target)
    {
        if (OperatingSystem.IsWindows()) return; // links need rights there
        var v2 = PackageBuilder.Write(_serverRoot, 2, "updated");
        string elsewhere = Path.Combine(_f.Engine.Root, "elsewhere");
        if (target == "a folder elsewhere")
        {
            Directory.CreateDirectory(elsewhere);
            File.WriteAllText(Path.Combine(elsewhere, "keep.txt"), "not ours");
        }
        // With a slash at the end, GetDirectoryName would return the folder itself and not its
        // parent, and the link could not be made in its place.
        string outside = _f.Outside.TrimEnd('/');
        // A link cannot be created where a folder already stands.
        if (Directory.Exists(outside)) Directory.Delete(outside, true);
        Directory.CreateDirectory(Path.GetDirectoryName(outside)!);
        Directory.CreateSymbolicLink(outside, elsewhere);

        // A new start of the process: the manager and its loader are made again.
        AssetMgr.ResetForTests();
        AssetMgr.developmentModelOverride = AssetMgr.AssetModelAssetBundle;
        AssetMgr.GetAssetModel();
        AssetMgr.isUpdate = true;
        // The address from the constructor was set before the reset, so it is given again to the
        // new manager.
        AssetMgr.SetUpdateUrl(_server.Url);

        TestContent.WriteVersion(_f.Outside, 2, [v2.Ui, v2.Common, v2.Manifest]);
        Assert.True(LoadVersion());
        Assert.Equal("updated", Title());
        // LinkTarget is null for a real folder, so the link itself has been replaced.
        Assert.Null(new DirectoryInfo(outside).LinkTarget);
        Assert.Contains(_f.Warnings, w => w.StartsWith("ASSETS: the outside folder '" + outside + "' was a link"));
        Assert.True(File.Exists(Path.Combine(_f.Outside, v2.Ui.RealName)));
        // The version list and the bundle were written after the link was replaced, so nothing of
        // them may appear in the folder it pointed to.
        if (target == "a folder elsewhere") Assert.Equal(["keep.txt"], Directory.GetFiles(elsewhere).Select(Path.GetFileName));
    }
}
