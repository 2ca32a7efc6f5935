using Vorn.Engine;

namespace LibVorn;

/// <summary>
/// The one entry point for loading and freeing assets. It settles the asset model (where scripts and
/// assets come from). The bundle cache, loaders and hot update grow here.
/// </summary>
public sealed class AssetMgr : Singleton<AssetMgr>
{
    public const int AssetModelNone = -1;
    public const int AssetModelFile = 0;
    public const int AssetModelAssetBundle = 1;
    public const int AssetModelWebGLFile = 2;
    public const int AssetModelWebGLBundle = 3;

    /// <summary>The asset model; -1 until <see cref="GetAssetModel"/> settles it.</summary>
    public static int assetModel = AssetModelNone;

    /// <summary>The asset version read from the last version bundle parsed; 0 until then.</summary>
    public static int assetVersion;

    /// <summary>While false, synchronous loads of bundles not in the cache are refused.</summary>
    public static bool isUpdate;

    /// <summary>
    /// In development, the model chosen on the command line for this run; it takes the place of the
    /// "AssetModel" preference without changing it.
    /// </summary>
    public static int? developmentModelOverride;

    /// <summary>Settles the model: in development the "AssetModel" preference (0 when absent), else 1.</summary>
    public static int GetAssetModel()
    {
        if (assetModel == AssetModelNone)
        {
            assetModel = AppInfo.IsDevelopment
                ? developmentModelOverride ?? PrefsStore.GetInt("AssetModel", 0)
                : AssetModelAssetBundle;
        }
        return assetModel;
    }

    public static bool IsAssetModelFile() => assetModel == AssetModelFile || assetModel == AssetModelWebGLFile;

    /// <summary>
    /// Loads one asset now. No bundle can be opened yet, so every request is reported as a failure
    /// and answered with nothing.
    /// </summary>
    public static EngineObject AssetLoadSync(string bundleName, string assetName, Type assetType, bool isRetain = false)
    {
        Log.Warning($"AssetLoadSync fail:bundle '{bundleName}' is not available (asset '{assetName}')");
        return null;
    }

    /// <summary>Unloads every bundle and asset, then the engine's unreferenced assets.</summary>
    public static void UnloadAll()
    {
        Log.Info("UnloadAll");
        BuiltinResources.UnloadUnused();
    }
}
