/*
 * Runs the asset manager in its web bundle model against a local ContentServer that records
 * requests and can hold or spoil its answers. Publish comes first in each test: it writes a
 * package to the server and has AssetMgr read the version bundle, after which bundles can be asked
 * for by name. Loads finish through callbacks while frames are run, so the tests wait with
 * RunUntil and then compare the server's request log with the download counters and log lines.
 */
using LibVorn;
using LibVornNoLua;
using Vorn.Engine;

namespace Vorn.Framework.Tests;

/// <summary>The web build's loader: every bundle from the content server through the engine's bundle download request.</summary>
[Collection("Engine")]
public sealed class WebLoaderTests : IDisposable
{
    private readonly AssetFixture _f = new(AssetMgr.AssetModelWebGLBundle);
    private readonly string _serverRoot;
    private readonly ContentServer _server;

    public WebLoaderTests()
    {
        // The server's folder lies inside the engine's root, so the fixture has to exist first;
        // field initialisers run before this body and see to that.
        _serverRoot = Path.Combine(_f.Engine.Root, "server");
        _server = new ContentServer(_serverRoot);
        AssetMgr.SetUpdateUrl(_server.Url);
    }

    public void Dispose()
    {
        // The server stops before the fixture goes, because it serves files from a folder under
        // the fixture's root.
        _server.Dispose();
        _f.Dispose();
    }

    /// <summary>Puts the package on the server with its version bundle named "version.ab_hash" and reads it as the web build does.</summary>
    private PackageBuilder Publish()
    {
        var p = PackageBuilder.Write(_serverRoot, version: 3);
        // The list is written as key#hash#size lines for three bundles. The version bundle's own
        // hash is known only once it is written, so its real name is taken from the result and
        // handed to LoadVersion.
        var web = TestContent.Write(_serverRoot, TestContent.Texts("version.ab",
            ("version.txt", "3\n"),
            ("list.txt", $"{p.Ui.Key}#{p.Ui.Hash}#{p.Ui.Size}\n{p.Common.Key}#{p.Common.Hash}#{p.Common.Size}\n{p.Manifest.Key}#{p.Manifest.Hash}#{p.Manifest.Size}\n")));
        // Null means the callback has not run yet, which keeps "not finished" apart from "finished
        // with false".
        bool? read = null;
        AssetMgr.LoadVersion(ok => read = ok, web.RealName);
        Assert.True(_f.RunUntil(() => read is not null));
        Assert.True(read);
        Assert.Equal(1, _server.Count(web.RealName)); // fetched under "version.ab_" and its hash
        Assert.Equal(3, AssetMgr.assetVersion);
        return p;
    }

    [Fact]
    public void The_web_build_reads_its_versions_and_manifest_from_the_server_and_loads_bundles_with_a_year_of_browser_cache()
    {
        var p = Publish();
        AssetMgr.LoadManifest();
        Assert.True(_f.RunUntil(AssetMgr.IsLoadManifest));
        EngineObject title = null;
        AssetMgr.AssetLoad("assets/ui", "title", typeof(TextAsset), o => title = o);
        Assert.True(_f.RunUntil(() => title is not null));
        Assert.Equal("welcome", ((TextAsset)title).Text);
        Assert.Equal(1, _server.Count(p.Common.RealName)); // the dependency came too
        // 31536000 is 365 days of 86,400 seconds.
        Assert.All(_server.CacheControl, c => Assert.Equal("max-age=31536000", c));
        Assert.Contains("BundleLoadAsync true:" + _server.Url + "StreamingAssets/" + p.Ui.RealName, _f.Infos);
        Assert.False(AssetMgr.HasAssetBundle("assets/ui.ab", p.Ui.Hash));
        Assert.False(AssetMgr.Repair());

        // Loaded again later: the engine's cache answers, the server is not asked.
        AssetMgr.UnloadAll();
        // UnloadAll has dropped the loaded bundle, so this load has to go through a request again;
        // the server's count staying at 1 shows that the cache answered it.
        bool? again = null;
        AssetMgr.AssetBundleLoad("assets/ui", ok => again = ok);
        Assert.True(_f.RunUntil(() => again is not null));
        Assert.True(again);
        Assert.Equal(1, _server.Count(p.Ui.RealName));
    }

    [Fact]
    public void Twenty_one_bundles_at_once_send_twenty_requests_and_a_download_only_one_is_opened_like_any_other()
    {
        Publish();
        var bundles = Enumerable.Range(0, 21).Select(i => TestContent.WriteText(_serverRoot, $"assets/w{i}.ab", "Assets/W/t.txt", "web " + i)).ToList();
        // These bundles were written after the version list was read, so their hashes and sizes
        // are entered by hand; without an entry the manager would ask for the bare key.
        foreach (var b in bundles) AssetFixture.Mgr.bundleVersions[b.Key] = new AssetMgr.VersionInfo { hash = b.Hash, size = b.Size };
        AssetMgr.BeginDownload();
        // Answers are held before the first request goes out, so that none completes and the
        // number of open requests can be counted.
        _server.Hold = true;
        foreach (var b in bundles) AssetMgr.AddDownload(b.Key, false);
        Assert.True(_f.RunUntil(() => _server.Requests.Count(r => r.Path.StartsWith("assets/w")) == 20));
        // Sixty more frames give the twenty-first request time to slip out if the limit did not
        // hold.
        _f.Frames(60);
        Assert.Equal(20, _server.Requests.Count(r => r.Path.StartsWith("assets/w")));
        Assert.Equal(20, AssetMgr.downloadingNum);
        _server.Release();
        Assert.True(_f.RunUntil(() => AssetMgr.downloadedNum == 21));
        Assert.All(bundles, b => Assert.True(_f.Item(b.Key).IsLoaded())); // opened, although only a download was asked
        Assert.Equal(bundles.Sum(b => b.Size), AssetMgr.downloadedSize);
    }

    [Fact]
    public void Cancelling_a_started_load_takes_it_out_of_the_totals_and_a_failing_one_is_retried_one_second_apart()
    {
        var p = Publish();
        AssetMgr.BeginDownload();
        _server.Hold = true;
        AssetMgr.AssetBundleLoad("assets/common", null);
        Assert.Equal((1, p.Common.Size), (AssetMgr.downloadTotalNum, AssetMgr.downloadTotalSize));
        AssetMgr.CancelBundleLoad("assets/common", 0);
        Assert.Equal((0, 0), (AssetMgr.downloadTotalNum, AssetMgr.downloadTotalSize));
        Assert.Equal(0, AssetMgr.downloadingNum); // its place is given back too
        // Lifts the hold, otherwise the requests of the second half would never be answered.
        _server.Release();

        _server.FaultFor = path => path == p.Ui.RealName ? ContentServer.Fault.ServerError : ContentServer.Fault.None;
        // Three attempts in all, not three retries after a first one: the server sees exactly 3
        // requests.
        AssetMgr.maxDownloadCount = 3;
        bool? loaded = null;
        AssetMgr.AssetBundleLoad("assets/ui", ok => loaded = ok);
        Assert.True(_f.RunUntil(() => loaded is not null));
        Assert.False(loaded);
        var times = _server.Requests.Where(r => r.Path == p.Ui.RealName).Select(r => r.Time).ToList();
        Assert.Equal(3, times.Count);
        // The gap between the second and third attempt is one second plus the frames needed to
        // notice it, hence the slack up to 1.5.
        Assert.InRange(times[2] - times[1], 1.0, 1.5);
        string url = _server.Url + "StreamingAssets/" + p.Ui.RealName;
        // Counted by prefix here and by full text on the next line: equal counts prove that no
        // such warning carries anything after the address.
        Assert.Equal(3, _f.Warnings.Count(w => w.StartsWith("BundleLoadAsync fail 1:")));
        Assert.Equal(3, _f.Warnings.Count(w => w == "BundleLoadAsync fail 1:" + url)); // exactly that; the detail follows on its own line
        Assert.Equal(3, _f.Infos.Count(i => i.StartsWith("ASSETS: " + url + ": ")));
        // Three failed attempts count as one failed download, and the cancelled load before them
        // adds none.
        Assert.Equal(1, AssetMgr.downloadFailNum);
    }

    [Fact]
    public void A_body_that_is_not_a_bundle_ends_the_load_at_once_as_a_failure()
    {
        var p = Publish();
        _server.FaultFor = path => path == p.Common.RealName ? ContentServer.Fault.WrongBody : ContentServer.Fault.None;
        bool? loaded = null;
        AssetMgr.AssetBundleLoad("assets/common", ok => loaded = ok);
        Assert.True(_f.RunUntil(() => loaded is not null));
        Assert.False(loaded);
        // One request only: a wrong body is not tried again, unlike the server error in the test
        // above.
        Assert.Equal(1, _server.Count(p.Common.RealName));
        Assert.Equal(1, AssetMgr.downloadFailNum);
    }

    [Fact]
    public void An_update_against_a_server_that_never_answers_ends_at_its_time_limit_on_the_web_build_too()
    {
        Publish();
        // Set after Publish, which itself needs the server to answer.
        _server.FaultFor = _ => ContentServer.Fault.NeverAnswer;
        AssetMgr.updateTimeLimit = 1;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        AssetMgr.BeginDownload();
        bool? loaded = null;
        AssetMgr.AssetBundleLoad("assets/common", ok => loaded = ok);
        // The limit is measured in real seconds while frames may run much faster, so a large
        // number of frames is allowed.
        Assert.True(_f.Engine.RunFramesUntil(() => loaded is not null, 100_000));
        Assert.False(loaded);
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.9, 10); // five attempts of 30 s each without the limit
        Assert.Contains(_f.Warnings, w => w.StartsWith("BundleLoadAsync: the update's time limit of 1 s is over"));
    }
}
