using LibVorn;
using Vorn.Engine;
using Vorn.Lua;

namespace Game;

/// <summary>The asset manager, its version entries and paths, and the engine's bundle types: one part of <see cref="ScriptBindings"/>.</summary>
internal static class AssetsBindings
{
    public static void Add(BindingTable t)
    {
        t.Add<AssetMgr>("LibVorn.AssetMgr",
                "PrintInfo", "GetAssetModel", "IsAssetModelFile", "SetDelayFreeTime", "LoadVersion", "AssetBundleLoad",
                "CancelBundleLoad", "AssetLoad", "AssetLoadSync", "CancelAssetLoad", "UnloadAsset", "GameObjectInstantiate",
                "UnloadAssetBundle", "UnloadAllUnusedAssetBundle", "UnloadAll", "LoadAllAssets", "UnloadLuaBundle",
                "SetUpdateUrl", "IsLoadManifest", "LoadManifest", "BeginDownload", "DownloadAllLua", "AddDownload",
                "HasAssetBundle", "Repair", "ClearCache", "ParseVersionList",
                // An update's version bundle waits under newVersionBundleName until CommitVersion puts it in force.
                "CommitVersion", "newVersionBundleName",
                // How long an update may take from BeginDownload.
                "updateTimeLimit",
                "assetModel", "assetLoader", "assetVersion", "isUpdate", "updateUrl", "maxDownloadCount",
                "downloadTotalNum", "downloadingNum", "downloadedNum", "downloadFailNum",
                "downloadTotalSize", "downloadingSize", "downloadedSize",
                // The manager object: the version table is a member of it.
                "Instance", "bundleVersions")
            .ReadOnly("Instance");
        t.Add<AssetMgr.VersionInfo>("LibVorn.AssetMgr.VersionInfo", "hash", "size");
        t.Add(typeof(PathMgr), "LibVorn.PathMgr", "GetInsidePath", "GetOutsidePath", "GetCachePath", "GetParent");

        // The engine's bundle and asset types that scripts meet through the asset manager.
        t.Add<AssetBundle>("Vorn.AssetBundle");
        t.Add<AssetBundleCreateRequest>("Vorn.AssetBundleCreateRequest");
        t.Add<AssetBundleRequest>("Vorn.AssetBundleRequest");
        t.Add<BundleManifest>("Vorn.BundleManifest");
        t.Add<Template>("Vorn.Template");
        t.Add<Hash128>("Vorn.Hash128");
    }
}
