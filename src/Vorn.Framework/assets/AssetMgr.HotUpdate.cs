using LibVornNoLua;
using Vorn.Engine;

namespace LibVorn;

/// <remarks>
/// Hot update: the scripts point the manager at a content server, compare version tables and have
/// the changed bundles downloaded into the outside folder while they watch the counters. Also the
/// upkeep of the outside folder: <see cref="Repair"/> checks downloaded bundles again and fetches
/// damaged ones anew; <see cref="ClearCache"/> deletes downloads that the version table no longer names.
/// </remarks>
public sealed partial class AssetMgr
{
    /// <summary>The content server's base address; bundle addresses are it + "StreamingAssets/" + file name.</summary>
    public static void SetUpdateUrl(string url)
    {
        updateUrl = url ?? "";
        if (updateUrl != "" && !updateUrl.EndsWith('/')) Log.Warning("SetUpdateUrl: '" + updateUrl + "' does not end with \"/\"");
    }

    /// <summary>Sets the seven download counters to 0.</summary>
    public static void BeginDownload()
    {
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
    /// version table does not list; returns the bytes freed. Other files ("_temp" files, foreign files,
    /// "version.ab") and all folders stay.
    /// </summary>
    public static long ClearCache()
    {
        var dir = new DirectoryInfo(PathMgr.GetOutsidePath() + "assets");
        return dir.Exists ? ClearCacheHelper(dir, "assets/") : 0;
    }

    public static long ClearCacheHelper(DirectoryInfo dirInfo, string prefix)
    {
        long total = 0;
        var table = Instance.bundleVersions;
        foreach (var file in dirInfo.GetFiles())
        {
            string name = file.Name;
            int l = name.Length;
            if (l <= 12 || string.CompareOrdinal(name, l - 11, "ab_", 0, 3) != 0) continue;
            string key = prefix + name[..(l - 9)];
            string fileHash = name[^8..];
            if (table.TryGetValue(key, out var v) && v.hash == fileHash) continue;
            Log.Info("===ClearCache:" + prefix + name);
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
