using LibVorn;
using LibVornNoLua;
using Vorn.Engine;

namespace Vorn.Framework.Tests;

/// <summary>
/// A running engine (development platform, frames of 1/60 s) with the asset manager in a given model:
/// the inside folder is the game's StreamingAssets/, the outside folder its outside/main/. The asset
/// statics are reset before and after.
/// </summary>
internal sealed class AssetFixture : IDisposable
{
    public readonly EngineFixture Engine;
    public readonly string Inside;
    public readonly string Outside;
    private readonly double _stall = DownloadAttempt.StallSeconds;

    public AssetFixture(int model = AssetMgr.AssetModelAssetBundle)
    {
        AssetMgr.ResetForTests();
        Engine = new EngineFixture(development: true);
        AssetMgr.developmentModelOverride = model;
        AssetMgr.GetAssetModel();
        AssetMgr.isUpdate = true;
        Inside = PathMgr.GetInsidePath();
        Outside = PathMgr.GetOutsidePath();
        Directory.CreateDirectory(Inside);
        WebRequest.BundleCacheFolder = Path.Combine(Engine.Root, "BundleCache");
    }

    public static AssetMgr Mgr => AssetMgr.Instance;

    public AssetBundleItem Item(string key) => Mgr.bundleCaches.TryGetValue(key, out var i) ? i : null;

    public void Frames(int n) => Engine.Frames(n);

    /// <summary>Runs frames (pausing a little for the network) until the condition holds; false after <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> done, int maxFrames = 3000) => Engine.RunFramesUntil(done, maxFrames);

    public List<string> Errors => Engine.Texts(LogLevel.Error);
    public List<string> Warnings => Engine.Texts(LogLevel.Warning);
    public List<string> Infos => Engine.Texts(LogLevel.Info);

    public void Dispose()
    {
        DownloadAttempt.StallSeconds = _stall;
        WebRequest.BundleCacheFolder = null;
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles()) b.Unload(true);
        Engine.Dispose();
        AssetMgr.ResetForTests();
    }
}
