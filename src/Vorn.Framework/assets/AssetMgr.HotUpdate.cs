using LibVornNoLua;
using Vorn.Engine;

namespace LibVorn;

/// <remarks>
/// Hot update: the scripts point the manager at a content server, compare version tables and have
/// the changed bundles downloaded into the outside folder while they watch the counters. New bundles
/// ("key_hash") land beside the old ones; the server's version bundle waits under
/// <see cref="newVersionBundleName"/> and becomes the list in force (<see cref="CommitVersion"/>) only
/// once every bundle it lists is on the device, so a device always holds one whole version. Also the
/// upkeep of the outside folder: <see cref="Repair"/> checks downloaded bundles again and fetches
/// damaged ones anew; <see cref="ClearCache"/> deletes downloads that the version table no longer names.
/// </remarks>
public sealed partial class AssetMgr
{
    /// <summary>The content server's base address; bundle addresses are it + "StreamingAssets/" + file name.</summary>
    public static void SetUpdateUrl(string url)
    {
        updateUrl = url ?? "";
        if (updateUrl != "" && !ContentTrust.IsOn && Application.IsDevelopment && !unsignedWarned)
        {
            unsignedWarned = true;
            Log.Warning("ASSETS: content updates are not signed (game.json has no contentPublicKey): whoever answers at the update address decides the game's content and scripts; see docs/content-updates.md");
        }
        if (updateUrl != "" && !updateUrl.EndsWith('/')) Log.Warning("SetUpdateUrl: '" + updateUrl + "' does not end with \"/\"");
    }

    /// <summary>
    /// Script name of the version bundle of an update not yet in force: the server's "version.ab" is
    /// downloaded to the outside folder + its key, read with <see cref="LoadVersion"/>, and installed
    /// with <see cref="CommitVersion"/>. Its file name is "version.ab" too, so the lead-in is the same.
    /// </summary>
    public static string newVersionBundleName = "update/version";

    /// <summary>The warning that updates are not signed was given (once per process, in development).</summary>
    internal static bool unsignedWarned;

    /// <summary>
    /// Makes the downloaded version bundle <paramref name="bundleName"/> (none: <see cref="newVersionBundleName"/>)
    /// the version list in force, the outside "version.ab", when it reads as a version bundle, names every
    /// bundle of the list in force (an empty or cut list never is), and every bundle it lists is on the
    /// device (downloaded and verified, or in the package). True when installed.
    /// One that cannot be read is set aside; one whose bundles are not all here yet stays where it is
    /// and the list in force is kept. The version table in memory is not changed.
    /// </summary>
    public static bool CommitVersion(string bundleName = null)
    {
        if (!HasLoader("CommitVersion", bundleName) || assetLoader is not AssetLoaderApp) return false;
        string key = BundlePaths.ToKey(string.IsNullOrEmpty(bundleName) ? newVersionBundleName : bundleName);
        string outside = PathMgr.GetOutsidePath();
        if (!BundlePaths.Check(key, "CommitVersion")) return false;
        if (key == AssetLoaderApp.VersionFile)
        {
            Log.Warning("CommitVersion: '" + key + "' is the version list in force already");
            return false;
        }
        string staged = outside + key;
        if (!File.Exists(staged))
        {
            Log.Warning("CommitVersion: no downloaded version bundle at '" + staged + "'");
            return false;
        }
        if (!ReadVersionFile(staged, out int version, out var table, out string reason))
        {
            SetAside(staged, reason);
            return false;
        }
        SignedVersionList signed = null;
        if (ContentTrust.IsOn)
        {
            int floor = VersionFloor();
            if (!ContentTrust.CheckVersionFile(staged, floor + 1, out signed, out string refused) || signed.Version != version)
            {
                Log.Error($"CommitVersion: '{staged}' is refused: {refused ?? $"its version.txt says {version} but its signature {signed.Version}"}; the version list in force stays");
                return false;
            }
        }
        var dropped = BundlesInForce().Where(k => !table.ContainsKey(k)).ToList();
        if (table.Count == 0 || dropped.Count > 0)
        {
            string what = table.Count == 0 ? "no bundle" : $"no entry for {dropped.Count} bundle(s) of the content in force ({string.Join(", ", dropped.Take(5))}{(dropped.Count > 5 ? ", …" : "")})";
            Log.Warning($"CommitVersion: asset version {version} is not installed: its list names {what}; the version list in force stays");
            return false;
        }
        var missing = table.Where(e => !assetLoader.HasAssetBundle(e.Key, e.Value.hash)).Select(e => e.Key).ToList();
        if (missing.Count > 0)
        {
            Log.Warning($"CommitVersion: asset version {version} is not installed: {missing.Count} of its {table.Count} bundles are not on the device ({string.Join(", ", missing.Take(5))}{(missing.Count > 5 ? ", …" : "")}); the version list in force stays");
            return false;
        }
        try
        {
            // The list first, then its signature: cut between the two, the new list does not verify and is
            // set aside at the next start, while the old signature still says which versions may follow.
            File.Move(staged, outside + AssetLoaderApp.VersionFile, overwrite: true);
            if (signed is not null) File.Move(ContentTrust.SignatureOf(staged), ContentTrust.SignatureOf(outside + AssetLoaderApp.VersionFile), overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("CommitVersion: '" + staged + "' cannot be installed: " + e.Message);
            return false;
        }
        Log.Info($"CommitVersion: asset version {version} is in force");
        return true;
    }

    /// <summary>
    /// The bundle keys of the version list in force (the outside "version.ab", else the package's): a new
    /// list must name each of them, so that an empty or cut list can never take the content away.
    /// </summary>
    private static IEnumerable<string> BundlesInForce()
    {
        string inForce = PathMgr.GetOutsidePath() + AssetLoaderApp.VersionFile;
        if (File.Exists(inForce) && ReadVersionFile(inForce, out _, out var table, out _)) return table.Keys;
        AssetLoaderApp.InitBundleHashs();
        return AssetLoaderApp.bundleHashs?.Keys ?? Enumerable.Empty<string>();
    }

    /// <summary>Reads a version bundle file on its own (not through the cache): its asset version and list.</summary>
    private static bool ReadVersionFile(string path, out int version, out Dictionary<string, VersionInfo> table, out string reason)
    {
        version = 0;
        table = null;
        reason = null;
        var bundle = AssetBundle.LoadFromFile(path, AssetLoaderApp.GetOffset(path));
        if (bundle is null)
        {
            reason = "it is not bundle data";
            return false;
        }
        try
        {
            if (bundle.LoadAsset("version.txt", typeof(TextAsset)) is not TextAsset v || bundle.LoadAsset("list.txt", typeof(TextAsset)) is not TextAsset list)
            {
                reason = "it is not a version bundle with version.txt and list.txt";
                return false;
            }
            version = ParseAssetVersion(v.Text, "version.txt");
            table = ParseVersionList(list);
            return true;
        }
        catch (Exception e) when (e is FormatException or ArgumentException or OverflowException)
        {
            reason = e.Message;
            return false;
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    /// <summary>Sets the seven download counters to 0 and begins an update: its downloads end by <see cref="updateTimeLimit"/>.</summary>
    public static void BeginDownload()
    {
        updateBegan = System.Diagnostics.Stopwatch.GetTimestamp();
        downloadTotalNum = downloadingNum = downloadedNum = downloadFailNum = 0;
        downloadTotalSize = downloadingSize = downloadedSize = 0;
    }

    /// <summary>
    /// Makes the listed version of a bundle (its key, used as given) present on the device; with
    /// <paramref name="isLoad"/> also loads and retains it. A cached item of another version is destroyed
    /// first, keeping the objects already taken from it.
    /// </summary>
    public static void AddDownload(string name, bool isLoad)
    {
        if (!HasLoader("AddDownload", name) || !BundlePaths.Check(name, "AddDownload")) return;
        var mgr = Instance;
        if (mgr.bundleCaches.TryGetValue(name, out var item))
        {
            if (!mgr.bundleVersions.TryGetValue(name, out var v) || v.hash == item.hash) return;
            item.Destroy(false);
            mgr.bundleCaches.Remove(name);
        }
        AssetBundleLoadImpl(name, !isLoad, null);
    }

    /// <summary>
    /// The stopwatch timestamp by which a download starting now must end: the end of the update's time
    /// when an update is going on (<see cref="BeginDownload"/> less than <see cref="updateTimeLimit"/> ago),
    /// else none (<see cref="long.MaxValue"/>): a download the game needs after the update is not cut short.
    /// </summary>
    internal static long DownloadDeadline()
    {
        if (updateBegan == 0 || updateTimeLimit <= 0) return long.MaxValue;
        long end = updateBegan + (long)(updateTimeLimit * System.Diagnostics.Stopwatch.Frequency);
        return System.Diagnostics.Stopwatch.GetTimestamp() < end ? end : long.MaxValue;
    }

    /// <summary>Downloads and loads every script bundle of the version table (keys beginning with "assets/game/lua").</summary>
    public static void DownloadAllLua()
    {
        foreach (var key in Instance.bundleVersions.Keys.ToArray())
            if (key.StartsWith(LuaBundlePrefix, StringComparison.Ordinal)) AddDownload(key, true);
    }

    /// <summary>The version of a bundle (its key and hash) is on the device without a download.</summary>
    public static bool HasAssetBundle(string path, string hash) => assetLoader?.HasAssetBundle(path, hash) ?? false;

    /// <summary>
    /// Checks every downloaded bundle of the version table that is not in memory against its hash; a
    /// damaged one is deleted and fetched again, and then the downloaded version bundle is deleted too.
    /// True when something was repaired. Nothing to do on the web build.
    /// </summary>
    public static bool Repair()
    {
        if (assetModel == AssetModelWebGLBundle) return false;
        var mgr = Instance;
        bool repaired = false;
        foreach (var (key, v) in mgr.bundleVersions.ToArray())
        {
            if (mgr.bundleCaches.ContainsKey(key)) continue;
            string realName = key + "_" + v.hash;
            string file = BundlePaths.Join(PathMgr.GetOutsidePath(), realName, "Repair");
            if (file is null || !File.Exists(file)) continue;
            string h = AssetLoaderApp.BundleHash(file, realName);
            if (h == v.hash) continue;
            Log.Warning("===Repair Delete:" + file + " md5:" + h);
            File.Delete(file);
            repaired = true;
            AddDownload(key, false);
        }
        if (!repaired) return false;
        string versionFile = PathMgr.GetOutsidePath() + AssetLoaderApp.VersionFile;
        if (File.Exists(versionFile)) File.Delete(versionFile);
        return true;
    }

    /// <summary>
    /// Deletes the downloaded bundle files under the outside folder's "assets/" whose key and hash the
    /// version table does not list, with the part files of cut downloads and the refused files (".bad")
    /// of such versions, and the
    /// leftovers of downloads that were cut off (".part-…" files that no running download writes,
    /// anywhere in the outside folder); returns the bytes freed. Other
    /// files ("_temp" files, foreign files, "version.ab") and all folders stay.
    /// </summary>
    public static long ClearCache()
    {
        long total = AssetLoaderApp.RemoveOrphanParts(PathMgr.GetOutsidePath(), "===ClearCache:");
        var dir = new DirectoryInfo(PathMgr.GetOutsidePath() + "assets");
        return total + (dir.Exists ? ClearCacheHelper(dir, "assets/") : 0);
    }

    /// <summary>Ends of the names of files that belong to one bundle version, "key.ab_hash" + one of these: part files of cut downloads and their validators, refused files set aside.</summary>
    private static readonly string[] KeptWithTheirVersion = [AssetLoaderApp.TempSuffix + ".part.tag", AssetLoaderApp.TempSuffix + ".part", AssetLoaderApp.TempSuffix + ".bad", ".bad"];

    public static long ClearCacheHelper(DirectoryInfo dirInfo, string prefix)
    {
        long total = 0;
        var table = Instance.bundleVersions;
        foreach (var file in dirInfo.GetFiles())
        {
            string name = file.Name;
            // The part file of a cut download (and its validator), and a refused file set aside, go with the version they were for.
            string part = Array.Find(KeptWithTheirVersion, end => name.EndsWith(end, StringComparison.Ordinal));
            if (part is not null) name = name[..^part.Length];
            int l = name.Length;
            if (l <= 12 || string.CompareOrdinal(name, l - 11, "ab_", 0, 3) != 0) continue;
            string key = prefix + name[..(l - 9)];
            string fileHash = name[^8..];
            if (table.TryGetValue(key, out var v) && v.hash == fileHash) continue;
            Log.Info("===ClearCache:" + prefix + file.Name);
            total += file.Length;
            file.Delete();
        }
        foreach (var sub in dirInfo.GetDirectories())
        {
            // A link could lead out of the outside folder: it is not followed.
            if (sub.LinkTarget is not null || sub.Attributes.HasFlag(FileAttributes.ReparsePoint)) continue;
            total += ClearCacheHelper(sub, prefix + sub.Name + "/");
        }
        return total;
    }
}
