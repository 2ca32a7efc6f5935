namespace Vorn.Engine;

/// <summary>
/// A saved object tree (the scene-file format, one root object) that makes scene objects on demand.
/// Each instance is named like the template's root with "(Clone)" added.
/// </summary>
public sealed class Template : EngineObject
{
    private readonly ObjectTreeLoader.ObjectTree _tree;

    private Template(string name, ObjectTreeLoader.ObjectTree tree) { Name = name; _tree = tree; }

    /// <summary>Parses and checks a template file; a malformed one is an <see cref="InvalidDataException"/>.</summary>
    public static Template Parse(string json, string fileName, string name)
    {
        ObjectTreeLoader.ObjectTree tree;
        try { tree = ObjectTreeLoader.Parse(json, fileName); }
        catch (ObjectTreeException e) { throw new InvalidDataException(e.Message, e); }
        if (tree.Roots.Count != 1) throw new InvalidDataException($"{fileName}: a template holds exactly one root object, not {tree.Roots.Count}");
        return new Template(name, tree);
    }

    /// <summary>The name of the tree's root object.</summary>
    public string RootName => _tree.Roots[0].Name;

    /// <summary>Makes a new object tree from the template (under <paramref name="parent"/>, or as a root); null when its values no longer fit.</summary>
    public SceneObject Instantiate(Transform parent = null)
    {
        if (IsDestroyed) throw new InvalidOperationException($"template '{Name}' has been destroyed");
        try
        {
            var made = _tree.Instantiate(parent);
            var root = made[0];
            root.Name = RootName + "(Clone)";
            return root;
        }
        catch (ObjectTreeException e)
        {
            Log.Error("ASSETS: " + e.Message);
            return null;
        }
    }
}
