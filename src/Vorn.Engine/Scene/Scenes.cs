namespace Vorn.Engine;

/// <summary>
/// The loaded scene: its root objects, scene loading by index from "scenes/{index}.json" in the built-in
/// resources, and the objects kept across loads.
/// </summary>
public static class Scenes
{
    // The roots in order. A removed root leaves a hole (none) that is closed up in one pass once holes
    // are half the list, or when the order is asked for; each root knows its slot. Adding and removing a
    // root so cost the same however many there are.
    private static readonly List<SceneObject> Roots = new(64);
    private static int _holes;
    private static int _pendingLoad = -1;

    /// <summary>Index of the loaded scene; -1 before the first load.</summary>
    public static int ActiveSceneIndex { get; private set; } = -1;
    /// <summary>The name of the loaded scene.</summary>
    public static string ActiveSceneName { get; private set; } = "";

    /// <summary>The scene's top-level objects.</summary>
    public static IReadOnlyList<SceneObject> RootObjects
    {
        get
        {
            CloseHoles();
            return Roots;
        }
    }

    /// <summary>The resource path of the scene file with that index ("scenes/0").</summary>
    public static string ScenePath(int index) => $"scenes/{index}";

    private static readonly Dictionary<int, string> StandIns = new();

    /// <summary>
    /// Gives the scene file's text to load for <paramref name="index"/> when the built-in resources have no
    /// file for it (a game folder that is only a script); null forgets it.
    /// </summary>
    public static void SetStandInScene(int index, string source)
    {
        if (source is null) StandIns.Remove(index);
        else StandIns[index] = source;
    }

    /// <summary>Marks a root object (and so its tree) to survive scene loads.</summary>
    public static void KeepAcrossLoads(SceneObject obj)
    {
        if (!EngineObject.IsAlive(obj)) return;
        var root = obj.Transform.Root.SceneObject;
        root.KeepAcrossLoads = true;
    }

    /// <summary>Loads a scene in place of the current one at the end of this frame.</summary>
    public static void LoadScene(int index) => _pendingLoad = index;

    internal static bool HasPendingLoad => _pendingLoad >= 0;

    internal static void RunPendingLoad()
    {
        if (_pendingLoad < 0) return;
        int index = _pendingLoad;
        _pendingLoad = -1;
        try { LoadSceneNow(index); }
        catch (ObjectTreeException e) { Log.Error("SCENE: " + e.Message); }
        catch (Exception e) { Log.Exception(e); } // nothing escapes the frame
    }

    /// <summary>
    /// Loads a scene now: parses and checks its file and makes its objects with their values first (a bad
    /// file leaves the current scene in place and throws), then destroys every root not kept across loads
    /// and runs the creation and enabling of the new objects.
    /// </summary>
    public static void LoadSceneNow(int index)
    {
        string path = ScenePath(index);
        var file = ResourceFolder.FindFile(path);
        string source;
        if (file is null && StandIns.TryGetValue(index, out var standIn))
        {
            file = $"built-in scene {index}";
            source = standIn;
        }
        else
        {
            if (file is null) throw new ObjectTreeException($"Scene {index}: file '{path}.json' not found in the built-in resources ({ResourceFolder.Root})");
            try { source = File.ReadAllText(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ObjectTreeException($"Scene {index}: cannot read '{file}': {e.Message}", e); }
        }
        var tree = ObjectTreeLoader.Parse(source, file);
        var old = RootObjects.ToArray();
        var made = tree.Build(null);
        // A destruction may destroy other roots too: the snapshot is walked, not the live list.
        foreach (var r in old)
            if (!r.KeepAcrossLoads) EngineObject.DestroyImmediate(r);
        ActiveSceneIndex = index;
        ActiveSceneName = tree.Name.Length > 0 ? tree.Name : Path.GetFileNameWithoutExtension(file);
        ObjectTreeLoader.ObjectTree.Activate(made);
    }

    internal static void AddRoot(SceneObject o)
    {
        if (o.RootSlot >= 0) return;
        o.RootSlot = Roots.Count;
        Roots.Add(o);
    }

    internal static void RemoveRoot(SceneObject o)
    {
        int slot = o.RootSlot;
        if (slot < 0) return;
        o.RootSlot = -1;
        if (slot == Roots.Count - 1) Roots.RemoveAt(slot);
        else
        {
            Roots[slot] = null;
            if (++_holes > 16 && _holes > Roots.Count / 2) CloseHoles();
        }
    }

    internal static int RootIndex(SceneObject o)
    {
        CloseHoles();
        return o.RootSlot;
    }

    internal static void MoveRoot(SceneObject o, int index)
    {
        if (o.RootSlot < 0) return;
        CloseHoles();
        Roots.RemoveAt(o.RootSlot);
        Roots.Insert(Math.Clamp(index, 0, Roots.Count), o);
        Renumber(0);
    }

    private static void CloseHoles()
    {
        if (_holes == 0) return;
        Roots.RemoveAll(r => r is null);
        _holes = 0;
        Renumber(0);
    }

    private static void Renumber(int from)
    {
        for (int i = from; i < Roots.Count; i++) Roots[i].RootSlot = i;
    }

    /// <summary>Destroys every object, kept ones too (engine shutdown and tests).</summary>
    internal static void DestroyAll()
    {
        var all = RootObjects.ToArray();
        for (int i = all.Length - 1; i >= 0; i--) EngineObject.DestroyImmediate(all[i]);
        foreach (var r in Roots) if (r is not null) r.RootSlot = -1;
        Roots.Clear();
        _holes = 0;
        ActiveSceneIndex = -1;
        _pendingLoad = -1;
    }

    /// <summary>Finds a root object by name, then a path below it ("Root/Child").</summary>
    public static SceneObject Find(string path)
    {
        var parts = path.Split('/', 2);
        foreach (var r in Roots)
        {
            if (r is null || r.Name != parts[0]) continue;
            if (parts.Length == 1) return r;
            var t = r.Transform.Find(parts[1]);
            if (t is not null) return t.SceneObject;
        }
        return null;
    }

    /// <summary>
    /// A copy of a scene object (with everything below it), of a component (the copy of its object, then
    /// the matching component of the copy) or an instance of a template, under <paramref name="parent"/>
    /// (none: a root). The copy is named like the original with "(Clone)" added.
    /// </summary>
    /// <exception cref="ArgumentException">The original is none, destroyed, or a kind that cannot be copied (an asset).</exception>
    public static EngineObject Instantiate(EngineObject original, Transform parent = null)
    {
        if (!EngineObject.IsAlive(original)) throw new ArgumentException("cannot copy none or a destroyed object", nameof(original));
        switch (original)
        {
            case SceneObject o:
                return SceneObjectCopy.Instantiate(o, parent);
            case Template t:
                return t.Instantiate(parent);
            case Component c:
            {
                var owner = c.SceneObject;
                int index = 0;
                foreach (var other in owner.Components)
                {
                    if (ReferenceEquals(other, c)) break;
                    if (other.GetType() == c.GetType()) index++;
                }
                var copy = SceneObjectCopy.Instantiate(owner, parent);
                foreach (var other in copy.Components)
                    if (other.GetType() == c.GetType() && index-- == 0) return other;
                throw new InvalidOperationException($"the copy of '{owner.Name}' has no {c.GetType().Name}");
            }
            default:
                throw new ArgumentException($"a {original.GetType().Name} cannot be copied", nameof(original));
        }
    }

    /// <summary>The first live component of <paramref name="type"/> (or scene object, for that type) on an active object of the scene, in tree order; none when there is none.</summary>
    public static EngineObject FindObjectOfType(Type type)
    {
        EngineObject found = null;
        VisitActive(type, o => { found = o; return false; });
        return found;
    }

    /// <summary>Every live component of <paramref name="type"/> (or scene object, for that type) on active objects of the scene, in tree order.</summary>
    public static EngineObject[] FindObjectsOfType(Type type)
    {
        var all = new List<EngineObject>();
        VisitActive(type, o => { all.Add(o); return true; });
        return all.ToArray();
    }

    /// <summary>
    /// Walks the active objects of every root in tree order and hands <paramref name="visit"/> each live,
    /// enabled component of <paramref name="type"/> (each object itself when the type is a scene object's);
    /// stops when <paramref name="visit"/> returns false.
    /// </summary>
    internal static void VisitActive(Type type, Func<EngineObject, bool> visit)
    {
        if (type is null) return;
        for (int i = 0; i < Roots.Count; i++)
            if (Roots[i] is { } root && !Visit(root, type, visit)) return; // a removed root leaves a hole
    }

    private static bool Visit(SceneObject o, Type type, Func<EngineObject, bool> visit)
    {
        if (o.IsDestroyed || !o.ActiveSelf) return true;
        if (type.IsInstanceOfType(o) && !visit(o)) return false;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (!comps[i].IsDestroyed && comps[i].Enabled && type.IsInstanceOfType(comps[i]) && !visit(comps[i])) return false;
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (!Visit(t.GetChild(i).SceneObject, type, visit)) return false;
        return true;
    }
}
