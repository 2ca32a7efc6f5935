using System.Globalization;
using LibVornNoLua;
using Vorn.Engine;

namespace LibVorn;

/// <summary>
/// The one entry point for loading and freeing assets. It settles the asset model (where assets and
/// scripts come from) and its bundle loader, reads the version files, knows each bundle's dependencies
/// from the manifest, and keeps the bundle cache: one <see cref="AssetBundleItem"/> per bundle key.
/// Loads are asynchronous with callbacks and handles, or synchronous; bundles are released by name
/// and a sweep (a scheduler frame listener, about once a second of game time) destroys those that
/// nobody holds once <see cref="delayFreeTime"/> has passed. Callbacks never run inside the call that
/// registers them. Main thread only.
/// </summary>
public sealed partial class AssetMgr : Singleton<AssetMgr>
{
    public const int AssetModelNone = -1;
    public const int AssetModelFile = 0;
    public const int AssetModelAssetBundle = 1;
    public const int AssetModelWebGLFile = 2;
    public const int AssetModelWebGLBundle = 3;

    /// <summary>The asset model; -1 until <see cref="GetAssetModel"/> settles it.</summary>
    public static int assetModel = AssetModelNone;
    /// <summary>Seconds an unheld bundle stays cached before the sweep destroys it.</summary>
    public static float delayFreeTime = 60;
    public float lastUpdateTime;
    public float lastUnloadAllAssets;
    public LinkedListNode<Action> updateHandle;
    /// <summary>The bundle loader of the current asset model.</summary>
    public static IAssetLoader assetLoader;
    public static string versionBundleName = "version";
    /// <summary>The asset version read from the version files.</summary>
    public static int assetVersion;
    /// <summary>The version table: bundle key → hash and size.</summary>
    public Dictionary<string, VersionInfo> bundleVersions = new();
    /// <summary>While false, synchronous loads of bundles not in the cache are refused.</summary>
    public static bool isUpdate;
    /// <summary>The content server's base address, ending with "/".</summary>
    public static string updateUrl = "";
    /// <summary>How many times a download is tried before it is given up (5).</summary>
    public static int maxDownloadCount = 5;
    /// <summary>
    /// Seconds of real time an update may take from <see cref="BeginDownload"/>: past them, the downloads
    /// of that update still going are given up (a cut download resumes at the next update). 0: no limit.
    /// </summary>
    public static float updateTimeLimit = DefaultUpdateTimeLimit;
    /// <summary>The default of <see cref="updateTimeLimit"/>.</summary>
    public const float DefaultUpdateTimeLimit = 60;
    /// <summary>When the current update began (a stopwatch timestamp); 0 when no update was begun.</summary>
    internal static long updateBegan;
    /// <summary>Downloads in the current batch.</summary>
    public static int downloadTotalNum;
    /// <summary>Downloads running now.</summary>
    public static int downloadingNum;
    /// <summary>Downloads of the current batch that finished.</summary>
    public static int downloadedNum;
    /// <summary>Downloads of the current batch that failed.</summary>
    public static int downloadFailNum;
    /// <summary>Bytes to download in the current batch.</summary>
    public static int downloadTotalSize;
    /// <summary>Bytes received so far by the running downloads.</summary>
    public static int downloadingSize;
    /// <summary>Bytes of the finished downloads.</summary>
    public static int downloadedSize;
    public static string manifestBundleName = "streamingassets";
    public static BundleManifest manifestAll;
    public Dictionary<string, AssetBundleItem> bundleCaches = new();

    /// <summary>
    /// In development, the model chosen on the command line for this run; it takes the place of the
    /// "AssetModel" preference without changing it.
    /// </summary>
    public static int? developmentModelOverride;

    /// <summary>One bundle version: its bundle hash and the listed file size.</summary>
    public sealed class VersionInfo
    {
        /// <summary>The bundle's hash, part of its file name.</summary>
        public string hash = "";
        /// <summary>The bundle file's size in bytes.</summary>
        public int size;
    }

    public AssetMgr()
    {
        // Creating the scheduler's object empties its queues, so it must exist before the sweep joins them.
        if (Application.IsPlaying) _ = Scheduler.Instance;
        updateHandle = Scheduler.AddFrameListener(Update);
    }

    // ---- model ------------------------------------------------------------------------------------

    /// <summary>
    /// Settles the model on first call (development: the "AssetModel" preference, 0 when absent; an
    /// installed player: 1) and creates its loader: the app loader for 1, the web loader for 3.
    /// </summary>
    public static int GetAssetModel()
    {
        if (assetModel == AssetModelNone)
        {
            assetModel = Application.IsDevelopment
                ? developmentModelOverride ?? PrefsStore.GetInt("AssetModel", 0)
                : AssetModelAssetBundle;
            if (assetLoader is null && assetModel == AssetModelAssetBundle) AssetLoaderApp.RemoveUnfinishedDownloads();
            if (assetLoader is null && assetModel == AssetModelWebGLBundle) AssetLoaderWebGL.RemoveUnfinishedDownloads();
            assetLoader ??= assetModel switch
            {
                AssetModelAssetBundle => new AssetLoaderApp(),
                AssetModelWebGLBundle => new AssetLoaderWebGL(),
                _ => null,
            };
        }
        return assetModel;
    }

    /// <summary>Whether assets come from the project's loose files (asset model 0 or 2).</summary>
    public static bool IsAssetModelFile() => assetModel == AssetModelFile || assetModel == AssetModelWebGLFile;

    /// <summary>Sets the seconds an unheld bundle stays cached before it is destroyed.</summary>
    public static void SetDelayFreeTime(float delayTime) => delayFreeTime = delayTime;

    /// <summary>
    /// Runs a callback in the next scheduler pass, never inside the current call. The scheduler's object
    /// is made first if need be: making it empties its queues.
    /// </summary>
    internal static void NextFrame(Action callback)
    {
        _ = Scheduler.Instance;
        Scheduler.Delay(callback);
    }

    // A file model has no bundle loader: bundle operations then fail with a warning instead of a fault.
    private static bool HasLoader(string operation, string bundle)
    {
        if (assetLoader is not null) return true;
        Log.Warning($"{operation}: no bundle loader in asset model {assetModel} (bundle '{bundle}')");
        return false;
    }

    // ---- loading ----------------------------------------------------------------------------------

    /// <summary>Retains the bundle and loads it with its dependencies; <paramref name="complete"/>(loaded) follows on a later frame.</summary>
    public static void AssetBundleLoad(string bundleName, Action<bool> complete)
    {
        string key = BundlePaths.ToKey(bundleName);
        if (!HasLoader("AssetBundleLoad", key))
        {
            if (complete is not null) NextFrame(() => complete(false));
            return;
        }
        AssetBundleLoadImpl(key, false, complete);
    }

    /// <summary>If cached: releases it once and stops its load, dropping the bundle waiter with that handle.</summary>
    public static void CancelBundleLoad(string bundleName, int handle)
    {
        if (!Instance.bundleCaches.TryGetValue(BundlePaths.ToKey(bundleName), out var item)) return;
        item.Release();
        item.CancelBundleLoad(handle);
    }

    /// <summary>Loads one asset; <paramref name="complete"/> gets it (or nothing) on a later frame. Returns the waiter's handle.</summary>
    public static int AssetLoad(string bundleName, string assetName, Type assetType, Action<EngineObject> complete, bool isRetain = false)
    {
        string key = BundlePaths.ToKey(bundleName);
        if (!HasLoader("AssetLoad", key))
        {
            if (complete is not null) NextFrame(() => complete(null));
            return 0;
        }
        var mgr = Instance;
        if (mgr.bundleCaches.TryGetValue(key, out var item))
        {
            if (isRetain) item.Retain();
        }
        else item = AssetBundleLoadImpl(key, false, null);
        var guard = new CallGuard();
        int handle = item.AssetLoad(assetName ?? "", assetType, guard.Wrap(complete));
        guard.Close();
        return handle;
    }

    /// <summary>Loads one asset now; nothing when its bundle cannot be opened now (or is still loading).</summary>
    public static EngineObject AssetLoadSync(string bundleName, string assetName, Type assetType, bool isRetain = false)
    {
        string key = BundlePaths.ToKey(bundleName);
        if (!HasLoader("AssetLoadSync", key)) return null;
        var mgr = Instance;
        if (mgr.bundleCaches.TryGetValue(key, out var item))
        {
            if (isRetain) item.Retain();
        }
        else if (!isUpdate)
        {
            Log.Warning("warning 同步加载资源:" + assetName);
            return null;
        }
        else item = AssetBundleLoadSyncImpl(key);
        return item.AssetLoadSync(assetName ?? "", assetType);
    }

    /// <summary>Cancels the asset-load callback with this handle; the bundle's hold is released.</summary>
    public static void CancelAssetLoad(string bundleName, string assetName, int handle)
    {
        if (Instance.bundleCaches.TryGetValue(BundlePaths.ToKey(bundleName), out var item)) item.CancelAssetLoad(assetName, handle);
    }

    /// <summary>Releases one hold of the asset's bundle.</summary>
    public static void UnloadAsset(string bundleName, string assetName)
    {
        if (Instance.bundleCaches.TryGetValue(BundlePaths.ToKey(bundleName), out var item)) item.UnloadAsset(assetName);
    }

    /// <summary>A new object tree made from a template, named like it (without "(Clone)"); none for none.</summary>
    public static SceneObject GameObjectInstantiate(Template template)
    {
        if (!EngineObject.IsAlive(template)) return null;
        var made = template.Instantiate();
        if (made is not null) made.Name = made.Name.Replace("(Clone)", "");
        return made;
    }

    /// <summary>Makes every asset of a type resident (synchronous).</summary>
    public static void LoadAllAssets(string bundleName, Type assetType)
    {
        if (IsAssetModelFile()) return;
        string key = BundlePaths.ToKey(bundleName);
        if (!HasLoader("LoadAllAssets", key)) return;
        if (!Instance.bundleCaches.TryGetValue(key, out var item))
        {
            if (!isUpdate)
            {
                Log.Warning("warning 同步加载资源all:" + key);
                return;
            }
            item = AssetBundleLoadSyncImpl(key);
        }
        item.LoadAllAssets(assetType);
    }

    internal static AssetBundleItem AssetBundleLoadImpl(string key, bool onlyDownload, Action<bool> complete)
    {
        var mgr = Instance;
        if (mgr.bundleCaches.TryGetValue(key, out var item) && item.IsLoaded())
        {
            item.SetOnlyDownload(onlyDownload);
            if (!onlyDownload) item.Retain();
            if (complete is not null) NextFrame(() => complete(true));
            return item;
        }
        item ??= mgr.CreateItem(key);
        if (onlyDownload)
        {
            item.BundleLoad(true, null, true);
            return item;
        }
        item.Retain();
        var guard = new CallGuard();
        var done = guard.Wrap(complete);
        item.BundleLoad(false, done is null ? null : it => done(it.IsLoaded()), true);
        guard.Close();
        return item;
    }

    internal static AssetBundleItem AssetBundleLoadSyncImpl(string key)
    {
        var mgr = Instance;
        if (mgr.bundleCaches.TryGetValue(key, out var item) && item.IsLoaded())
        {
            item.Retain();
            return item;
        }
        item ??= mgr.CreateItem(key);
        item.Retain();
        item.BundleLoadSync(true);
        return item;
    }

    /// <summary>A new item for a key: versioned, cached, with its dependencies.</summary>
    private AssetBundleItem CreateItem(string key)
    {
        var item = new AssetBundleItem { bundleName = key };
        SetBundleVersion(item);
        bundleCaches[key] = item;
        SetDependencies(item);
        return item;
    }

    /// <summary>Gives an item its direct dependencies from the manifest, each retained once; none without a manifest.</summary>
    public void SetDependencies(AssetBundleItem bundleItem)
    {
        if (bundleItem.dependencies is not null || manifestAll is null) return;
        var keys = manifestAll.GetDirectDependencies(bundleItem.bundleName);
        if (keys.Length == 0) return;
        // A dependency that needs this bundle back would make both wait for ever: that link is dropped.
        if (keys.Any(k => k == bundleItem.bundleName || manifestAll.GetAllDependencies(k).Contains(bundleItem.bundleName)))
        {
            var cyclic = keys.Where(k => k == bundleItem.bundleName || manifestAll.GetAllDependencies(k).Contains(bundleItem.bundleName)).ToArray();
            Log.Warning($"SetDependencies: {bundleItem.bundleName} and {string.Join(", ", cyclic)} need each other; they load without waiting for each other");
            keys = keys.Except(cyclic).ToArray();
            if (keys.Length == 0) return;
        }
        var deps = new AssetBundleItem[keys.Length];
        List<AssetBundleItem> made = null;
        for (int i = 0; i < keys.Length; i++)
        {
            if (!bundleCaches.TryGetValue(keys[i], out var d))
            {
                d = new AssetBundleItem { bundleName = keys[i] };
                SetBundleVersion(d);
                bundleCaches[keys[i]] = d;
                (made ??= new()).Add(d);
            }
            d.Retain();
            deps[i] = d;
        }
        bundleItem.dependencies = deps;
        if (made is not null)
            foreach (var d in made) SetDependencies(d);
    }

    // ---- manifest ---------------------------------------------------------------------------------

    /// <summary>Reads the bundle manifest (dependencies) from the manifest bundle; scripts call it before loading bundles.</summary>
    public static void LoadManifest()
    {
        manifestAll = null;
        UnloadAssetBundle(manifestBundleName, true);
        if (assetModel == AssetModelAssetBundle)
        {
            manifestAll = AssetLoadSync(manifestBundleName, BundleManifest.AssetName, typeof(BundleManifest)) as BundleManifest;
            if (manifestAll is null) Log.Info("LoadManifest fail" + manifestBundleName);
        }
        else if (assetModel == AssetModelWebGLBundle)
        {
            AssetLoad(manifestBundleName, BundleManifest.AssetName, typeof(BundleManifest), o =>
            {
                manifestAll = o as BundleManifest;
                if (manifestAll is null) Log.Info("LoadManifest fail" + manifestBundleName);
            });
        }
    }

    /// <summary>Whether the bundle manifest is loaded (always true for the file asset models).</summary>
    public static bool IsLoadManifest() => manifestAll is not null || IsAssetModelFile();

    // ---- unloading --------------------------------------------------------------------------------

    /// <summary>False if not cached; with force destroys it and its objects now, else releases it once.</summary>
    public static bool UnloadAssetBundle(string bundleName, bool isForce = false)
    {
        string key = BundlePaths.ToKey(bundleName);
        var caches = Instance.bundleCaches;
        if (!caches.TryGetValue(key, out var item)) return false;
        if (isForce)
        {
            item.Destroy(true);
            caches.Remove(key);
        }
        else item.Release();
        return true;
    }

    /// <summary>Destroys every unheld item with no load running whose delay has passed (or every unheld one, forced).</summary>
    public static void UnloadAllUnusedAssetBundle(bool isForce = false)
    {
        var caches = Instance.bundleCaches;
        float now = Time.ScaledTime;
        List<string> freed = null;
        foreach (var (key, item) in caches)
        {
            if (item.refCount > 0 || item.IsLoading()) continue;
            if (!isForce && !(now > item.lastTime + delayFreeTime)) continue;
            item.Destroy(true);
            (freed ??= new()).Add(key);
        }
        if (freed is null) return;
        foreach (var key in freed) caches.Remove(key);
    }

    /// <summary>Forgets the manifest, destroys every cached item with its objects, then lets go of unreferenced assets.</summary>
    public static void UnloadAll()
    {
        Log.Info("UnloadAll");
        manifestAll = null;
        var caches = Instance.bundleCaches;
        foreach (var item in caches.Values.ToArray()) item.Destroy(true);
        caches.Clear();
        AssetBundle.UnloadUnusedAssets();
    }

    /// <summary>Destroys every cached script bundle (keys beginning with "assets/game/lua").</summary>
    public static void UnloadLuaBundle()
    {
        var caches = Instance.bundleCaches;
        foreach (var (key, item) in caches.ToArray())
        {
            if (!key.StartsWith(LuaBundlePrefix, StringComparison.Ordinal)) continue;
            item.Destroy(true);
            caches.Remove(key);
        }
    }

    public const string LuaBundlePrefix = "assets/game/lua";

    // ---- sweep ------------------------------------------------------------------------------------

    /// <summary>The frame listener: at most once a second of game time frees unheld bundles; every 60 s purges unreferenced assets.</summary>
    private void Update()
    {
        float now = Time.ScaledTime;
        if (now - lastUpdateTime < 1f) return;
        lastUpdateTime = now;
        UnloadAllUnusedAssetBundle(false);
        if (lastUpdateTime - lastUnloadAllAssets >= 60f)
        {
            lastUnloadAllAssets = lastUpdateTime;
            AssetBundle.UnloadUnusedAssets();
        }
    }

    // ---- diagnostics ------------------------------------------------------------------------------

    /// <summary>Logs the asset version, every cached item (smallest first) and the total size.</summary>
    public static void PrintInfo(int infoLevel = 0)
    {
        Log.Info("====assetVersion:" + assetVersion.ToString(CultureInfo.InvariantCulture));
        var items = Instance.bundleCaches.Values.ToList();
        items.Sort((a, b) => a.size.CompareTo(b.size));
        long total = 0;
        foreach (var item in items)
        {
            item.PrintInfo(infoLevel);
            total += item.size;
        }
        Log.Info("====totalSize:" + (total * 9.536743e-7f).ToString(CultureInfo.InvariantCulture) + "M");
    }

    /// <summary>Forgets every setting and table: a fresh process as far as assets go (tests).</summary>
    internal static void ResetForTests()
    {
        if (instancce?.updateHandle is { List: not null } h) Scheduler.RemoveFrameListener(h);
        instancce = null;
        assetModel = AssetModelNone;
        delayFreeTime = 60;
        assetLoader = null;
        versionBundleName = "version";
        newVersionBundleName = "update/version";
        assetVersion = 0;
        isUpdate = false;
        updateUrl = "";
        maxDownloadCount = 5;
        updateTimeLimit = DefaultUpdateTimeLimit;
        updateBegan = 0;
        downloadTotalNum = downloadingNum = downloadedNum = downloadFailNum = 0;
        downloadTotalSize = downloadingSize = downloadedSize = 0;
        manifestBundleName = "streamingassets";
        manifestAll = null;
        developmentModelOverride = null;
        AssetLoaderApp.bundleHashs = null;
        AssetBundleItem.handleInc = 0;
        PathMgr.Reset();
        ContentTrust.Reset();
    }

    /// <summary>
    /// Makes sure a callback given to a call never runs inside that call: a result that arrives while the
    /// call is still running (a load that fails at once) is passed on in the next scheduler pass.
    /// </summary>
    private sealed class CallGuard
    {
        private bool _open = true;

        public Action<T> Wrap<T>(Action<T> callback)
            => callback is null ? null : arg =>
            {
                if (_open) NextFrame(() => callback(arg));
                else callback(arg);
            };

        public void Close() => _open = false;
    }
}
