using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Primitives;

namespace Vorn.Cli.Servers;

/// <summary>
/// The files <c>vorn serve</c> may give out: regular files whose real path (every link on the way
/// followed) lies inside the served folder's real path, reached by a path with no segment that starts
/// with a dot ("." and "..", dot files and dot folders such as ".git"). The path is the request path as
/// the server decoded it, once; nothing here decodes it again. The path is checked first, and then the
/// file actually opened is checked again (<see cref="CheckedOpen"/>) and served from its handle, so no
/// swap on disk between the two can lead outside.
/// </summary>
internal sealed class ServedFiles : IFileProvider
{
    private const int MaxLinks = 40;
    private readonly string _root;
    private readonly Action<IDisposable> _opened;

    /// <summary>Files under <paramref name="root"/>; <paramref name="opened"/> gets each opened file, to close it when its request ends.</summary>
    public ServedFiles(string root, Action<IDisposable> opened = null)
    {
        _root = RealPath(Path.GetFullPath(root)) ?? throw new DirectoryNotFoundException($"'{root}' not found");
        _opened = opened ?? (_ => { });
    }

    /// <summary>The served folder's real path.</summary>
    public string Root => _root;

    public IFileInfo GetFileInfo(string subpath)
    {
        var path = Resolve(subpath);
        var handle = path is null ? null : CheckedOpen.Open(path, _root);
        if (handle is null) return new NotFoundFileInfo(subpath ?? "");
        var file = new OpenedFile(handle, Path.GetFileName(path));
        _opened(file);
        return file;
    }

    public IDirectoryContents GetDirectoryContents(string subpath) => NotFoundDirectoryContents.Singleton;

    public IChangeToken Watch(string filter) => NullChangeToken.Singleton;

    /// <summary>The real path of the regular file a request path names, or none when it may not be served.</summary>
    internal string Resolve(string requestPath)
    {
        var parts = (requestPath ?? "").Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var part in parts)
            if (!IsServableName(part)) return null;
        var real = RealPath(Path.Join(_root, string.Join(Path.DirectorySeparatorChar, parts)));
        if (real is null || !real.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        return FileKind.IsRegularFile(real) ? real : null;
    }

    private static bool IsServableName(string part) =>
        part[0] != '.' && part.IndexOfAny(['\\', '\0', Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar]) < 0;

    /// <summary>
    /// The path with every link followed and "." and ".." taken as the file system takes them (after the
    /// link before them), or none when it has too many links. Parts that do not exist are kept as they are.
    /// </summary>
    internal static string RealPath(string fullPath)
    {
        var pending = new Stack<string>();
        string current = Path.GetPathRoot(fullPath) ?? Path.DirectorySeparatorChar.ToString();
        Push(pending, fullPath[current.Length..]); // the parts after the root ("C:\" is no part to look up)
        int links = 0;
        while (pending.Count > 0)
        {
            var part = pending.Pop();
            if (part.Length == 0 || part == ".") continue;
            if (part == "..") { current = Path.GetDirectoryName(current) ?? current; continue; }
            var next = Path.Join(current, part);
            var target = new FileInfo(next).LinkTarget;
            if (target is null) { current = next; continue; }
            if (++links > MaxLinks) return null;
            if (Path.IsPathRooted(target))
            {
                current = Path.GetPathRoot(target)!;
                target = target[current.Length..];
            }
            Push(pending, target);
        }
        return current;
    }

    private static void Push(Stack<string> pending, string path)
    {
        var parts = path.Split([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar]);
        for (int i = parts.Length - 1; i >= 0; i--) pending.Push(parts[i]);
    }
}
