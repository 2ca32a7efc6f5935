using System.Diagnostics;

namespace Vorn.Cli.Commands;

/// <summary>
/// Watches a running game's sources for <c>vorn run --watch</c>: its built-in resources, its project
/// scripts (Assets/Game/lua/) and its content/. A change is reported once the files have been quiet for
/// <see cref="SettleTime"/> (an editor's save is often several writes), on the thread that asks; the game
/// asks once a frame. Hidden files, editor back-ups and the game's own output folders are not sources.
/// </summary>
internal sealed class SourceWatcher : IDisposable
{
    public static readonly TimeSpan SettleTime = TimeSpan.FromMilliseconds(150);

    // Written by the game itself while it runs (or by the pack a content change starts).
    private static readonly string[] OutputFolders = ["PersistentData", "StreamingAssets", "outside"];

    private readonly string _root;
    private readonly string _content;
    private readonly string[] _ignored;
    private readonly List<FileSystemWatcher> _watchers = new();
    private readonly Lock _gate = new();
    private string _changed;
    private bool _contentChanged;
    private long _lastChange;

    /// <param name="root">The game's folder.</param>
    /// <param name="resources">Its built-in resources' folder (the game folder itself for a one-file game).</param>
    /// <param name="dataDir">The persistent-data folder when it is not the default one, or null.</param>
    public SourceWatcher(string root, string resources, string dataDir)
    {
        _root = Path.GetFullPath(root);
        _content = Path.Combine(_root, "content");
        _ignored = OutputFolders.Select(f => Path.Combine(_root, f))
            .Concat(dataDir is null ? [] : [Path.GetFullPath(dataDir)]).ToArray();
        foreach (var folder in new[] { resources, Path.Combine(_root, "Assets", "Game", "lua"), _content }.Distinct())
        {
            if (!Directory.Exists(folder)) continue;
            var w = new FileSystemWatcher(folder)
            {
                IncludeSubdirectories = true,
                NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size,
            };
            w.Changed += (_, e) => Note(e.FullPath);
            w.Created += (_, e) => Note(e.FullPath);
            w.Deleted += (_, e) => Note(e.FullPath);
            w.Renamed += (_, e) => Note(e.FullPath);
            w.EnableRaisingEvents = true;
            _watchers.Add(w);
        }
    }

    /// <summary>The folders watched.</summary>
    public IEnumerable<string> Folders => _watchers.Select(w => w.Path);

    /// <summary>
    /// The last changed file (relative to the game's folder) once the changes have settled, and whether
    /// anything under content/ changed with it; each change is given out once.
    /// </summary>
    public bool TryTake(out string file, out bool contentChanged)
    {
        lock (_gate)
        {
            file = null;
            contentChanged = false;
            if (_changed is null || Stopwatch.GetElapsedTime(_lastChange) < SettleTime) return false;
            file = _changed;
            contentChanged = _contentChanged;
            _changed = null;
            _contentChanged = false;
            return true;
        }
    }

    private void Note(string path)
    {
        if (!IsSource(path)) return;
        lock (_gate)
        {
            _changed = Path.GetRelativePath(_root, path).Replace('\\', '/');
            _contentChanged |= IsUnder(path, _content);
            _lastChange = Stopwatch.GetTimestamp();
        }
    }

    private bool IsSource(string path)
    {
        foreach (var folder in _ignored)
            if (IsUnder(path, folder)) return false;
        string name = Path.GetFileName(path);
        if (name.EndsWith('~') || name.EndsWith(".swp", StringComparison.Ordinal) || name.EndsWith(".swx", StringComparison.Ordinal)) return false;
        // Hidden files and folders (a pack's lock and records, an editor's settings and temporaries).
        foreach (var segment in Path.GetRelativePath(_root, path).Split(Path.DirectorySeparatorChar))
            if (segment.StartsWith('.')) return false;
        return true;
    }

    private static bool IsUnder(string path, string folder)
        => path.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal) || path == folder;

    public void Dispose()
    {
        foreach (var w in _watchers) w.Dispose();
    }
}
