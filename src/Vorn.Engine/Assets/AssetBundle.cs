using System.IO.Compression;
using Microsoft.Win32.SafeHandles;

namespace Vorn.Engine;

/// <summary>
/// An open bundle (see <see cref="AssetBundleFormat"/>): its file stays open while the bundle is loaded
/// and assets are read from it on demand. A loaded asset stays resident, and a second load gives the
/// same object, until the bundle is unloaded or <see cref="UnloadUnusedAssets"/> lets go of it.
/// Unloading with its objects destroys every object loaded from the bundle (they then compare equal
/// to none). Loads may run on worker threads (the requests); one lock per bundle keeps them apart.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    private static readonly List<AssetBundle> Loaded = new();

    private readonly object _gate = new();
    private readonly SafeFileHandle _file;
    private readonly ZipArchive _zip;
    private readonly Entry[] _entries;
    private readonly Dictionary<string, List<int>> _byName = new(StringComparer.OrdinalIgnoreCase);
    private bool _closed;
    private bool _unloadObjects;

    /// <summary>One asset of the bundle, and the objects made from it (a texture may also be a sprite).</summary>
    private sealed class Entry(string path, string shortName, AssetKind kind, ZipArchiveEntry zip)
    {
        public readonly string Path = path;
        public readonly string ShortName = shortName;
        public readonly AssetKind Kind = kind;
        public readonly ZipArchiveEntry Zip = zip;
        public readonly Resident Main = new();
        public readonly Resident AsSprite = new();
    }

    /// <summary>
    /// A loaded object: held strongly while resident; after a purge only weakly, so it is reused while
    /// someone else still holds it and forgotten once collected.
    /// </summary>
    private sealed class Resident
    {
        public EngineObject Strong;
        public WeakReference<EngineObject> Weak;

        public EngineObject Alive
        {
            get
            {
                if (IsAlive(Strong)) return Strong;
                return Weak is not null && Weak.TryGetTarget(out var o) && IsAlive(o) ? o : null;
            }
        }

        public void Hold(EngineObject o) { Strong = o; Weak?.SetTarget(null); }

        public void Demote()
        {
            if (Strong is null) return;
            if (Weak is null) Weak = new WeakReference<EngineObject>(Strong);
            else Weak.SetTarget(Strong);
            Strong = null;
        }

        public void Forget() { Strong = null; Weak?.SetTarget(null); }
    }

    private AssetBundle(string source, SafeFileHandle file, ZipArchive zip)
    {
        Source = source;
        _file = file;
        _zip = zip;
        var indexEntry = zip.GetEntry(AssetBundleFormat.IndexEntryName)
            ?? throw new InvalidDataException($"the archive holds no index ({AssetBundleFormat.IndexEntryName})");
        var index = BundleIndex.Parse(ReadAll(indexEntry));
        Name = index.Name ?? "";
        var entries = new List<Entry>(index.Assets.Count);
        var paths = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var item in index.Assets)
        {
            if (string.IsNullOrEmpty(item.Path)) throw new InvalidDataException("the index lists an asset without a path");
            if (!paths.Add(item.Path)) throw new InvalidDataException($"the index lists '{item.Path}' twice");
            if (!AssetKinds.TryParseIndexName(item.Kind, out var kind))
                throw new InvalidDataException($"asset '{item.Path}' has the unknown kind '{item.Kind}'");
            var zipEntry = zip.GetEntry(item.Path) ?? throw new InvalidDataException($"asset '{item.Path}' is listed but missing");
            entries.Add(new Entry(item.Path, ShortNameOf(item.Path), kind, zipEntry));
        }
        _entries = entries.ToArray();
        for (int i = 0; i < _entries.Length; i++)
        {
            var e = _entries[i];
            string fileName = System.IO.Path.GetFileName(e.Path);
            foreach (var key in new[] { e.Path, fileName, e.ShortName }.Distinct(StringComparer.OrdinalIgnoreCase))
            {
                if (!_byName.TryGetValue(key, out var list)) _byName[key] = list = new List<int>(1);
                list.Add(i);
            }
        }
    }

    /// <summary>Where the bundle was read from (a file path, or "memory").</summary>
    public string Source { get; }

    /// <summary>The paths of the bundle's assets, in index order.</summary>
    public string[] GetAllAssetNames() => _entries.Select(e => e.Path).ToArray();

    /// <summary>Whether the bundle holds an asset of that name.</summary>
    public bool Contains(string name) => name is not null && _byName.ContainsKey(name);

    // ---- opening -------------------------------------------------------------------------------

    /// <summary>
    /// Opens the bundle data that starts <paramref name="offset"/> bytes into the file (past its lead-in).
    /// Null, with an error line in the log, when the file is missing, truncated or not a bundle.
    /// </summary>
    public static AssetBundle LoadFromFile(string path, ulong offset = 0)
    {
        if (!File.Exists(path))
        {
            Log.Error($"ASSETS: AssetBundle '{path}' cannot be opened: no such file");
            return null;
        }
        SafeFileHandle handle = null;
        try
        {
            handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
            long length = RandomAccess.GetLength(handle);
            long start = checked((long)offset);
            Span<byte> header = stackalloc byte[12];
            if (length - start < AssetBundleFormat.HeaderSize)
                throw new InvalidDataException($"the file is too short for bundle data ({length} bytes, read offset {offset})");
            RandomAccess.Read(handle, header, start);
            if (!AssetBundleFormat.TryReadHeader(header, out int headerSize, out string error)) throw new InvalidDataException(error);
            var data = new FileSliceStream(handle, start + headerSize, length - start - headerSize);
            var bundle = new AssetBundle(path, handle, OpenArchive(data));
            Register(bundle);
            return bundle;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException or OverflowException)
        {
            handle?.Dispose();
            Log.Error($"ASSETS: AssetBundle '{path}' cannot be opened: {e.Message}");
            return null;
        }
    }

    /// <summary>Opens bundle data held in memory, <paramref name="offset"/> bytes in. Null (and an error line) when it is not a bundle.</summary>
    public static AssetBundle LoadFromMemory(byte[] bytes, ulong offset = 0)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(bytes);
            int start = checked((int)offset);
            if (bytes.Length - start < AssetBundleFormat.HeaderSize)
                throw new InvalidDataException($"{bytes.Length} bytes are too short for bundle data at offset {offset}");
            if (!AssetBundleFormat.TryReadHeader(bytes.AsSpan(start), out int headerSize, out string error)) throw new InvalidDataException(error);
            var data = new MemoryStream(bytes, start + headerSize, bytes.Length - start - headerSize, writable: false);
            var bundle = new AssetBundle("memory", null, OpenArchive(data));
            Register(bundle);
            return bundle;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or OverflowException)
        {
            Log.Error($"ASSETS: AssetBundle from memory cannot be opened: {e.Message}");
            return null;
        }
    }

    /// <summary>Opens the bundle on a worker thread; a routine may yield the request.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path, ulong offset = 0)
        => new(Task.Run(() => LoadFromFile(path, offset)));

    private static ZipArchive OpenArchive(Stream data)
    {
        try { return new ZipArchive(data, ZipArchiveMode.Read, leaveOpen: false); }
        catch (InvalidDataException e) { throw new InvalidDataException("the archive is damaged or truncated: " + e.Message, e); }
    }

    private static void Register(AssetBundle b) { lock (Loaded) Loaded.Add(b); }

    /// <summary>The bundles open now.</summary>
    public static AssetBundle[] GetAllLoadedAssetBundles() { lock (Loaded) return Loaded.ToArray(); }

    // ---- loading assets ------------------------------------------------------------------------

    /// <summary>
    /// The asset named <paramref name="name"/> (its path, its file name, or its file name without the
    /// extension; case does not matter) that can be loaded as <paramref name="type"/>; null when there is none.
    /// </summary>
    public EngineObject LoadAsset(string name, Type type)
    {
        if (name is null) return null;
        lock (_gate)
        {
            if (_closed || !_byName.TryGetValue(name, out var candidates)) return null;
            foreach (int i in candidates)
                if (AssetKinds.Serves(_entries[i].Kind, type)) return Load(_entries[i], type);
            return null;
        }
    }

    public T LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    /// <summary>Loads an asset on a worker thread; a routine may yield the request.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type type) => new(Task.Run(() => LoadAsset(name, type)));

    /// <summary>Every asset that can be loaded as <paramref name="type"/>, in index order (those that fail to read are left out).</summary>
    public EngineObject[] LoadAllAssets(Type type)
    {
        var result = new List<EngineObject>();
        lock (_gate)
        {
            if (_closed) return [];
            foreach (var e in _entries)
                if (AssetKinds.Serves(e.Kind, type) && Load(e, type) is { } o) result.Add(o);
        }
        return result.ToArray();
    }

    private EngineObject Load(Entry e, Type type)
    {
        bool sprite = e.Kind == AssetKind.Texture && type == typeof(Sprite);
        var slot = sprite ? e.AsSprite : e.Main;
        if (slot.Alive is { } resident) return resident;
        EngineObject made;
        if (sprite)
        {
            if (Load(e, typeof(Texture2D)) is not Texture2D texture) return null;
            made = Sprite.Create(texture);
        }
        else
        {
            try { made = AssetReader.Read(e.Kind, e.Path, e.ShortName, ReadAll(e.Zip), this); }
            catch (Exception ex) when (ex is IOException or InvalidDataException)
            {
                Log.Error($"ASSETS: AssetBundle '{Name}': asset '{e.Path}' cannot be read: {ex.Message}");
                return null;
            }
        }
        if (made is not null) slot.Hold(made);
        return made;
    }

    /// <summary>The entry's bytes, read straight into one array of the entry's size.</summary>
    private static byte[] ReadAll(ZipArchiveEntry entry)
    {
        if (entry.Length > Array.MaxLength) throw new InvalidDataException($"asset '{entry.FullName}' is too large ({entry.Length} bytes)");
        var bytes = new byte[entry.Length];
        using (var s = entry.Open()) s.ReadExactly(bytes);
        return bytes;
    }

    private static string ShortNameOf(string path)
    {
        string file = System.IO.Path.GetFileName(path);
        int dot = file.LastIndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }

    // ---- unloading -----------------------------------------------------------------------------

    /// <summary>Closes the bundle; with <paramref name="unloadAllLoadedObjects"/> also destroys every object loaded from it.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsDestroyed) return;
        _unloadObjects = unloadAllLoadedObjects;
        DestroyImmediate(this);
    }

    /// <summary>Destroying a bundle object unloads it, keeping its loaded objects.</summary>
    protected override void OnDestroying()
    {
        List<EngineObject> doomed = null;
        lock (_gate)
        {
            if (_closed) return;
            _closed = true;
            foreach (var e in _entries)
            {
                if (_unloadObjects)
                    foreach (var slot in new[] { e.AsSprite, e.Main })
                        if (slot.Alive is { } o) (doomed ??= new()).Add(o);
                e.Main.Forget();
                e.AsSprite.Forget();
            }
            _zip.Dispose();
            _file?.Dispose();
        }
        lock (Loaded) Loaded.Remove(this);
        if (doomed is not null)
            foreach (var o in doomed) DestroyImmediate(o);
    }

    /// <summary>Destroys one loaded asset and lets its bundle forget it (a later load reads it again).</summary>
    public static void UnloadAsset(EngineObject asset)
    {
        if (!IsAlive(asset)) return;
        foreach (var b in GetAllLoadedAssetBundles())
        {
            lock (b._gate)
            {
                foreach (var e in b._entries)
                {
                    if (e.Main.Alive == asset) e.Main.Forget();
                    if (e.AsSprite.Alive == asset) e.AsSprite.Forget();
                }
            }
        }
        DestroyImmediate(asset);
    }

    /// <summary>
    /// Lets go of every loaded asset that nothing else holds: open bundles keep their objects only
    /// weakly from now on, and the built-in resources forget theirs.
    /// </summary>
    public static void UnloadUnusedAssets()
    {
        BuiltinResources.UnloadUnused();
        foreach (var b in GetAllLoadedAssetBundles())
        {
            lock (b._gate)
            {
                foreach (var e in b._entries) { e.Main.Demote(); e.AsSprite.Demote(); }
            }
        }
    }

    /// <summary>Loaded objects the bundle itself holds now (diagnostics).</summary>
    public int ResidentCount
    {
        get { lock (_gate) return _entries.Count(e => e.Main.Strong is not null) + _entries.Count(e => e.AsSprite.Strong is not null); }
    }
}
