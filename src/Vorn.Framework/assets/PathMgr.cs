using Vorn.Engine;

namespace LibVorn;

/// <summary>
/// The three asset folders, each ending in "/" and fixed at its first use: the inside folder (the
/// package's bundles, read-only), the outside folder (downloaded bundles and the downloaded
/// "version.ab") and the cache folder (the scripts' own files).
/// In development the folders sit in the game's folder, which plays the project's part (our engine's
/// data folder is the game folder itself, holding Assets/): "outside/main/" and "outside/cache/" there.
/// An installed player keeps them in its persistent-data folder: "main/" and "cache/".
/// </summary>
public static class PathMgr
{
    private static string _inside;
    private static string _outside;
    private static string _cache;

    /// <summary>
    /// The game's folder with a file asset model (project files), else the package's streaming-assets
    /// folder. Settles the asset model first, so the model must be chosen before this is first asked.
    /// </summary>
    public static string GetInsidePath()
    {
        if (_inside is null)
        {
            int model = AssetMgr.GetAssetModel();
            bool fileModel = model == AssetMgr.AssetModelFile || model == AssetMgr.AssetModelWebGLFile;
            _inside = (fileModel ? ProjectFolder() : Slashes(Application.ShippedFolder)) + "/";
        }
        return _inside;
    }

    /// <summary>The outside folder that holds downloaded bundles and version files, ending with "/".</summary>
    public static string GetOutsidePath()
        => _outside ??= Application.IsDevelopment ? ProjectFolder() + "/outside/main/" : Slashes(Application.DataFolder) + "/main/";

    /// <summary>The cache folder (beside the project in development, else in the persistent-data folder), ending with "/".</summary>
    public static string GetCachePath()
        => _cache ??= Application.IsDevelopment ? ProjectFolder() + "/outside/cache/" : Slashes(Application.DataFolder) + "/cache/";

    /// <summary>The full path of the folder's parent with "/" separators and no trailing one; "" for a root.</summary>
    public static string GetParent(string path)
    {
        if (string.IsNullOrEmpty(path)) return "";
        var parent = new DirectoryInfo(path).Parent;
        return parent is null ? "" : parent.FullName.Replace('\\', '/').TrimEnd('/');
    }

    /// <summary>The project's folder in development: the game's folder.</summary>
    private static string ProjectFolder() => Slashes(Application.GameFolder);

    // Before the engine has started there is no folder to build on: asking then is a mistake, and a
    // folder made from nothing would sit at the root of the file system.
    private static string Slashes(string path)
        => string.IsNullOrEmpty(path)
            ? throw new InvalidOperationException("PathMgr: the engine has not started, so the game's folders are not known yet")
            : Path.GetFullPath(path).Replace('\\', '/').TrimEnd('/');

    /// <summary>Forgets the folders (a new engine run in the same process).</summary>
    internal static void Reset() => _inside = _outside = _cache = null;
}
