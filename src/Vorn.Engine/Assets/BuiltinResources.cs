namespace Vorn.Engine;

/// <summary>
/// The game's read-only built-in resources: the files under its "Resources" folder, found by their
/// path without the last extension ("scenes/0" is "scenes/0.json"). Every file reads as a
/// <see cref="TextAsset"/>; sounds (".wav", ".ogg") read as <see cref="AudioClip"/>s, and other asset kinds
/// register a reader for their extension.
/// </summary>
public static class BuiltinResources
{
    private static readonly Dictionary<(string, Type), EngineObject> Loaded = new();
    private static readonly Dictionary<Type, (string[] Extensions, Func<string, byte[], EngineObject> Read)> Readers = new()
    {
        [typeof(AudioClip)] = ([".wav", ".ogg"], static (path, bytes) => AudioClip.Decode(bytes, Path.GetFileName(path))),
        [typeof(AnimationClip)] = ([AnimationFiles.ClipExtension], static (path, bytes) => ReadAnimation(path, AnimationFiles.ClipExtension,
            () => AnimationFiles.ReadClip(bytes, Path.GetFileName(path), static n => UI.UiAssets.LoadSprite(n)))),
        [typeof(AnimatorController)] = ([AnimationFiles.ControllerExtension], static (path, bytes) => ReadAnimation(path, AnimationFiles.ControllerExtension,
            () => AnimationFiles.ReadController(bytes, Path.GetFileName(path), Load<AnimationClip>))),
        [typeof(Model)] = (ModelReader.Extensions, static (path, bytes) => ReadModel(path, bytes)),
        [typeof(Shader)] = ([".shader"], static (path, bytes) => AssetReader.ReadShader(bytes, Path.GetFileName(path))),
    };

    /// <summary>The full path of the mounted resources folder.</summary>
    public static string Root => ResourceFolder.Root;

    /// <summary>Points the store at a folder and indexes it (once: the folder is read-only while running).</summary>
    public static void Mount(string root)
    {
        ResourceFolder.Mount(root);
        Loaded.Clear();
        ToldMissing.Clear();
    }

    /// <summary>Registers the reader of an asset kind stored in files with the given extension (".luaasset").</summary>
    public static void RegisterReader<T>(string extension, Func<string, byte[], T> read) where T : EngineObject
        => Readers[typeof(T)] = ([extension], (n, b) => read(n, b));

    /// <summary>Every resource path (without the last extension), for hints about a misspelt one.</summary>
    public static IReadOnlyCollection<string> Paths => ResourceFolder.Paths;

    /// <summary>The file behind a resource path, or null.</summary>
    public static string FindFile(string path, string extension = null) => ResourceFolder.FindFile(path, extension);

    public static T Load<T>(string path) where T : EngineObject => (T)Load(path, typeof(T));

    /// <summary>The resource at <paramref name="path"/> of the given kind, or null. Loaded once, then shared.</summary>
    public static EngineObject Load(string path, Type type)
    {
        if (path is null) return null;
        if (Loaded.TryGetValue((path, type), out var cached) && EngineObject.IsAlive(cached)) return cached;
        EngineObject obj = null;
        if (Readers.TryGetValue(type, out var reader))
        {
            foreach (var extension in reader.Extensions)
            {
                var file = FindFile(path, extension);
                if (file is null) continue;
                obj = reader.Read(path, File.ReadAllBytes(file));
                break;
            }
        }
        else if (type == typeof(TextAsset) || type == typeof(EngineObject))
        {
            var file = FindFile(path);
            if (file is not null) obj = new TextAsset(Path.GetFileName(path), File.ReadAllBytes(file));
        }
        if (obj is not null) Loaded[(path, type)] = obj;
        else if (type == typeof(AudioClip)) TellNoSound(path);
        return obj;
    }

    private static readonly HashSet<string> ToldMissing = new(StringComparer.Ordinal);

    /// <summary>A sound not found (or not readable) is told once per path, with the files looked for and where.</summary>
    private static void TellNoSound(string path)
    {
        if (!ToldMissing.Add(path)) return;
        var file = FindFile(path, ".wav") ?? FindFile(path, ".ogg");
        Log.Warning(file is not null
            ? $"AUDIO: Resources/{Path.GetRelativePath(Root, file).Replace('\\', '/')} is not a WAV or OGG sound that decodes"
            : $"AUDIO: No sound at resource path '{path}': looked for {path}.wav and {path}.ogg in {Root}");
    }

    /// <summary>An animation file read, or null and an error line naming the file when it does not read.</summary>
    private static EngineObject ReadAnimation(string path, string extension, Func<EngineObject> read)
    {
        try { return read(); }
        catch (InvalidDataException e)
        {
            Log.Error($"ANIMATION: Resources/{path}{extension} cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>A model file read, or null and an error line naming the file when it does not read.</summary>
    private static EngineObject ReadModel(string path, byte[] bytes)
    {
        try { return ModelReader.Read(bytes, Path.GetFileName(path)); }
        catch (InvalidDataException e)
        {
            string file = ModelReader.Extensions.Select(x => FindFile(path, x)).FirstOrDefault(f => f is not null);
            Log.Error($"MODEL: Resources/{(file is null ? path : Path.GetRelativePath(Root, file).Replace('\\', '/'))} cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Forgets loaded resources no longer needed (they are read again on the next load).</summary>
    public static void UnloadUnused() => Loaded.Clear();
}
