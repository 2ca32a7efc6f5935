namespace Vorn.Engine;

/// <summary>
/// The game's read-only "Resources" folder as files: indexed once when mounted, each file found by its path
/// without the last extension ("scenes/0" is "scenes/0.json"). <see cref="BuiltinResources"/> reads assets
/// from it; scene loading reads its scene files straight from here.
/// </summary>
public static class ResourceFolder
{
    private static readonly Dictionary<string, List<string>> Index = new(StringComparer.Ordinal);

    /// <summary>The full path of the mounted folder ("" before the first mount).</summary>
    public static string Root { get; private set; } = "";

    /// <summary>Every resource path (without the last extension).</summary>
    public static IReadOnlyCollection<string> Paths => Index.Keys;

    /// <summary>Points at a folder and indexes it (once: the folder is read-only while running).</summary>
    public static void Mount(string root)
    {
        Root = Path.GetFullPath(root);
        Index.Clear();
        if (!Directory.Exists(Root)) return;
        foreach (var file in Directory.EnumerateFiles(Root, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(Root, file).Replace('\\', '/');
            var dot = rel.LastIndexOf('.');
            var slash = rel.LastIndexOf('/');
            // A dot that starts the file name (".hidden") is part of the name, not an extension.
            var key = dot > slash + 1 ? rel[..dot] : rel;
            if (!Index.TryGetValue(key, out var list)) Index[key] = list = new List<string>(1);
            list.Add(file);
        }
    }

    /// <summary>The file behind a resource path, or null; with an extension, the one of the files ending in it.</summary>
    public static string FindFile(string path, string extension = null)
    {
        if (path is null || !Index.TryGetValue(path, out var files)) return null;
        if (extension is null) return files[0];
        foreach (var f in files)
            if (f.EndsWith(extension, StringComparison.OrdinalIgnoreCase)) return f;
        return null;
    }
}
