using Vorn.Engine;

namespace Game;

/// <summary>
/// Between the game's script files and the chunk names scripts run under ("@main", "@ui.login"): a file under
/// the resources folder or the project's script folder (Assets/Game/lua) is the module named by its path
/// there, "/" as "." and without its extension; the script bundle's modules are packed from the same files.
/// </summary>
public sealed class DebugSourceMap
{
    private readonly string[] _roots;

    public DebugSourceMap(string gameRoot, string resourcesFolder)
    {
        _roots = [Path.GetFullPath(resourcesFolder), Path.GetFullPath(Path.Combine(gameRoot, GameMain.ScriptFolder))];
    }

    /// <summary>The module a file holds, or null when it is outside the game's script folders.</summary>
    public string ModuleOf(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        string full = Path.GetFullPath(path);
        // The innermost folder first: a one-file game is its own resources folder, with Assets/Game/lua inside it.
        foreach (var root in _roots.OrderByDescending(r => r.Length))
        {
            string rel = Path.GetRelativePath(root, full);
            if (rel.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(rel)) continue;
            string dir = Path.GetDirectoryName(rel) ?? "";
            string name = Path.GetFileName(rel);
            int dot = name.IndexOf('.');
            if (dot > 0) name = name[..dot];
            return Path.Combine(dir, name).Replace(Path.DirectorySeparatorChar, '.').Replace('/', '.');
        }
        return null;
    }

    /// <summary>The module of a chunk name ("@main" → "main"), or null for a chunk that is not a module.</summary>
    public static string ModuleOfChunk(string source)
        => source is { Length: > 1 } && source[0] == '@' ? source[1..] : null;

    /// <summary>The file of a module: the resources' file first, then the project's script file; null when neither exists.</summary>
    public string PathOf(string module)
    {
        if (module is null) return null;
        string mapped = GameMain.MapPath(module);
        var resource = Path.Combine(_roots[0], mapped + ".lua");
        if (File.Exists(resource)) return resource;
        if (BuiltinResources.FindFile(mapped) is { } found) return Path.GetFullPath(found);
        var project = Path.Combine(_roots[1], mapped + ".lua");
        return File.Exists(project) ? project : null;
    }
}
