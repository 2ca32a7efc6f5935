using System.Collections;
using LibVornNoLua;
using Vorn.Engine;

namespace Vorn.Framework.Tests;

/// <summary>
/// A loader whose bundle loads end when the test says (<see cref="Finish"/>), with or without a bundle,
/// so that completion orders can be chosen. Asset loads end one frame after they start.
/// </summary>
internal sealed class ManualLoader(Func<string, AssetBundle> open) : IAssetLoader
{
    private readonly Dictionary<string, (bool WithBundle, bool Ok)> _results = new();
    public readonly List<string> Started = new();
    public readonly List<string> Cancelled = new();
    public int AssetLoadsStarted;

    /// <summary>The running load of <paramref name="key"/> ends on the next frame.</summary>
    public void Finish(string key, bool withBundle, bool ok = true) => _results[key] = (withBundle, ok);

    public bool IsBundleLoaded(AssetBundleItem item) => item.assetBundle is not null && item.loadingCount == 0;

    public AssetBundle BundleLoadSync(AssetBundleItem item) => open(item.bundleName);

    public IEnumerator BundleLoadAsync(AssetBundleItem item)
    {
        Started.Add(item.bundleName);
        (bool WithBundle, bool Ok) r;
        while (!_results.Remove(item.bundleName, out r)) yield return null;
        item.LoadSelfCallback(r.WithBundle ? open(item.bundleName) : null, r.Ok);
    }

    public void CancelBundleLoadAsync(AssetBundleItem item, Routine routine)
    {
        Cancelled.Add(item.bundleName);
        LibVorn.Scheduler.StopShcCoroutine(routine);
    }

    public void CancelAssetLoadAsync(AssetBundleItem item, Routine routine) => CancelBundleLoadAsync(item, routine);

    public EngineObject AssetLoadSync(AssetBundleItem item, string assetName, Type assetType) => item.assetBundle?.LoadAsset(assetName, assetType);

    public IEnumerator AssetLoadAsync(AssetBundleItem item, string assetName, Type assetType)
    {
        AssetLoadsStarted++;
        yield return null;
        item.AssetLoadCallback(assetName, item.assetBundle?.LoadAsset(assetName, assetType));
    }

    public bool HasAssetBundle(string path, string hash) => false;

    public void Unload(AssetBundle assetBundle, bool unloadAllLoadedObjects) => assetBundle.Unload(unloadAllLoadedObjects);
}
