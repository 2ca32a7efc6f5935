using System.Collections.Concurrent;

namespace Vorn.Engine;

/// <summary>
/// The temporary files of downloads to a file: a body is written to its target + ".part-" + a
/// 32-digit hex id and moved to the target only when complete. A process killed in the middle leaves
/// such a file behind; <see cref="Orphans"/> finds them, leaving alone those of downloads still running
/// in this process.
/// </summary>
public static class PartFiles
{
    public const string Marker = ".part-";
    private const int IdLength = 32;

    private static readonly ConcurrentDictionary<string, byte> Running = new(StringComparer.Ordinal);

    /// <summary>A new temporary file name for a download to <paramref name="target"/>, counted as running until <see cref="End"/>.</summary>
    internal static string Begin(string target)
    {
        string part = target + Marker + Guid.NewGuid().ToString("N");
        Running[Path.GetFullPath(part)] = 0;
        return part;
    }

    internal static void End(string part) => Running.TryRemove(Path.GetFullPath(part), out _);

    /// <summary>Whether a file name is one of a download's temporary files.</summary>
    public static bool IsPartFile(string name)
    {
        int at = name.Length - IdLength - Marker.Length;
        if (at <= 0 || string.CompareOrdinal(name, at, Marker, 0, Marker.Length) != 0) return false;
        for (int i = name.Length - IdLength; i < name.Length; i++)
            if (!char.IsAsciiHexDigitLower(name[i])) return false;
        return true;
    }

    /// <summary>Whether a download of this process is still writing the file.</summary>
    public static bool IsRunning(string path) => Running.ContainsKey(Path.GetFullPath(path));

    /// <summary>
    /// The temporary files in <paramref name="folder"/> and its sub-folders that no running download
    /// writes. Links to folders are not followed, so nothing outside the folder is ever named.
    /// </summary>
    public static List<FileInfo> Orphans(string folder)
    {
        var found = new List<FileInfo>();
        var dir = new DirectoryInfo(folder);
        if (dir.Exists) Collect(dir, found);
        return found;
    }

    private static void Collect(DirectoryInfo dir, List<FileInfo> found)
    {
        foreach (var f in dir.EnumerateFiles())
            if (IsPartFile(f.Name) && !IsRunning(f.FullName)) found.Add(f);
        foreach (var sub in dir.EnumerateDirectories())
            if (sub.LinkTarget is null && !sub.Attributes.HasFlag(FileAttributes.ReparsePoint)) Collect(sub, found);
    }
}
