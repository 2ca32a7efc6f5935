using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Vorn.Engine;

/// <summary>
/// Builds scene objects from the JSON object-tree format shared by scene and template files:
/// <code>
/// { "name": "Host", "active": true, "layer": 0, "position": [0,0,0], "rotation": [0,0,0], "scale": [1,1,1],
///   "components": [ { "type": "Game.GameMain", "values": { "field": 1, "other": { "$ref": "Child/Path" } } } ],
///   "children": [ ... ] }
/// </code>
/// "rotation" is the local rotation as Euler angles in degrees; a scene file is { "name", "objects": [ ... ] }.
/// Component values are the saved values of the component's fields and writable properties, set by name
/// whether public or not; "$ref" names an
/// object of the same tree by its path from the tree's root (the empty path is the root); a component
/// type may follow after "#" to point at a component of that object.
/// The whole tree is parsed and checked before any object is made.
/// </summary>
public static class ObjectTreeLoader
{
    internal sealed record ComponentSpec(Type Type, JsonElement Values);
    internal sealed record NodeSpec(string Name, bool Active, int Layer, Vector3 Position, Vector3 Rotation,
        Vector3 Scale, List<ComponentSpec> Components, List<NodeSpec> Children);

    private static readonly JsonSerializerOptions ValueOptions = new() { IncludeFields = true, PropertyNameCaseInsensitive = false };

    /// <summary>
    /// Parses and checks a file holding either one object ({...}) or a scene ({"objects": [...]}).
    /// The result can be instantiated any number of times.
    /// </summary>
    public static ObjectTree Parse(string source, string fileName)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(source, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { throw new ObjectTreeException($"{fileName}: malformed JSON: {e.Message}", e); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new ObjectTreeException($"{fileName}: the top level must be an object");
            // Plain loops over the elements here and below: a scene is read while the game starts, and queries
            // over JSON elements would be compiled at run time first.
            var specs = new List<NodeSpec>();
            if (root.TryGetProperty("objects", out var objs))
            {
                if (objs.ValueKind != JsonValueKind.Array) throw new ObjectTreeException($"{fileName}: \"objects\" must be an array");
                int i = 0;
                foreach (var r in objs.EnumerateArray()) specs.Add(ParseNode(r, fileName, $"objects[{i++}]"));
            }
            else specs.Add(ParseNode(root, fileName, "objects[0]"));
            string name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : "";
            return new ObjectTree(fileName, name, specs);
        }
    }

    /// <summary>A parsed, checked tree of objects, ready to be made.</summary>
    public sealed class ObjectTree
    {
        internal ObjectTree(string file, string name, List<NodeSpec> roots) { File = file; Name = name; Roots = roots; }
        public string File { get; }
        /// <summary>The "name" of a scene file; the root's name for a single object.</summary>
        public string Name { get; }
        internal List<NodeSpec> Roots { get; }

        /// <summary>Makes the objects (under <paramref name="parent"/>, or as roots); components are created and enabled at the end.</summary>
        public List<SceneObject> Instantiate(Transform parent = null)
        {
            var made = Build(parent);
            Activate(made);
            return made;
        }

        /// <summary>
        /// Makes the objects and sets their values with no lifecycle call yet. A value that does not fit
        /// destroys what was made (no component has seen a call) and throws, so the caller's scene is untouched.
        /// </summary>
        internal List<SceneObject> Build(Transform parent)
        {
            var made = new List<SceneObject>(Roots.Count);
            var pending = new List<PendingValues>();
            try
            {
                foreach (var s in Roots) BuildNode(s, parent, null, made, pending);
                // Values after the whole tree exists, so references can point anywhere in it.
                foreach (var p in pending) ApplyValues(p.Component, p.Values, p.Root, File);
            }
            catch
            {
                foreach (var o in made) EngineObject.DestroyImmediate(o);
                throw;
            }
            return made;
        }

        /// <summary>Runs the creation and enabling of the components of objects made by <see cref="Build"/>.</summary>
        internal static void Activate(List<SceneObject> made)
        {
            foreach (var o in made) o.Transform.RefreshSubtree();
        }
    }

    /// <summary>Makes one node and its children; references in their values are resolved from <paramref name="root"/> (none: this node).</summary>
    private static void BuildNode(NodeSpec s, Transform parent, SceneObject root, List<SceneObject> made,
        List<PendingValues> pending)
    {
        var o = new SceneObject(s.Name) { Layer = s.Layer };
        if (root is null) { root = o; made.Add(o); }
        o.SetActiveSilently(s.Active);
        if (parent is not null) o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = s.Position;
        o.Transform.LocalEulerAngles = s.Rotation;
        o.Transform.LocalScale = s.Scale;
        foreach (var cs in s.Components)
        {
            var c = o.AddComponentDeferred(cs.Type);
            if (cs.Values.ValueKind == JsonValueKind.Object) pending.Add(new PendingValues(c, cs.Values, root));
        }
        foreach (var child in s.Children) BuildNode(child, o.Transform, root, made, pending);
    }

    /// <summary>A component's values, set once the whole tree is made (a class: its list runs precompiled code).</summary>
    private sealed record PendingValues(Component Component, JsonElement Values, SceneObject Root);

    private static NodeSpec ParseNode(JsonElement e, string file, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new ObjectTreeException($"{file}: {where} must be an object");
        string name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : "New Object";
        bool active = !e.TryGetProperty("active", out var a) || a.ValueKind != JsonValueKind.False;
        int layer = e.TryGetProperty("layer", out var l) && l.TryGetInt32(out var li) ? li : 0;
        var comps = new List<ComponentSpec>();
        if (e.TryGetProperty("components", out var cs))
        {
            if (cs.ValueKind != JsonValueKind.Array) throw new ObjectTreeException($"{file}: {where}.components must be an array");
            int i = 0;
            foreach (var c in cs.EnumerateArray())
            {
                if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
                    throw new ObjectTreeException($"{file}: {where}.components[{i}] needs a component type name in \"type\"");
                string typeName = t.GetString();
                var type = ComponentRegistry.Find(typeName)
                    ?? throw new ObjectTreeException($"{file}: {where}.components[{i}]: unknown component type '{typeName}'");
                // A component saved with no values has none to set (an absent element cannot be cloned).
                var values = c.TryGetProperty("values", out var v) ? v.Clone() : default;
                if (values.ValueKind is not (JsonValueKind.Undefined or JsonValueKind.Object))
                    throw new ObjectTreeException($"{file}: {where}.components[{i}].values must be an object");
                comps.Add(new ComponentSpec(type, values));
                i++;
            }
        }
        var children = new List<NodeSpec>();
        if (e.TryGetProperty("children", out var ch))
        {
            if (ch.ValueKind != JsonValueKind.Array) throw new ObjectTreeException($"{file}: {where}.children must be an array");
            int i = 0;
            foreach (var c in ch.EnumerateArray()) children.Add(ParseNode(c, file, $"{where}.children[{i++}]"));
        }
        return new NodeSpec(name, active, layer, Vec(e, "position", Vector3.Zero, file, where),
            Vec(e, "rotation", Vector3.Zero, file, where), Vec(e, "scale", Vector3.One, file, where), comps, children);
    }

    private static Vector3 Vec(JsonElement e, string key, Vector3 def, string file, string where)
    {
        if (!e.TryGetProperty(key, out var v)) return def;
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() is < 2 or > 3 || !AllNumbers(v))
            throw new ObjectTreeException($"{file}: {where}.{key} must be an array of 2 or 3 numbers");
        var f = Floats(v);
        return new Vector3(f[0], f[1], f.Length > 2 ? f[2] : def.Z);
    }

    private static bool AllNumbers(JsonElement array)
    {
        foreach (var x in array.EnumerateArray())
            if (x.ValueKind != JsonValueKind.Number) return false;
        return true;
    }

    private static float[] Floats(JsonElement array)
    {
        var f = new float[array.GetArrayLength()];
        int i = 0;
        foreach (var x in array.EnumerateArray()) f[i++] = x.GetSingle();
        return f;
    }

    private static void ApplyValues(Component c, JsonElement values, SceneObject root, string file)
    {
        var type = c.GetType();
        foreach (var p in values.EnumerateObject())
        {
            var field = type.GetField(p.Name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            var prop = field is null ? type.GetProperty(p.Name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic) : null;
            var memberType = field?.FieldType ?? prop?.PropertyType
                ?? throw new ObjectTreeException($"{file}: {type.FullName} has no member '{p.Name}'");
            if (prop is { CanWrite: false }) throw new ObjectTreeException($"{file}: {type.FullName}.{p.Name} is read-only");
            try
            {
                var value = ReadValue(p.Value, memberType, root);
                if (field is not null) field.SetValue(c, value);
                else prop!.SetValue(c, value);
            }
            catch (Exception ex)
            {
                throw new ObjectTreeException($"{file}: {type.FullName}.{p.Name}: {ex.Message}", ex);
            }
        }
    }

    private static object ReadValue(JsonElement v, Type t, SceneObject root)
    {
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("$ref", out var r))
            return ResolveRef(r.GetString() ?? "", t, root);
        if (t == typeof(Vector2) && v.ValueKind == JsonValueKind.Array)
        { var f = Floats(v); return new Vector2(f[0], f[1]); }
        if (t == typeof(Vector3) && v.ValueKind == JsonValueKind.Array)
        { var f = Floats(v); return new Vector3(f[0], f[1], f.Length > 2 ? f[2] : 0); }
        if (t == typeof(Vector4) && v.ValueKind == JsonValueKind.Array)
        { var f = Floats(v); return new Vector4(f[0], f[1], f[2], f.Length > 3 ? f[3] : 0); }
        if (t.IsArray && v.ValueKind == JsonValueKind.Array)
        {
            var et = t.GetElementType()!;
            var arr = Array.CreateInstance(et, v.GetArrayLength());
            int i = 0;
            foreach (var x in v.EnumerateArray()) arr.SetValue(ReadValue(x, et, root), i++);
            return arr;
        }
        if (t.IsValueType && !t.IsPrimitive && !t.IsEnum && v.ValueKind == JsonValueKind.Object)
        {
            // Records of values (such as name-and-object pairs) may hold references themselves.
            object box = Activator.CreateInstance(t)!;
            foreach (var p in v.EnumerateObject())
            {
                var f = t.GetField(p.Name, BindingFlags.Instance | BindingFlags.Public);
                if (f is not null) { f.SetValue(box, ReadValue(p.Value, f.FieldType, root)); continue; }
                var pr = t.GetProperty(p.Name, BindingFlags.Instance | BindingFlags.Public);
                if (pr is { CanWrite: true }) pr.SetValue(box, ReadValue(p.Value, pr.PropertyType, root));
                else throw new ObjectTreeException($"{t.Name} has no member '{p.Name}'");
            }
            return box;
        }
        if (t.IsEnum) return ReadEnum(v, t);
        // Saved values are mostly numbers, flags, texts and lists of them: their readers are generated at
        // build time. Other types fall back to the reflection reader.
        var info = SceneValueJson.Default.GetTypeInfo(t);
        return info is not null ? v.Deserialize(info) : v.Deserialize(t, ValueOptions);
    }

    /// <summary>An enum saved as its number (as the reflection reader takes it; names are not accepted).</summary>
    private static object ReadEnum(JsonElement v, Type t)
    {
        if (v.ValueKind != JsonValueKind.Number) throw new JsonException($"{t.Name} must be saved as a number");
        return Type.GetTypeCode(Enum.GetUnderlyingType(t)) == TypeCode.UInt64
            ? Enum.ToObject(t, v.GetUInt64())
            : Enum.ToObject(t, v.GetInt64());
    }

    private static object ResolveRef(string path, Type t, SceneObject root)
    {
        string typeName = null;
        int hash = path.IndexOf('#');
        if (hash >= 0) { typeName = path[(hash + 1)..]; path = path[..hash]; }
        var target = path.Length == 0 ? root.Transform : root.Transform.Find(path)
            ?? throw new ObjectTreeException($"reference '{path}' names no object of the tree");
        if (t == typeof(SceneObject) || t == typeof(EngineObject) || t == typeof(object)) return target.SceneObject;
        if (typeName is not null)
        {
            var ct = ComponentRegistry.Find(typeName) ?? throw new ObjectTreeException($"unknown component type '{typeName}'");
            return target.SceneObject.GetComponent(ct) ?? throw new ObjectTreeException($"object '{path}' has no {typeName}");
        }
        var comp = target.SceneObject.GetComponent(t);
        return comp ?? throw new ObjectTreeException($"object '{path}' has no {t.Name}");
    }
}
