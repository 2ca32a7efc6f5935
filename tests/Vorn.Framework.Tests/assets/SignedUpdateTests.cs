using System.Security.Cryptography;
using LibVorn;
using LibVornNoLua;
using Vorn.Engine;
using Vorn.Testing;

namespace Vorn.Framework.Tests;

/// <summary>
/// A device that checks signatures (content public keys set), updating from nginx as players' devices
/// meet a content server: a signed update goes through; a list or bundle not as signed, a signature of
/// another key or none, and an older signed list are refused, and the content in force stays.
/// </summary>
[Collection("Engine")]
public sealed class SignedUpdateTests : IDisposable
{
    private readonly AssetFixture _f = new();
    private readonly string _serverRoot;
    private readonly string _served;
    private readonly NginxServer _nginx;
    private readonly TestSigner _key = new();
    private readonly TestSigner _otherKey = new();

    public SignedUpdateTests()
    {
        _serverRoot = Path.Combine(_f.Engine.Root, "server");
        _served = Path.Combine(_serverRoot, "StreamingAssets");
        Directory.CreateDirectory(_served);
        if (NginxServer.Binary is not null) _nginx = new NginxServer(_serverRoot);
        PackageBuilder.Write(_f.Inside, version: 1);
        // Two keys trusted while they rotate; releases are signed with the newer.
        ContentTrust.SetKeys([new TestSigner().Public, _key.Public]);
        AssetMgr.SetUpdateUrl(_nginx?.Url ?? "http://127.0.0.1:1/");
        AssetMgr.maxDownloadCount = 2;
    }

    public void Dispose()
    {
        _nginx?.Dispose();
        ContentTrust.SetKeys(null);
        _f.Dispose();
    }

    private string NewVersionFile => Path.Combine(_f.Outside, BundlePaths.ToKey(AssetMgr.newVersionBundleName));
    private string VersionInForce => Path.Combine(_f.Outside, "version.ab");

    /// <summary>Publishes a version on the server (in a folder of its own, then copied into the served one), signed by <paramref name="by"/> (none: unsigned).</summary>
    private PackageBuilder Publish(int version, string title, TestSigner by, string commonText = "shared")
    {
        string folder = Path.Combine(_serverRoot, "v" + version + "-" + Guid.NewGuid().ToString("N")[..6]);
        var p = PackageBuilder.Write(folder, version, title, commonText);
        by?.Sign(p.VersionFile, version, [p.Ui, p.Common, p.Manifest]);
        foreach (var f in Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(_served, Path.GetRelativePath(folder, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to, overwrite: true);
        }
        if (by is null) File.Delete(Path.Combine(_served, "version.ab.sig"));
        return p;
    }

    /// <summary>The scripts' update: fetch the server's list beside the one in force, read it, download what it names, commit. Returns (read, committed).</summary>
    private (bool Read, bool Committed) Update()
    {
        using (var get = WebRequest.Get(_nginx.Url + "StreamingAssets/version.ab"))
        {
            get.DownloadPath = NewVersionFile;
            get.Send();
            Assert.True(_f.RunUntil(() => get.IsDone));
            Assert.True(get.IsSuccess, get.Error);
        }
        bool? read = null;
        AssetMgr.LoadVersion(ok => read = ok, AssetMgr.newVersionBundleName);
        Assert.True(_f.RunUntil(() => read is not null));
        if (read != true) return (false, false);
        Assert.Empty(_f.Errors);
        AssetMgr.BeginDownload();
        foreach (var key in AssetFixture.Mgr.bundleVersions.Keys.ToArray()) AssetMgr.AddDownload(key, false);
        Assert.True(_f.RunUntil(() => AssetMgr.downloadedNum + AssetMgr.downloadFailNum == AssetMgr.downloadTotalNum));
        return (true, AssetMgr.CommitVersion());
    }

    /// <summary>A new start: the version in force read again, and the title its content shows.</summary>
    private (int Version, string Title) Restart()
    {
        AssetMgr.UnloadAll();
        AssetMgr.ResetForTests();
        AssetMgr.developmentModelOverride = AssetMgr.AssetModelAssetBundle;
        AssetMgr.GetAssetModel();
        AssetMgr.isUpdate = true;
        AssetMgr.SetUpdateUrl(_nginx.Url);
        bool? read = null;
        AssetMgr.LoadVersion(ok => read = ok);
        Assert.True(_f.RunUntil(() => read is not null));
        Assert.True(read);
        AssetMgr.LoadManifest();
        string title = null;
        AssetMgr.AssetLoad("assets/ui", "title", typeof(TextAsset), o => title = (o as TextAsset)?.Text ?? "(none)");
        Assert.True(_f.RunUntil(() => title is not null));
        return (AssetMgr.assetVersion, title);
    }

    [NginxFact]
    public void A_signed_update_goes_through_and_a_restart_shows_it_offline()
    {
        Publish(2, "updated", _key, "changed too");
        Assert.True(Update() == (true, true), string.Join("\n", _f.Errors.Concat(_f.Warnings)));
        Assert.True(File.Exists(VersionInForce + ".sig"));
        Assert.Empty(_f.Errors);
        _nginx.Dispose();
        Assert.Equal((2, "updated"), Restart());
        Assert.Empty(_f.Errors);
    }

    [NginxFact]
    public void A_version_list_not_as_signed_is_set_aside_and_the_content_in_force_stays()
    {
        Publish(2, "updated", _key);
        // The list is swapped on the server for another (a version 3 of other bundles); the signature stays.
        var other = PackageBuilder.Write(Path.Combine(_serverRoot, "tampered"), 3, "evil");
        File.Copy(other.VersionFile, Path.Combine(_served, "version.ab"), overwrite: true);
        foreach (var w in new[] { other.Ui, other.Common, other.Manifest }) File.Copy(w.Path, Path.Combine(_served, w.RealName), overwrite: true);

        Assert.Equal((false, false), Update());
        Assert.Single(_f.Errors, e => e.Contains(NewVersionFile) && e.Contains("its bytes are not the ones signed"));
        Assert.True(File.Exists(NewVersionFile + ".bad"));
        Assert.Equal(1, AssetMgr.assetVersion);
        Assert.Equal((1, "welcome"), Restart());
    }

    public static TheoryData<string> Unsigned => new() { "signed with another key", "no signature" };

    [NginxTheory]
    [MemberData(nameof(Unsigned))]
    public void A_version_list_without_a_signature_of_a_trusted_key_is_refused(string how)
    {
        Publish(2, "updated", how == "no signature" ? null : _otherKey);
        Assert.Equal((false, false), Update());
        string said = how == "no signature" ? "it has no signature file" : $"it is signed with key {_otherKey.Public.Id}, which game.json's contentPublicKey does not list";
        Assert.Single(_f.Errors, e => e.Contains(NewVersionFile) && e.Contains(said));
        Assert.Equal(0, AssetMgr.downloadTotalNum);
        Assert.Equal((1, "welcome"), Restart());
    }

    [NginxFact]
    public void An_older_signed_list_replayed_by_the_server_is_refused_versions_never_go_back()
    {
        var v2 = Publish(2, "second", _key);
        string v2Folder = Path.GetDirectoryName(v2.VersionFile)!;
        Publish(3, "third", _key, "changed");
        Assert.Equal((true, true), Update());
        Assert.Equal((3, "third"), Restart());

        // The server (or one in the middle) answers with the older signed list and its own bundles.
        foreach (var f in Directory.GetFiles(v2Folder, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(_served, Path.GetRelativePath(v2Folder, f)), overwrite: true);
        Assert.Equal((false, false), Update());
        Assert.Single(_f.Errors, e => e.Contains(NewVersionFile) && e.Contains("it is asset version 2, older than version 3 (versions never go back)"));
        Assert.Equal((3, "third"), Restart());
    }

    [NginxFact]
    public void A_bundle_swapped_for_one_with_the_same_32_bit_hash_is_refused_and_never_opened()
    {
        // The bundle hash is 32 bits of MD5: a release and a forged bundle with the same hash are found
        // by varying bytes past the lead-in (the header's padding, which readers ignore but the hash covers).
        var (released, forged) = CollidingBundles();
        var v2 = Publish(2, "updated", null);
        string hash = TestContent.Hash(released[LeadIn..]);
        string releasedName = "assets/ui.ab_" + hash;
        File.WriteAllBytes(Path.Combine(_served, releasedName), released);
        var ui = new TestContent.Written("assets/ui.ab", hash, released.Length, releasedName, Path.Combine(_served, releasedName));
        string list = Path.Combine(_served, "version.ab");
        TestContent.WriteVersion(_served, 2, [ui, v2.Common, v2.Manifest]);
        _key.Sign(list, 2, [ui, v2.Common, v2.Manifest]);

        // Swapped on the server after signing: same name, same 32-bit hash, other bytes.
        File.WriteAllBytes(Path.Combine(_served, releasedName), forged);
        Assert.Equal(TestContent.Hash(forged[LeadIn..]), ui.Hash);
        Assert.NotEqual(Sha(released), Sha(forged));

        Assert.Equal((true, false), Update());
        string temp = Path.Combine(_f.Outside, releasedName) + "_temp";
        Assert.Contains(_f.Errors, e => e.StartsWith($"ASSETS: '{temp}' is refused: the download of {_nginx.Url}StreamingAssets/{releasedName} is not the signed file: its SHA-256 {Sha(forged)} is not the signed {Sha(released)}"));
        Assert.True(File.Exists(temp + ".bad"));
        Assert.False(File.Exists(Path.Combine(_f.Outside, releasedName)));
        Assert.Equal(1, AssetMgr.downloadFailNum);
        Assert.False(File.Exists(VersionInForce));
        Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), b => b.Source?.Contains(releasedName) == true);
        Assert.Equal((1, "welcome"), Restart());

        // The same file placed on the device by other means is not opened either.
        File.WriteAllBytes(Path.Combine(_f.Outside, releasedName), forged);
        Assert.False(AssetMgr.HasAssetBundle("assets/ui.ab", ui.Hash));
        Assert.True(File.Exists(Path.Combine(_f.Outside, releasedName) + ".bad"));
    }

    [NginxFact]
    public void A_list_put_in_force_before_the_game_had_a_key_is_not_trusted_and_the_package_is_used()
    {
        var v2 = Publish(2, "updated", null);
        TestContent.WriteVersion(_f.Outside, 2, [v2.Ui, v2.Common, v2.Manifest]);
        Assert.Equal((1, "welcome"), Restart());
        Assert.Single(_f.Errors, e => e.Contains(VersionInForce) && e.Contains("it has no signature file"));
        Assert.True(File.Exists(VersionInForce + ".bad"));
    }

    [Fact]
    public void Development_without_a_key_warns_once_that_updates_are_unsigned()
    {
        ContentTrust.SetKeys(null);
        AssetMgr.unsignedWarned = false;
        AssetMgr.SetUpdateUrl("http://127.0.0.1:1/");
        AssetMgr.SetUpdateUrl("http://127.0.0.1:2/");
        Assert.Single(_f.Warnings, w => w.StartsWith("ASSETS: content updates are not signed"));
    }

    private static string Sha(byte[] b) => Convert.ToHexStringLower(SHA256.HashData(b));

    /// <summary>
    /// A released "assets/ui.ab" bundle file and a forged one (another title) with the same
    /// bundle hash: a birthday search over nonces in the header padding of each.
    /// </summary>
    private static (byte[] Released, byte[] Forged) CollidingBundles()
    {
        byte[] good = WithLeadIn(PackageBuilder.UiWriter("updated").ToBytes());
        byte[] evil = WithLeadIn(PackageBuilder.UiWriter("evil").ToBytes());
        const int at = LeadIn + AssetBundleFormat.HashSkip; // the first hashed byte: header padding
        var seen = new Dictionary<uint, uint>();
        for (uint n = 0; n < 1 << 17; n++) seen.TryAdd(HashWith(good, at, n), n);
        for (uint m = 0; ; m++)
        {
            if (seen.TryGetValue(HashWith(evil, at, m), out uint n))
            {
                Nonce(good, at, n);
                Nonce(evil, at, m);
                return (good, evil);
            }
        }
    }

    /// <summary>The lead-in of a file named "ui.ab_" and 8 hex digits: (14 mod 4) + 1.</summary>
    private const int LeadIn = 3;

    private static byte[] WithLeadIn(byte[] data) => [0xEE, 0xEE, 0xEE, .. data];

    private static void Nonce(byte[] file, int at, uint n) => BitConverter.TryWriteBytes(file.AsSpan(at, 4), n);

    private static uint HashWith(byte[] file, int at, uint n)
    {
        Nonce(file, at, n);
        Span<byte> d = stackalloc byte[16];
        System.Security.Cryptography.MD5.HashData(file.AsSpan(at), d);
        return BitConverter.ToUInt32(d);
    }
}
