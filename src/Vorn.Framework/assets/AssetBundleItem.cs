using System.Globalization;
using System.Text;
using LibVorn;
using Vorn.Engine;

namespace LibVornNoLua;

/// <summary>
/// One bundle of the asset manager's cache: its engine bundle once open, its version, its dependency
/// items, the waiters for the bundle and one entry per asset asked of it. It decides when to load the
/// bundle (after or alongside its dependencies), loads assets from it, lets a waiter cancel its callback
/// by handle, and gives everything back when destroyed. The reading itself is the active loader's
/// (<see cref="AssetMgr.assetLoader"/>). Main thread only; callback lists are detached before they are
/// called, so callbacks may come back into the item.
/// </summary>
public sealed class AssetBundleItem : BaseItem
{
    public AssetBundle assetBundle;
    public string bundleName = "";
    public string hash = "";
    public string realName = "";
    public int size;
    public AssetBundleItem[] dependencies;
    /// <summary>One counter for every callback of every item; the first handle is 1.</summary>
    public static int handleInc;
    /// <summary>True while nobody asked to really load the bundle: loaders then only make the file present.</summary>
    public bool isOnlyDownload = true;
    public Routine bundleCoroutine;
    public bool isDepLoadSucc = true;
    public int loadingCount;
    public List<BundleCallback> bundleCallbacks;
    public readonly Dictionary<string, AssetInfo> assetInfos = new();

    private static IAssetLoader Loader => AssetMgr.assetLoader;

    public bool IsLoaded() => Loader is { } l && l.IsBundleLoaded(this);
    public bool IsLoading() => bundleCoroutine is not null;
    public bool IsOnlyDownload() => isOnlyDownload;

    /// <summary>Clears the download-only mark when <paramref name="onlyDownload"/> is false; true changes nothing.</summary>
    public void SetOnlyDownload(bool onlyDownload)
    {
        if (!onlyDownload) isOnlyDownload = false;
    }

    // ---- bundle ----------------------------------------------------------------------------------

    /// <summary>Loads the bundle (and its dependencies when asked); <paramref name="complete"/> follows on a later frame.</summary>
    public void BundleLoad(bool onlyDownload, Action<AssetBundleItem> complete, bool needDependencies)
    {
        if (IsLoaded())
        {
            if (complete is not null) AssetMgr.NextFrame(() => complete(this));
            return;
        }
        SetOnlyDownload(onlyDownload);
        if (bundleCallbacks is not null)
        {
            // Waiters are already pending: join them; no new dependency pass, no new routine.
            if (complete is not null) bundleCallbacks.Add(new BundleCallback(++handleInc, complete));
            return;
        }
        if (complete is not null) bundleCallbacks = [new BundleCallback(++handleInc, complete)];
        if (dependencies is not null && needDependencies)
        {
            foreach (var d in dependencies)
                if (d is not null && !d.IsLoaded()) loadingCount++;
            isDepLoadSucc = true;
            foreach (var d in dependencies)
                if (d is not null && !d.IsLoaded()) d.BundleLoad(onlyDownload, LoadDepCallback, true);
        }
        if (bundleCoroutine is null && assetBundle is null && Loader is { } loader)
            bundleCoroutine = Scheduler.RunCoroutine(loader.BundleLoadAsync(this));
    }

    /// <summary>A dependency finished loading (with or without its bundle).</summary>
    public void LoadDepCallback(AssetBundleItem dependency)
    {
        loadingCount--;
        if (!isDepLoadSucc) return;
        isDepLoadSucc = dependency.assetBundle is not null;
        if (isDepLoadSucc && loadingCount == 0 && bundleCoroutine is null) CallBundleCallback();
    }

    /// <summary>The bundle-load routine's result.</summary>
    public void LoadSelfCallback(AssetBundle bundle, bool isSucc)
    {
        bundleCoroutine = null;
        if (EngineObject.IsAlive(assetBundle))
        {
            // A synchronous load opened the bundle meanwhile: keep that one, close a late copy.
            if (bundle is not null && bundle != assetBundle) Loader?.Unload(bundle, false);
        }
        else
        {
            assetBundle = bundle;
            if (bundle is null && !isSucc) Log.Error("async load AssetBundle fail:" + realName);
        }
        if (loadingCount == 0) CallBundleCallback();
    }

    /// <summary>Calls the bundle waiters, then starts the asset loads that waited for the bundle.</summary>
    public void CallBundleCallback()
    {
        if (bundleCallbacks is not null)
        {
            var list = bundleCallbacks;
            bundleCallbacks = null;
            foreach (var cb in list) Invoke(cb.Callback, this);
        }

        List<(string Name, AssetInfo Info)> pending = null;
        foreach (var (name, info) in assetInfos)
            if (!EngineObject.IsAlive(info.assetObject) && info.coroutine is null) (pending ??= new()).Add((name, info));
        if (pending is null) return;
        foreach (var (name, info) in pending)
        {
            if (!assetInfos.TryGetValue(name, out var still) || still != info || info.coroutine is not null) continue;
            if (assetBundle is null)
            {
                // The bundle failed: the asset cannot load; its waiters hear nothing came.
                Log.Error("AssetLoadSync fail:" + realName + "  " + name);
                CallAssetCallback(info);
                continue;
            }
            info.lastTime = Time.ScaledTime;
            if (Loader is { } loader) info.coroutine = Scheduler.RunCoroutine(loader.AssetLoadAsync(this, name, info.assetType));
        }
    }

    /// <summary>Opens the bundle now, then its dependencies; true when the bundle is open.</summary>
    public bool BundleLoadSync(bool needDependencies)
    {
        if (IsLoaded()) return true;
        // Open once: the bundle may already be open while dependencies still load.
        if (!EngineObject.IsAlive(assetBundle)) assetBundle = Loader?.BundleLoadSync(this);
        if (dependencies is not null && needDependencies)
            foreach (var d in dependencies)
                if (d is not null && !d.IsLoaded()) d.BundleLoadSync(true);
        if (assetBundle is null) Log.Error("load AssetBundle fail:" + realName);
        return assetBundle is not null;
    }

    /// <summary>Stops the bundle routine (whoever else waits) and drops the waiter with this handle.</summary>
    public void CancelBundleLoad(int handle)
    {
        if (bundleCoroutine is not null)
        {
            Loader?.CancelBundleLoadAsync(this, bundleCoroutine);
            bundleCoroutine = null;
        }
        if (bundleCallbacks is null) return;
        int i = bundleCallbacks.FindIndex(c => c.Handle == handle);
        if (i >= 0) bundleCallbacks.RemoveAt(i);
    }

    // ---- assets ----------------------------------------------------------------------------------

    /// <summary>Loads an asset; <paramref name="complete"/> gets it (or nothing) on a later frame. Returns the waiter's handle.</summary>
    public int AssetLoad(string assetName, Type assetType, Action<EngineObject> complete)
    {
        if (!assetInfos.TryGetValue(assetName, out var info))
        {
            info = new AssetInfo { assetType = assetType, lastTime = Time.ScaledTime };
            assetInfos[assetName] = info;
        }
        int handle = ++handleInc;
        (info.callbacks ??= new()).Add(new AssetCallback(handle, complete));

        if (EngineObject.IsAlive(info.assetObject)) AssetMgr.NextFrame(() => CallAssetCallback(info));
        else if (IsLoaded())
        {
            if (info.coroutine is null && Loader is { } loader)
                info.coroutine = Scheduler.RunCoroutine(loader.AssetLoadAsync(this, assetName, assetType));
        }
        else
        {
            // An asset needs the bundle itself: a running download-only load becomes a real one.
            SetOnlyDownload(false);
            if (bundleCoroutine is null && assetBundle is null) BundleLoad(false, null, true);
        }
        return handle;
    }

    /// <summary>An asset-load routine's result.</summary>
    public void AssetLoadCallback(string assetName, EngineObject assetObject)
    {
        if (assetObject is null) Log.Error("AssetLoadSync fail:" + realName + "  " + assetName);
        if (!assetInfos.TryGetValue(assetName, out var info)) return;
        info.assetObject = assetObject;
        info.coroutine = null;
        CallAssetCallback(info);
    }

    /// <summary>Calls an entry's waiters with its object; the emptied list is kept for reuse unless new waiters came meanwhile.</summary>
    public void CallAssetCallback(AssetInfo info)
    {
        if (info.callbacks is null) return;
        var list = info.callbacks;
        info.callbacks = null;
        foreach (var cb in list) Invoke(cb.Callback, info.assetObject);
        if (info.callbacks is null)
        {
            list.Clear();
            info.callbacks = list;
        }
    }

    /// <summary>The asset now: from the entry, else from the open bundle; nothing when the bundle is not loaded.</summary>
    public EngineObject AssetLoadSync(string assetName, Type assetType)
    {
        assetInfos.TryGetValue(assetName, out var info);
        if (info is not null && EngineObject.IsAlive(info.assetObject)) return info.assetObject;
        if (!IsLoaded()) return null;
        var obj = Loader.AssetLoadSync(this, assetName, assetType);
        if (obj is null)
        {
            Log.Error("AssetLoadSync fail:" + realName + "  " + assetName);
            return null;
        }
        if (info is not null) info.assetObject = obj;
        else assetInfos[assetName] = new AssetInfo { assetType = assetType, assetObject = obj, lastTime = Time.ScaledTime };
        return obj;
    }

    /// <summary>Loads every asset of a type (the engine keeps them resident).</summary>
    public void LoadAllAssets(Type assetType)
    {
        if (EngineObject.IsAlive(assetBundle)) assetBundle.LoadAllAssets(assetType);
    }

    /// <summary>Drops the waiter with this handle; the load itself goes on.</summary>
    public void CancelAssetLoad(string assetName, int handle)
    {
        if (!assetInfos.TryGetValue(assetName, out var info) || info.callbacks is null) return;
        int i = info.callbacks.FindIndex(c => c.Handle == handle);
        if (i >= 0) info.callbacks.RemoveAt(i);
    }

    /// <summary>Unloads one loaded asset from memory; the entry and its waiters stay.</summary>
    public void UnloadAsset(string assetName)
    {
        if (!assetInfos.TryGetValue(assetName, out var info) || info.assetObject is null) return;
        AssetBundle.UnloadAsset(info.assetObject);
        info.assetObject = null;
    }

    // ---- end -------------------------------------------------------------------------------------

    /// <summary>
    /// Stops every routine, drops the asset entries (their waiters are not called), unloads the bundle
    /// (with every object loaded from it when asked) and releases the dependencies.
    /// </summary>
    public void Destroy(bool unloadAllLoadedObjects)
    {
        isOnlyDownload = true;
        foreach (var info in assetInfos.Values)
            if (info.coroutine is not null) Loader?.CancelAssetLoadAsync(this, info.coroutine);
        assetInfos.Clear();
        if (assetBundle is not null)
        {
            Loader?.Unload(assetBundle, unloadAllLoadedObjects);
            assetBundle = null;
        }
        if (bundleCoroutine is not null)
        {
            Loader?.CancelBundleLoadAsync(this, bundleCoroutine);
            bundleCoroutine = null;
        }
        if (dependencies is not null)
        {
            foreach (var d in dependencies) d?.Release();
            dependencies = null;
        }
    }

    /// <summary>One information line: name, size, count; with level &gt; 0 the loaded assets, &lt; 0 the dependencies.</summary>
    public void PrintInfo(int infoLevel)
    {
        var sb = new StringBuilder();
        sb.Append(realName).Append(" size: ").Append(((float)size / 1024).ToString(CultureInfo.InvariantCulture))
          .Append("K ref: ").Append(refCount.ToString(CultureInfo.InvariantCulture));
        if (infoLevel > 0)
            foreach (var (name, info) in assetInfos)
                if (info.assetObject is not null) sb.Append("\n\t").Append(name);
        if (infoLevel < 0 && dependencies is not null)
            foreach (var d in dependencies)
                if (d is not null) sb.Append("\n\t").Append(d.bundleName);
        Log.Info(sb.ToString());
    }

    // A failing waiter (a script error) is logged; the other waiters still hear.
    private static void Invoke<T>(Action<T> callback, T arg)
    {
        try { callback?.Invoke(arg); }
        catch (Exception e) { Log.Exception(e); }
    }
}
