using System.Collections;
using LibVorn;
using Vorn.Engine;
using VersionTable = System.Collections.Generic.Dictionary<string, LibVorn.AssetMgr.VersionInfo>;

namespace LibVornNoLua;

/// <summary>
/// The bundle loader of an installed app: a bundle comes from the outside folder (downloaded updates),
/// else from the inside folder (the package) when the package holds the wanted version, else it is
/// downloaded from the content server into the outside folder. A download goes to a temporary file
/// that is checked against the bundle hash before it takes the bundle's name, is tried up to
/// <see cref="AssetMgr.maxDownloadCount"/> times one second apart, and at most
/// <see cref="MaxDownloading"/> requests are in flight at once across all bundles.
/// </summary>
public sealed class AssetLoaderApp : IAssetLoader
{
    public const int MaxDownloading = 10;
    public const string VersionFile = "version.ab";
    public const string TempSuffix = "_temp";
    /// <summary>A download that has waited this many passes (for a free place or after failures) is given up.</summary>
    public const int MaxPasses = 2000000;

    /// <summary>The package's own version table (from the inside "version.ab"); none until first needed.</summary>
    public static VersionTable bundleHashs;

    public bool IsBundleLoaded(AssetBundleItem item) => item.assetBundle is not null && item.loadingCount == 0;

    public AssetBundle BundleLoadSync(AssetBundleItem item)
    {
        string outside = BundlePaths.Join(PathMgr.GetOutsidePath(), item.realName);
        if (outside is null) return null;
        if (!File.Exists(outside))
        {
            string inside = BundlePaths.Join(PathMgr.GetInsidePath(), item.realName);
            return inside is null ? null : AssetBundle.LoadFromFile(inside, GetOffset(item.realName));
        }
        if (MustCheck(item) && !ContentTrust.CheckBundleFile(outside, item.realName)) return null; // set aside; the next load fetches it
        AssetBundle bundle = null;
        try { bundle = AssetBundle.LoadFromFile(outside, GetOffset(item.realName)); }
        catch (Exception e) { Log.Error("BundleLoadAsync fail:" + item.realName + "  " + e); }
        if (bundle is null) DropDamaged(outside, item);
        return bundle;
    }

    public IEnumerator BundleLoadAsync(AssetBundleItem item)
    {
        string outside = BundlePaths.Join(PathMgr.GetOutsidePath(), item.realName);
        if (outside is null)
        {
            item.LoadSelfCallback(null, false);
            yield break;
        }
        ulong offset = GetOffset(item.realName);
        if (MustCheck(item) && File.Exists(outside))
        {
            // A downloaded file is opened only as signed; one that is not is set aside and fetched again.
            var checking = Task.Run(() => ContentTrust.CheckBundleFile(outside, item.realName));
            yield return new TaskWaitable(checking);
        }
        if (File.Exists(outside))
        {
            if (item.isOnlyDownload)
            {
                item.LoadSelfCallback(null, true);
                yield break;
            }
            var request = AssetBundle.LoadFromFileAsync(outside, offset);
            yield return request;
            var bundle = request.AssetBundle;
            if (bundle is null)
            {
                // A damaged download is dropped (with the downloaded version list) so that the next load fetches it again.
                DropDamaged(outside, item);
                item.LoadSelfCallback(null, false);
                yield break;
            }
            item.LoadSelfCallback(bundle, true);
            yield break;
        }
        if (InsideBundleExists(item))
        {
            string inside = BundlePaths.Join(PathMgr.GetInsidePath(), item.realName);
            AssetBundle bundle = null;
            if (inside is not null)
            {
                var request = AssetBundle.LoadFromFileAsync(inside, offset);
                yield return request;
                bundle = request.AssetBundle;
            }
            if (item.isOnlyDownload)
            {
                bundle?.Unload(true);
                item.LoadSelfCallback(null, true);
                yield break;
            }
            if (bundle is not null)
            {
                item.LoadSelfCallback(bundle, true);
                yield break;
            }
        }
        yield return DownloadBundle(item, outside);
    }

    /// <summary>
    /// Downloads the item's file to <paramref name="bundlePath"/> and, unless download-only, opens it.
    /// Ends with one <see cref="AssetBundleItem.LoadSelfCallback"/> unless stopped.
    /// </summary>
    public IEnumerator DownloadBundle(AssetBundleItem item, string bundlePath)
    {
        AssetMgr.downloadTotalNum++;
        AssetMgr.downloadTotalSize += item.size;
        string url = AssetMgr.updateUrl + "StreamingAssets/" + item.realName;
        string temp = bundlePath + TempSuffix;
        int attempts = 0, passes = 0;
        long deadline = AssetMgr.DownloadDeadline();
        while (attempts < AssetMgr.maxDownloadCount)
        {
            if (System.Diagnostics.Stopwatch.GetTimestamp() >= deadline)
            {
                Log.Warning($"DownloadBundle: the update's time limit of {AssetMgr.updateTimeLimit:0.###} s is over; giving up " + url);
                break;
            }
            if (AssetMgr.downloadingNum >= MaxDownloading)
            {
                yield return null; // wait for a free place; this is no attempt
            }
            else
            {
                attempts++;
                var get = WebRequest.Get(url);
                get.DownloadPath = temp;
                get.Resume = true; // a cut download goes on from its part file next time
                get.DigestBodyFrom((long)GetOffset(item.realName) + AssetBundleFormat.HashSkip);
                if (ContentTrust.IsOn) get.DigestBodySha256();
                var attempt = new DownloadAttempt(get, deadline);
                yield return attempt.SendAndWait();
                using var request = attempt.Request;
                if (!attempt.Succeeded)
                {
                    Log.Warning("DownloadBundle fail 2:" + url);
                    Log.Info("ASSETS: " + url + ": " + attempt.ErrorText); // the detail, on a line of its own
                    yield return new WaitForSeconds(1);
                }
                else
                {
                    // The whole body is in the temporary file, and its digest came with it: check it before
                    // the file takes the bundle's name.
                    string refused = null;
                    if (HashText(request.BodyDigest) != item.hash)
                    {
                        TryDelete(temp);
                        Log.Warning("DownloadBundle fail 1:" + url);
                        yield return new WaitForSeconds(1);
                    }
                    else if (ContentTrust.IsOn && !ContentTrust.Matches(item.realName, request.BodySha256, out refused))
                    {
                        // The 32-bit hash matched, the signed SHA-256 does not: never opened, never in place.
                        ContentTrust.SetAside(temp, "the download of " + url + " is not the signed file: " + refused);
                        yield return new WaitForSeconds(1);
                    }
                    else
                    {
                        // The file system is left to a worker thread: a frame never waits for the disk.
                        var moving = Task.Run(() => TryMoveIntoPlace(temp, bundlePath, url));
                        yield return new TaskWaitable(moving);
                        if (!moving.Result) break;
                        if (ContentTrust.IsOn) ContentTrust.MarkChecked(bundlePath);
                        AssetMgr.downloadedNum++;
                        AssetMgr.downloadedSize += item.size;
                        if (item.isOnlyDownload)
                        {
                            item.LoadSelfCallback(null, true);
                            yield break;
                        }
                        var open = AssetBundle.LoadFromFileAsync(bundlePath, GetOffset(item.realName));
                        yield return open;
                        item.LoadSelfCallback(open.AssetBundle, open.AssetBundle is not null);
                        yield break;
                    }
                }
            }
            if (++passes >= MaxPasses) break;
        }
        AssetMgr.downloadFailNum++;
        item.LoadSelfCallback(null, false);
    }

    public void CancelBundleLoadAsync(AssetBundleItem item, Routine routine) => Scheduler.StopShcCoroutine(routine);

    public void CancelAssetLoadAsync(AssetBundleItem item, Routine routine) => Scheduler.StopShcCoroutine(routine);

    public EngineObject AssetLoadSync(AssetBundleItem item, string assetName, Type assetType)
        => EngineObject.IsAlive(item.assetBundle) ? item.assetBundle.LoadAsset(assetName, assetType) : null;

    public IEnumerator AssetLoadAsync(AssetBundleItem item, string assetName, Type assetType) => LoadAssetRoutine(item, assetName, assetType);

    /// <summary>The asset-load routine both loaders share.</summary>
    internal static IEnumerator LoadAssetRoutine(AssetBundleItem item, string assetName, Type assetType)
    {
        AssetBundleRequest request = null;
        if (EngineObject.IsAlive(item.assetBundle))
        {
            request = item.assetBundle.LoadAssetAsync(assetName, assetType);
            yield return request;
        }
        item.AssetLoadCallback(assetName, request?.Asset);
    }

    public bool HasAssetBundle(string path, string hash)
    {
        string name = path + "_" + hash;
        if (!BundlePaths.Check(name, "HasAssetBundle")) return false;
        string outside = PathMgr.GetOutsidePath() + name;
        if (File.Exists(outside) && (!ContentTrust.IsOn || ContentTrust.CheckBundleFile(outside, name))) return true;
        InitBundleHashs();
        return bundleHashs is not null && bundleHashs.TryGetValue(path, out var v) && v.hash == hash;
    }

    public void Unload(AssetBundle assetBundle, bool unloadAllLoadedObjects) => assetBundle?.Unload(unloadAllLoadedObjects);

    /// <summary>Reads the package's version table once (a failure is retried on the next query).</summary>
    public static void InitBundleHashs()
    {
        if (bundleHashs is not null) return;
        var bundle = AssetBundle.LoadFromFile(PathMgr.GetInsidePath() + VersionFile, GetOffset(VersionFile));
        if (bundle is null)
        {
            Log.Error("local inside version.ab fail");
            return;
        }
        try
        {
            if (bundle.LoadAsset("list.txt", typeof(TextAsset)) is not TextAsset list)
            {
                Log.Error("local inside list.txt fail");
                return;
            }
            bundleHashs = AssetMgr.ParseVersionList(list);
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    /// <summary>The package holds exactly the version the item wants.</summary>
    public static bool InsideBundleExists(AssetBundleItem item)
    {
        InitBundleHashs();
        return bundleHashs is not null && bundleHashs.TryGetValue(item.bundleName, out var v) && v.hash == item.hash;
    }

    /// <summary>
    /// A downloaded file of this item is checked against the signed lists before it is opened: every
    /// bundle but the version bundles themselves, which their own signature files vouch for (checked
    /// before they are read).
    /// </summary>
    private static bool MustCheck(AssetBundleItem item)
        => ContentTrust.IsOn && Path.GetFileName(item.realName) != VersionFile;

    /// <summary>The lead-in length of a bundle file: (length of its file name mod 4) + 1.</summary>
    public static ulong GetOffset(string name)
    {
        name ??= "";
        int slash = name.LastIndexOf('/');
        return (ulong)((name.Length - slash - 1) % 4 + 1);
    }

    /// <summary>
    /// The bundle hash of a bundle file: the MD5 of its bytes past the lead-in and 222 more, digest
    /// bytes 0 to 3 as a little-endian number, as 8 lower-case hex digits.
    /// </summary>
    public static string BundleHash(string filePath, string realName)
        => MD5.NumMD5FromFile(filePath, (long)GetOffset(realName) + AssetBundleFormat.HashSkip).ToString("x8");

    /// <summary>The bundle hash text of an MD5 digest (its first four bytes, little-endian).</summary>
    public static string HashText(byte[] digest) => digest is null ? "" : MD5.ReturnMD5Num(digest).ToString("x8");

    /// <summary>Deletes the downloaded version bundle, so the next version read falls back to the package's.</summary>
    public static void DeleteVersionFile() => TryDelete(PathMgr.GetOutsidePath() + VersionFile);

    // A damaged download puts the downloaded version list in doubt, so it goes too and the package's
    // list is read next time; but the version bundle of an update not yet in force says nothing about the
    // list in force, which stays.
    private static void DropDamaged(string outsideFile, AssetBundleItem item)
    {
        TryDelete(outsideFile);
        if (item.bundleName != BundlePaths.ToKey(AssetMgr.newVersionBundleName)) DeleteVersionFile();
    }

    /// <summary>
    /// Clears what downloads cut off by the end of the process left behind: ".part-…" files in the
    /// outside and cache folders, "_temp" files of bundle downloads, and the version bundle of an update
    /// that was not put in force (it is fetched again). Run once, when the loader is made at start-up.
    /// </summary>
    public static void RemoveUnfinishedDownloads()
    {
        const string tag = "===Cleanup:";
        string outside = PathMgr.GetOutsidePath();
        try
        {
            UnlinkFolder(outside, "outside");
            UnlinkFolder(PathMgr.GetCachePath(), "cache");
            RemoveOrphanParts(outside, tag);
            RemoveOrphanParts(PathMgr.GetCachePath(), tag);
            if (Directory.Exists(outside))
            {
                // "key.ab_hash_temp" (or "key.ab_temp" for an unlisted bundle); links are not followed.
                var walk = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint };
                foreach (var f in new DirectoryInfo(outside).EnumerateFiles("*" + TempSuffix, walk).ToList())
                    if (f.Name.Contains(BundlePaths.Extension + "_", StringComparison.Ordinal)) RemoveLeftover(f, outside, tag);
            }
            var staged = new FileInfo(outside + BundlePaths.ToKey(AssetMgr.newVersionBundleName));
            if (staged.Exists) RemoveLeftover(staged, outside, tag);
            var stagedSignature = new FileInfo(ContentTrust.SignatureOf(staged.FullName));
            if (stagedSignature.Exists) RemoveLeftover(stagedSignature, outside, tag);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The game starts all the same; the next start tries again.
            Log.Error("Cleanup fail: " + e.Message);
        }
    }

    /// <summary>
    /// A data folder that is a link (left by a tool or a user, to a missing folder or to one elsewhere)
    /// is taken away, never what it points to, so the folder is made anew as for a first start and no
    /// download is written outside the game's data folders.
    /// </summary>
    private static void UnlinkFolder(string folder, string what)
    {
        string path = folder.TrimEnd('/');
        var info = new FileInfo(path);
        if (info.LinkTarget is null) return;
        Log.Warning($"ASSETS: the {what} folder '{path}' was a link to '{info.LinkTarget}'; the link is removed and the folder made anew");
        info.Delete(); // removes the link itself
        Directory.CreateDirectory(path);
    }

    /// <summary>Deletes the ".part-…" files under a folder that no running download writes; returns their bytes.</summary>
    public static long RemoveOrphanParts(string folder, string logPrefix)
    {
        long total = 0;
        foreach (var f in PartFiles.Orphans(folder)) total += RemoveLeftover(f, folder, logPrefix);
        return total;
    }

    private static long RemoveLeftover(FileInfo f, string folder, string logPrefix)
    {
        try
        {
            long length = f.Length;
            f.Delete();
            Log.Info(logPrefix + Path.GetRelativePath(folder, f.FullName).Replace('\\', '/'));
            return length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot delete '{f.FullName}': {e.Message}");
            return 0;
        }
    }

    private static bool TryMoveIntoPlace(string temp, string bundlePath, string url)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(bundlePath)!);
            File.Move(temp, bundlePath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("DownloadBundle fail:" + url + "  " + e.Message);
            TryDelete(temp);
            return false;
        }
    }

    internal static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot delete '{path}': {e.Message}");
        }
    }
}
