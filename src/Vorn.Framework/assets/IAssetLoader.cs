using System.Collections;
using Vorn.Engine;

namespace LibVornNoLua;

/// <summary>
/// The reads that bundle items ask for. A bundle-load routine ends by calling the item's
/// <see cref="AssetBundleItem.LoadSelfCallback"/> exactly once unless stopped; an asset-load routine
/// ends with <see cref="AssetBundleItem.AssetLoadCallback"/> exactly once unless stopped.
/// </summary>
public interface IAssetLoader
{
    bool IsBundleLoaded(AssetBundleItem item);
    AssetBundle BundleLoadSync(AssetBundleItem item);
    IEnumerator BundleLoadAsync(AssetBundleItem item);
    void CancelBundleLoadAsync(AssetBundleItem item, Routine routine);
    EngineObject AssetLoadSync(AssetBundleItem item, string assetName, Type assetType);
    IEnumerator AssetLoadAsync(AssetBundleItem item, string assetName, Type assetType);
    bool HasAssetBundle(string path, string hash);
    void Unload(AssetBundle assetBundle, bool unloadAllLoadedObjects);
    /// <summary>Stops an asset-load routine (kept apart from bundle loads so that no download counter moves).</summary>
    void CancelAssetLoadAsync(AssetBundleItem item, Routine routine);
}
