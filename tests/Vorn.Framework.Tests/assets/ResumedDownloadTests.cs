using LibVorn;
using LibVornNoLua;
using Vorn.Engine;
using Vorn.Testing;

namespace Vorn.Framework.Tests;

/// <summary>
/// A bundle download cut at four fifths (the sizes of the 40-of-50 MB case, scaled down) and a new
/// start: against nginx the rest comes as a range request; when the file changed on the server or the
/// server gives no ranges the whole file comes; the file is verified whole either way.
/// </summary>
[Collection("Engine")]
public sealed class ResumedDownloadTests : IDisposable
{
    private const int Size = 6 << 20;
    private readonly AssetFixture _f = new();
    private readonly string _serverRoot;
    private readonly List<NginxServer> _servers = new();

    public ResumedDownloadTests()
    {
        _serverRoot = Path.Combine(_f.Engine.Root, "server");
        PackageBuilder.Write(_f.Inside, version: 1);
    }

    public void Dispose()
    {
        foreach (var s in _servers) s.Dispose();
        _f.Dispose();
    }

    private NginxServer Serve(string lines)
    {
        var s = new NginxServer(_serverRoot, lines);
        _servers.Add(s);
        AssetMgr.SetUpdateUrl(s.Url);
        return s;
    }

    public static TheoryData<string, int> Cases => new()
    {
        { "the same file", 206 },
        { "the file touched on the server", 200 },
        { "a server without ranges", 200 },
    };

    [NginxTheory]
    [MemberData(nameof(Cases))]
    public void A_download_cut_at_four_fifths_goes_on_from_its_part_file_after_a_new_start(string server, int status)
    {
        var big = new string('x', Size);
        var ui = TestContent.Write(Path.Combine(_serverRoot, "StreamingAssets"), PackageBuilder.UiWriter(big));
        var common = TestContent.Write(Path.Combine(_serverRoot, "StreamingAssets"), PackageBuilder.CommonWriter());
        var manifest = TestContent.WriteManifest(Path.Combine(_serverRoot, "StreamingAssets"), ("assets/ui.ab", ["assets/common.ab"]), ("assets/common.ab", []));
        TestContent.WriteVersion(_f.Outside, 2, [ui, common, manifest]);
        AssetMgr.LoadVersion(null, null);

        // The first start: cut (the routine stopped, as by the end of the process) past four fifths.
        var first = Serve("limit_rate 12m;");
        AssetMgr.BeginDownload();
        AssetMgr.AssetBundleLoad("assets/ui", null);
        Assert.True(_f.RunUntil(() => AssetMgr.downloadingSize >= ui.Size * 4 / 5, 100_000));
        AssetMgr.CancelBundleLoad("assets/ui", 0);
        string part = Path.Combine(_f.Outside, ui.RealName) + "_temp" + ".part";
        first.Dispose(); // the request's worker ends with the connection
        Thread.Sleep(300);
        long cut = new FileInfo(part).Length;
        Assert.InRange(cut, ui.Size * 4 / 5, ui.Size - 1);
        if (server == "the file touched on the server") File.SetLastWriteTimeUtc(ui.Path, DateTime.UtcNow.AddMinutes(-5));

        // A new start: the part is kept, and the load takes the rest.
        AssetMgr.UnloadAll();
        AssetMgr.ResetForTests();
        AssetMgr.developmentModelOverride = AssetMgr.AssetModelAssetBundle;
        AssetMgr.GetAssetModel();
        AssetMgr.isUpdate = true;
        Assert.True(File.Exists(part));
        var second = Serve(server == "a server without ranges" ? "max_ranges 0;" : "");
        AssetMgr.LoadVersion(null, null);
        AssetMgr.BeginDownload();
        string title = null;
        AssetMgr.AssetLoad("assets/ui", "title", typeof(TextAsset), o => title = (o as TextAsset)?.Text ?? "(none)");
        Assert.True(_f.RunUntil(() => title is not null, 100_000));
        Assert.Equal(big, title);

        var asked = second.Requests().Single(r => r.Path.EndsWith(ui.RealName));
        Assert.Equal($"bytes={cut}-", asked.Range);
        Assert.NotEqual("", asked.IfRange);
        Assert.Equal(status, asked.Status);
        Assert.Equal(status == 206 ? ui.Size - cut : ui.Size, asked.BytesSent);
        Assert.Equal("public, max-age=31536000, immutable", asked.CacheControl);
        Assert.False(File.Exists(part));
        Assert.False(File.Exists(part + ".tag"));
        Assert.Equal(ui.Size, new FileInfo(Path.Combine(_f.Outside, ui.RealName)).Length);
        Assert.Equal((1, 0), (AssetMgr.downloadedNum, AssetMgr.downloadFailNum));
    }
}
