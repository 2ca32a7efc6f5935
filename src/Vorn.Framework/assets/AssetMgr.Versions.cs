using System.Globalization;
using LibVornNoLua;
using Vorn.Engine;

namespace LibVorn;

/// <remarks>
/// The version files of the version bundle ("version.ab"): "version.txt" holds the asset version;
/// "list.txt" one line "key#hash#size" per bundle. Parsed into the version table, which gives each new
/// bundle item its hash and file name ("key_hash").
/// </remarks>
public sealed partial class AssetMgr
{
    /// <summary>At most this many lines of a version list are read.</summary>
    public const int MaxVersionEntries = 100000;

    /// <summary>
    /// Reads the version files (below) and schedules <paramref name="complete"/>(read) for the next frame.
    /// With the app model the downloaded copy of the version bundle wins over the package's, unless the
    /// package is at least as new (a new app release): then the whole outside folder is deleted and the
    /// package's lists are used. A downloaded copy that cannot be read is set aside (".bad") with an error
    /// line and the list in force is read instead: the outside "version.ab", else the package's; the
    /// result is then false unless that is the bundle asked for. With the web model,
    /// <paramref name="bundleName"/> is the version bundle's file name on the server ("version.ab_" and its hash).
    /// </summary>
    public static void LoadVersion(Action<bool> complete, string bundleName = null)
    {
        if (string.IsNullOrEmpty(bundleName)) bundleName = versionBundleName;
        var mgr = Instance;
        if (assetModel == AssetModelAssetBundle)
        {
            string staged = BundlePaths.ToKey(bundleName);
            if (ContentTrust.IsOn && staged != AssetLoaderApp.VersionFile && updateUrl != "" && BundlePaths.Check(staged, "LoadVersion") && File.Exists(PathMgr.GetOutsidePath() + staged))
            {
                // A server's version list is read only with its signature, fetched fresh beside it.
                Scheduler.RunCoroutine(FetchSignature(PathMgr.GetOutsidePath() + staged, () => LoadVersionNow(complete, bundleName)));
                return;
            }
            LoadVersionNow(complete, bundleName);
        }
        else if (assetModel == AssetModelWebGLBundle && updateUrl != "")
        {
            if (bundleName.Length < 12)
            {
                Log.Error("Load Version error: '" + bundleName + "' is not a version file name with its hash");
                if (complete is not null) NextFrame(() => complete(false));
                return;
            }
            string name = bundleName[..^12];
            string hash = bundleName[^8..];
            mgr.bundleVersions.Add(name + BundlePaths.Extension, new VersionInfo { hash = hash, size = 0 });
            AssetBundleLoad(name, ok =>
            {
                if (ok)
                {
                    bool parsed = Instance.ParseVersion(name);
                    complete?.Invoke(parsed);
                }
                else
                {
                    Log.Error("Load Version error");
                    complete?.Invoke(false);
                }
            });
        }
    }

    /// <summary>The version files of the app model, read now; <paramref name="complete"/>(read) the next frame.</summary>
    private static void LoadVersionNow(Action<bool> complete, string bundleName)
    {
        var mgr = Instance;
        bool ret = mgr.ParseDownloadedOrPackage(bundleName);
        string key = BundlePaths.ToKey(bundleName);
        if (BundlePaths.Check(key, "LoadVersion") && File.Exists(PathMgr.GetOutsidePath() + key))
        {
            int packageVersion = PackageVersion();
            if (packageVersion >= assetVersion)
            {
                Log.Info("===LoadVersion 安装了新包，删除外部资源版本");
                string outside = PathMgr.GetOutsidePath();
                if (Directory.Exists(outside)) Directory.Delete(outside, recursive: true);
                ret = mgr.ParseVersion(versionBundleName);
            }
        }
        if (complete is not null) NextFrame(() => complete(ret));
    }

    /// <summary>The signature file of the server's version list, fetched to beside the downloaded list; then <paramref name="then"/>.</summary>
    private static System.Collections.IEnumerator FetchSignature(string stagedFile, Action then)
    {
        string url = updateUrl + "StreamingAssets/" + AssetLoaderApp.VersionFile + SignedVersionList.Extension;
        var get = WebRequest.Get(url);
        get.DownloadPath = ContentTrust.SignatureOf(stagedFile);
        get.Timeout = SignatureTimeout;
        AssetLoaderApp.TryDelete(get.DownloadPath); // never one of an earlier list
        using (get)
        {
            get.Send();
            yield return get;
            if (!get.IsSuccess) Log.Warning("LoadVersion: no signature of the server's version list from " + url + " (" + get.Error + ")");
        }
        then();
    }

    /// <summary>Seconds the signature of a server's version list may take to come.</summary>
    public const int SignatureTimeout = 15;

    /// <summary>
    /// <see cref="ParseVersion"/>, except that a downloaded copy that cannot be read does not stay in the
    /// way: it is set aside and the version list in force is read instead. A damaged package is raised
    /// as before (it is the installed app itself).
    /// </summary>
    private bool ParseDownloadedOrPackage(string bundleName)
    {
        string key = BundlePaths.ToKey(bundleName);
        string downloaded = BundlePaths.Check(key, "LoadVersion") ? PathMgr.GetOutsidePath() + key : null;
        if (downloaded is null || !File.Exists(downloaded))
        {
            if (ContentTrust.IsOn) TrustPackageList();
            return ParseVersion(bundleName);
        }
        string reason = null;
        SignedVersionList signed = null;
        // With content keys a downloaded list is read only as signed, and a server's list never older than the one in force.
        if (!ContentTrust.IsOn || ContentTrust.CheckVersionFile(downloaded, key == AssetLoaderApp.VersionFile ? int.MinValue : VersionFloor(), out signed, out reason))
        {
            try
            {
                if (ParseVersion(bundleName))
                {
                    if (signed is null || signed.Version == assetVersion) return true;
                    reason = $"its version.txt says {assetVersion} but its signature {signed.Version}";
                }
                else reason = "it is not a version bundle with version.txt and list.txt";
            }
            catch (Exception e) when (e is FormatException or ArgumentException or OverflowException)
            {
                reason = e.Message;
            }
        }
        UnloadAssetBundle(bundleName, true);
        bundleVersions.Clear();
        SetAside(downloaded, reason);
        if (File.Exists(downloaded)) return false; // neither moved nor deleted: nothing more to try
        bool fallback = ParseDownloadedOrPackage(versionBundleName);
        return fallback && key == BundlePaths.ToKey(versionBundleName);
    }

    /// <summary>
    /// The lowest asset version a server's version list may have on a device that checks signatures:
    /// that of the signed list in force (its signature file stays even when a repair deletes the list),
    /// or the package's when it is newer. Versions never go back.
    /// </summary>
    internal static int VersionFloor()
    {
        int floor = PackageVersion();
        if (ContentTrust.SignedVersionOf(ContentTrust.SignatureOf(PathMgr.GetOutsidePath() + AssetLoaderApp.VersionFile)) is int inForce)
            floor = Math.Max(floor, inForce);
        return floor;
    }

    /// <summary>The package's own signature file, when it ships one, vouches for the bundles its list names (a package that downloads the rest).</summary>
    private static void TrustPackageList()
    {
        string inside = PathMgr.GetInsidePath() + AssetLoaderApp.VersionFile;
        if (File.Exists(ContentTrust.SignatureOf(inside)) && !ContentTrust.CheckVersionFile(inside, int.MinValue, out _, out string reason))
            Log.Warning("LoadVersion: the package's version list signature is not used: " + reason);
    }

    /// <summary>Moves a downloaded version bundle that cannot be read out of the way (as "….bad"), with an error line.</summary>
    private static void SetAside(string file, string reason)
    {
        string aside = file + ".bad";
        try
        {
            if (!File.Exists(file))
            {
                // Not bundle data at all: the loader has deleted it already.
                Log.Error($"LoadVersion: the downloaded version bundle '{file}' cannot be read ({reason}); it is deleted and the version list in force is used");
                return;
            }
            File.Move(file, aside, overwrite: true);
            Log.Error($"LoadVersion: the downloaded version bundle '{file}' cannot be read ({reason}); it is set aside as '{aside}' and the version list in force is used");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // It must not be read again: deleting it is the next best thing.
            Log.Error($"LoadVersion: the downloaded version bundle '{file}' cannot be read ({reason}) nor set aside ({e.Message}); it is deleted");
            AssetLoaderApp.TryDelete(file);
        }
    }

    /// <summary>The asset version of the package's own version bundle (0 when it has none); -1 when it cannot be opened.</summary>
    private static int PackageVersion()
    {
        var bundle = AssetBundle.LoadFromFile(PathMgr.GetInsidePath() + AssetLoaderApp.VersionFile, AssetLoaderApp.GetOffset(AssetLoaderApp.VersionFile));
        if (bundle is null) return -1;
        try
        {
            return bundle.LoadAsset("version.txt", typeof(TextAsset)) is TextAsset v ? ParseAssetVersion(v.Text, "package version.txt") : 0;
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    /// <summary>
    /// Empties the version table, reads "version.txt" and "list.txt" from the version bundle, sets
    /// <see cref="assetVersion"/> and a new table, and unloads the version bundle. False when either file
    /// is missing. A malformed file is logged and raised to the caller.
    /// </summary>
    public bool ParseVersion(string bundleName)
    {
        bundleVersions.Clear();
        var version = AssetLoadSync(bundleName, "version.txt", typeof(TextAsset)) as TextAsset;
        var list = AssetLoadSync(bundleName, "list.txt", typeof(TextAsset)) as TextAsset;
        if (version is null || list is null)
        {
            Log.Error($"ParseVersion fail: the version bundle '{BundlePaths.ToKey(bundleName)}' has no {(version is null ? "version.txt" : "list.txt")}");
            return false;
        }
        assetVersion = ParseAssetVersion(version.Text, "version.txt");
        bundleVersions = ParseVersionList(list);
        UnloadAssetBundle(bundleName, true);
        return true;
    }

    private static int ParseAssetVersion(string text, string what)
    {
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)) return v;
        var e = new FormatException($"{what}: '{text.Trim()}' is not an asset version (a 32-bit whole number)");
        Log.Error("ParseVersion fail: " + e.Message);
        throw e;
    }

    /// <summary>
    /// The version table of a "list.txt": lines "key#hash#size" ending in a line feed. Reading stops at
    /// the first line without two "#" and at a last line without a line feed. A size that is not a
    /// number or a key listed twice is logged and raised; a key that would leave the asset folders is
    /// refused (logged and left out).
    /// </summary>
    public static Dictionary<string, VersionInfo> ParseVersionList(TextAsset listText)
    {
        var table = new Dictionary<string, VersionInfo>();
        if (listText is null) return table;
        string text = listText.Text;
        int p = 0, line = 1;
        for (int remaining = MaxVersionEntries; remaining > 0; remaining--, line++)
        {
            int lf = text.IndexOf('\n', p);
            if (lf < 0) break;
            int h1 = text.IndexOf('#', p);
            if (h1 < 0 || h1 > lf) break;
            int h2 = text.IndexOf('#', h1 + 1);
            if (h2 < 0 || h2 > lf) break;
            string name = text[p..h1];
            string hash = text[(h1 + 1)..h2];
            string sizeText = text[(h2 + 1)..(lf + 1)];
            p = lf + 1;
            if (!int.TryParse(sizeText, NumberStyles.Integer, CultureInfo.InvariantCulture, out int size))
                throw Fail(new FormatException($"list.txt line {line}: the size '{sizeText.Trim()}' of '{name}' is not a 32-bit whole number"));
            // The file name "key_hash" is what reaches the file system; it holds the key itself.
            if (!BundlePaths.Check(name + "_" + hash, $"list.txt line {line}")) continue;
            if (!table.TryAdd(name, new VersionInfo { hash = hash, size = size }))
                throw Fail(new ArgumentException($"list.txt line {line}: the bundle '{name}' is listed twice"));
        }
        return table;
    }

    private static Exception Fail(Exception e)
    {
        Log.Error("ParseVersionList fail: " + e.Message);
        return e;
    }

    /// <summary>Gives a new item its hash, file name ("key_hash", or the bare key when unlisted) and size.</summary>
    public void SetBundleVersion(AssetBundleItem item)
    {
        if (bundleVersions.TryGetValue(item.bundleName, out var v))
        {
            item.hash = v.hash;
            item.realName = item.bundleName + "_" + v.hash;
            item.size = v.size;
        }
        else item.realName = item.bundleName;
    }
}
