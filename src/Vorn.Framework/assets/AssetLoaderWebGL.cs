using System.Collections;
using LibVorn;
using Vorn.Engine;

namespace LibVornNoLua;

/// <summary>
/// The bundle loader of the web build: every bundle is fetched from the content server with the
/// engine's bundle download request, which keeps its own cache keyed by address and version hash,
/// and the browser is asked to cache the answer for a year. It shares the download counters, the
/// attempt limit and the pacing of the app loader, with up to <see cref="MaxDownloading"/> requests in
/// flight and no hash check of its own; download-only requests are loaded like any other.
/// </summary>
public sealed class AssetLoaderWebGL : IAssetLoader
{
    public const int MaxDownloading = 20;
    public const string CacheControl = "max-age=31536000";

    /// <summary>Clears the ".part-…" files that downloads cut off by the end of the process left in the engine's bundle cache. Run once, when the loader is made at start-up.</summary>
    public static void RemoveUnfinishedDownloads()
    {
        try { AssetLoaderApp.RemoveOrphanParts(WebRequest.BundleCachePath, "===Cleanup:"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Cleanup fail: " + e.Message); // the game starts all the same; the next start tries again
        }
    }

    public bool IsBundleLoaded(AssetBundleItem item) => item.assetBundle is not null && item.loadingCount == 0;

    /// <summary>The outside copy, else the package copy, read at offset 1.</summary>
    public AssetBundle BundleLoadSync(AssetBundleItem item)
    {
        string outside = BundlePaths.Join(PathMgr.GetOutsidePath(), item.realName);
        if (outside is null) return null;
        string path = File.Exists(outside) ? outside : PathMgr.GetInsidePath() + item.realName;
        return AssetBundle.LoadFromFile(path, 1);
    }

    public IEnumerator BundleLoadAsync(AssetBundleItem item)
    {
        AssetMgr.downloadTotalNum++;
        AssetMgr.downloadTotalSize += item.size;
        string url = AssetMgr.updateUrl + "StreamingAssets/" + item.realName;
        AssetBundle bundle = null;
        if (BundlePaths.Check(item.realName, "bundle download"))
        {
            int attempts = 0, passes = 0;
            long deadline = AssetMgr.DownloadDeadline();
            while (attempts < AssetMgr.maxDownloadCount)
            {
                if (System.Diagnostics.Stopwatch.GetTimestamp() >= deadline)
                {
                    Log.Warning($"BundleLoadAsync: the update's time limit of {AssetMgr.updateTimeLimit:0.###} s is over; giving up " + url);
                    break;
                }
                if (AssetMgr.downloadingNum >= MaxDownloading)
                {
                    yield return null;
                }
                else
                {
                    attempts++;
                    var get = WebRequest.GetAssetBundle(url, Hash128.Parse(item.hash));
                    get.SetRequestHeader("Cache-Control", CacheControl);
                    var attempt = new DownloadAttempt(get, deadline);
                    yield return attempt.SendAndWait();
                    using var request = attempt.Request;
                    if (attempt.Succeeded)
                    {
                        // A body that is not a bundle ends the download at once: trying again fetches the same.
                        bundle = request.AssetBundle;
                        break;
                    }
                    Log.Warning("BundleLoadAsync fail 1:" + url);
                    Log.Info("ASSETS: " + url + ": " + attempt.ErrorText); // the detail, on a line of its own
                    yield return new WaitForSeconds(1);
                }
                if (++passes >= AssetLoaderApp.MaxPasses) break;
            }
        }
        if (bundle is not null)
        {
            Log.Info("BundleLoadAsync true:" + url);
            AssetMgr.downloadedNum++;
            AssetMgr.downloadedSize += item.size;
            item.LoadSelfCallback(bundle, true);
        }
        else
        {
            AssetMgr.downloadFailNum++;
            item.LoadSelfCallback(null, false);
        }
    }

    /// <summary>Stops a bundle load and takes it back out of the download totals.</summary>
    public void CancelBundleLoadAsync(AssetBundleItem item, Routine routine)
    {
        AssetMgr.downloadTotalNum--;
        AssetMgr.downloadTotalSize -= item.size;
        Scheduler.StopShcCoroutine(routine);
    }

    public void CancelAssetLoadAsync(AssetBundleItem item, Routine routine) => Scheduler.StopShcCoroutine(routine);

    public EngineObject AssetLoadSync(AssetBundleItem item, string assetName, Type assetType)
        => EngineObject.IsAlive(item.assetBundle) ? item.assetBundle.LoadAsset(assetName, assetType) : null;

    public IEnumerator AssetLoadAsync(AssetBundleItem item, string assetName, Type assetType)
        => AssetLoaderApp.LoadAssetRoutine(item, assetName, assetType);

    public bool HasAssetBundle(string path, string hash) => false;

    public void Unload(AssetBundle assetBundle, bool unloadAllLoadedObjects) => assetBundle?.Unload(unloadAllLoadedObjects);
}
