/*
 * Turns the bytes of a glTF file into a Model in three stages: GltfLimits refuses oversized or
 * looping input, SharpGLTF parses what passes, and Convert builds the engine's arrays. Meshes,
 * nodes and skins keep the library's logical order, so the index numbers stored in a node address
 * those arrays directly. One material dictionary is shared across the conversion, so primitives
 * with the same glTF material get the same Material object. Unreadable or malformed input comes
 * out as an InvalidDataException.
 */
using System.Numerics;
using SharpGLTF.Schema2;

namespace Vorn.Engine;

/// <summary>
/// Reads glTF 2 models (binary ".glb", or ".gltf" JSON whose buffers and images are inside it) through
/// SharpGLTF into a <see cref="Model"/>. glTF is right-handed; the engine is left-handed (x right, y up,
/// z forward), so positions, normals, rotations and bind matrices are mirrored in z (the corner order
/// of triangles stays: the engine's camera mirrors too): a model facing +z in its file faces the camera here.
/// </summary>
internal static class GltfReader
{
    /// <summary>
    /// Its own inverse, so MirrorZ * M * MirrorZ expresses a transform in mirrored space, and
    /// products of mirrored matrices equal the mirrored product.
    /// </summary>
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    public static Model Read(byte[] bytes, string name)
    {
        // Must come before parsing and Convert: it rejects nodes with two parents and loops, on
        // which the parent walks in Model.PathOf and Model.RestMatrix would not end.
        GltfLimits.Check(bytes);
        ModelRoot root;
        try
        {
            if (IsGlb(bytes)) root = ModelRoot.ParseGLB(bytes);
            else
            {
                // The callback stands where the library would fetch an outside file, so such a
                // request ends in an exception instead of a read.
                var context = ReadContext.Create(uri => throw new InvalidDataException($"it names the file '{uri}': keep a model's buffers and images inside it (.glb)"));
                using var stream = new MemoryStream(bytes, writable: false);
                root = context.ReadSchema2(stream);
            }
        }
        catch (InvalidDataException) { throw; }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException("not a glTF model: " + e.Message, e);
        }
        // InvalidDataException is not in this filter, so the specific messages thrown while
        // reading meshes and animations reach the caller unwrapped.
        try { return Convert(root, name); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException or NullReferenceException)
        {
            throw new InvalidDataException("the glTF model is malformed: " + e.Message, e);
        }
    }

    /// <summary>
    /// The length test comes first, so input shorter than four bytes gives false instead of an
    /// index error.
    /// </summary>
    public static bool IsGlb(byte[] b) => b.Length >= 4 && b[0] == (byte)'g' && b[1] == (byte)'l' && b[2] == (byte)'T' && b[3] == (byte)'F';

    private static Model Convert(ModelRoot root, string name)
    {
        var materials = new Dictionary<int, Material>();
        var meshes = root.LogicalMeshes.Select(m => ReadMesh(m, materials, out _)).ToArray();
        // Uses the same IsTriangles filter and order as ReadMesh, so material k belongs to submesh
        // k; changing the filter in one place only would shift materials onto the wrong submeshes.
        var meshMaterials = root.LogicalMeshes.Select(m => m.Primitives.Where(IsTriangles).Select(p => MaterialOf(p.Material, materials)).ToArray()).ToArray();
        var nodes = new Model.Node[root.LogicalNodes.Count];
        for (int i = 0; i < nodes.Length; i++)
        {
            var n = root.LogicalNodes[i];
            // A translation of (1, 2, 3) becomes (1, 2, -3), while a plain scale comes out
            // unchanged.
            Matrix4x4.Decompose(MirrorZ * n.LocalMatrix * MirrorZ, out var scale, out var rotation, out var position);
            // An unnamed node gets its index as a name, such as "Node4", because animation tracks
            // find their target by a path of names. -1 marks no parent, mesh or skin.
            nodes[i] = new Model.Node(string.IsNullOrEmpty(n.Name) ? "Node" + i : n.Name, n.VisualParent?.LogicalIndex ?? -1,
                position, rotation, scale, n.Mesh?.LogicalIndex ?? -1, n.Skin?.LogicalIndex ?? -1);
        }
        var skins = root.LogicalSkins.Select(s =>
        {
            var joints = new int[s.JointsCount];
            var poses = new Matrix4x4[s.JointsCount];
            for (int j = 0; j < joints.Length; j++)
            {
                var (joint, inverseBind) = s.GetJoint(j);
                joints[j] = joint.LogicalIndex;
                // Mirrored like the nodes and vertices, so bind pose and joint transform still
                // cancel out in the rest pose.
                poses[j] = MirrorZ * inverseBind * MirrorZ;
            }
            return new Model.Skin(joints, poses);
        }).ToArray();
        // Needs the finished nodes array, since track paths are built from its names and parents.
        var clips = root.LogicalAnimations.Select((a, i) => ReadAnimation(a, i, nodes)).ToArray();
        return new Model(name, nodes, meshes, meshMaterials, skins, clips);
    }

    /// <summary>
    /// Strips, fans, lines and points are left out. A primitive that passes has positions, which is
    /// why ReadMesh uses that accessor without a null check.
    /// </summary>
    private static bool IsTriangles(MeshPrimitive p) => p.DrawPrimitiveType == PrimitiveType.TRIANGLES && p.GetVertexAccessor("POSITION") is not null;

    private static Mesh ReadMesh(SharpGLTF.Schema2.Mesh source, Dictionary<int, Material> materials, out int vertexCount)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var joints = new List<Vector4>();
        var weights = new List<Vector4>();
        var indices = new List<ushort>();
        var subs = new List<SubMesh>();
        // One primitive with joints makes the whole mesh skinned; the others then get filler
        // values, so joints and weights stay parallel to the vertices.
        bool skinned = source.Primitives.Any(p => p.GetVertexAccessor("JOINTS_0") is not null);
        foreach (var p in source.Primitives.Where(IsTriangles))
        {
            int first = v.Count;
            var pos = p.GetVertexAccessor("POSITION").AsVector3Array();
            // Indices are 16-bit and shared by all submeshes, so the limit is on the running
            // total: 60000 vertices plus 5537 more is 65537, one too many.
            if (first + pos.Count > ushort.MaxValue + 1)
                throw new InvalidDataException($"mesh '{source.Name}' has more than {ushort.MaxValue + 1} vertices");
            var nor = p.GetVertexAccessor("NORMAL")?.AsVector3Array();
            var tex = p.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array();
            var jo = p.GetVertexAccessor("JOINTS_0")?.AsVector4Array();
            var we = p.GetVertexAccessor("WEIGHTS_0")?.AsVector4Array();
            for (int i = 0; i < pos.Count; i++)
            {
                v.Add(Mirror(pos[i]));
                // A zero normal holds the place of a missing one, keeping the list parallel to the
                // positions.
                n.Add(nor is null ? Vector3.Zero : Mirror(nor[i]));
                uv.Add(tex is null ? Vector2.Zero : tex[i]);
                if (skinned)
                {
                    joints.Add(jo is null ? Vector4.Zero : jo[i]);
                    weights.Add(we is null ? Vector4.UnitX : Normalized(we[i]));
                }
            }
            int start = indices.Count;
            var idx = p.GetIndices();
            // Without an index list the vertices are taken in order: seven vertices give triangles
            // 0-1-2 and 3-4-5, and the last is dropped.
            int count = idx?.Count ?? pos.Count;
            for (int i = 0; i + 2 < count; i += 3)
            {
                uint a = idx?[i] ?? (uint)i, b = idx?[i + 1] ?? (uint)(i + 1), c = idx?[i + 2] ?? (uint)(i + 2);
                // Tested against this primitive's own count, before the offset is added; otherwise
                // an index could reach another primitive's vertices or wrap in the ushort cast.
                if (a >= pos.Count || b >= pos.Count || c >= pos.Count) throw new InvalidDataException($"mesh '{source.Name}' has an index past its vertices");
                // Mirrored, and seen through the engine's mirrored camera: the same corner order stays front-facing.
                indices.Add((ushort)(first + a)); indices.Add((ushort)(first + b)); indices.Add((ushort)(first + c));
            }
            // Added even when no triangle was read, so submeshes stay in step with the material
            // list.
            subs.Add(new SubMesh(start, indices.Count - start));
        }
        vertexCount = v.Count;
        // Null is passed only when no vertex has a usable normal; a single real one keeps the
        // list, zeros included.
        bool hasNormals = n.Any(x => x != Vector3.Zero);
        var mesh = new Mesh(string.IsNullOrEmpty(source.Name) ? "Mesh" + source.LogicalIndex : source.Name, v.ToArray(), hasNormals ? n.ToArray() : null, uv.ToArray(), indices.ToArray(), subs.ToArray());
        if (skinned) mesh.SetSkin(joints.ToArray(), weights.ToArray());
        return mesh;
    }

    private static Material MaterialOf(SharpGLTF.Schema2.Material source, Dictionary<int, Material> known)
    {
        // Null keeps its slot in the mesh's material array, so later materials do not move up.
        if (source is null) return null;
        if (known.TryGetValue(source.LogicalIndex, out var m)) return m;
        m = new Material(MeshRenderer.LitShaderName) { Name = string.IsNullOrEmpty(source.Name) ? "Material" + source.LogicalIndex : source.Name };
        var channel = source.FindChannel("BaseColor");
        if (channel is { } c)
        {
            var color = c.Color;
            m.SetVector("_Color", color);
            var image = c.Texture?.PrimaryImage?.Content;
            if (image is { IsValid: true } content)
            {
                var texture = Texture2D.Decode(content.Content.ToArray(), m.Name);
                // An image that does not decode leaves the material with its colour alone; the
                // model still loads.
                if (texture is not null) m.SetTexture("_MainTex", texture);
            }
        }
        else m.SetVector("_Color", Vector4.One);
        known[source.LogicalIndex] = m;
        return m;
    }

    private static AnimationClip ReadAnimation(Animation a, int index, Model.Node[] nodes)
    {
        var tracks = new List<AnimationTrack>();
        foreach (var ch in a.Channels)
        {
            if (ch.TargetNode is null) continue;
            string path = Model.PathOf(nodes, ch.TargetNode.LogicalIndex);
            // Channels aimed at anything else, such as morph weights, match no case and yield no
            // track.
            switch (ch.TargetNodePath)
            {
                case PropertyPath.translation:
                {
                    var keys = Keys(ch.GetTranslationSampler());
                    tracks.Add(new AnimationTrack(path, AnimatedProperty.Position, keys.Select(k => k.Key).ToArray(), keys.Select(k => Mirror(k.Value)).ToArray()));
                    break;
                }
                case PropertyPath.scale:
                {
                    // Scale keys are not mirrored, since a scale along the axes is the same on
                    // both sides of the z mirror.
                    var keys = Keys(ch.GetScaleSampler());
                    tracks.Add(new AnimationTrack(path, AnimatedProperty.Scale, keys.Select(k => k.Key).ToArray(), keys.Select(k => k.Value).ToArray()));
                    break;
                }
                case PropertyPath.rotation:
                {
                    var keys = Keys(ch.GetRotationSampler());
                    tracks.Add(new AnimationTrack(path, keys.Select(k => k.Key).ToArray(), keys.Select(k => Mirror(k.Value)).ToArray()));
                    break;
                }
            }
        }
        return new AnimationClip(string.IsNullOrEmpty(a.Name) ? "Animation" + index : a.Name, tracks, loop: true);
    }

    /// <summary>The sampler's keys (a cubic curve's values at its keys), at rising times.</summary>
    private static List<KeyValuePair<float, T>> Keys<T>(IAnimationSampler<T> sampler)
    {
        // Cubic keys carry tangents around each value; only the value is kept.
        var keys = sampler.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE
            ? sampler.GetCubicKeys().Select(k => new KeyValuePair<float, T>(k.Key, k.Value.Value)).ToList()
            : sampler.GetLinearKeys().Select(k => new KeyValuePair<float, T>(k.Key, k.Value)).ToList();
        // Runs before the time comparison below, which a NaN time would pass, as comparisons with
        // NaN are false.
        keys.RemoveAll(k => !float.IsFinite(k.Key) || k.Key < 0);
        for (int i = keys.Count - 1; i > 0; i--) if (keys[i].Key <= keys[i - 1].Key) keys.RemoveAt(i);
        if (keys.Count == 0) throw new InvalidDataException("an animation channel has no keys");
        return keys;
    }

    private static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);
    /// <summary>
    /// Gives the same rotation as mirroring its matrix, so keys agree with the nodes' rest
    /// rotations: turns about x and y reverse, a turn about z stays.
    /// </summary>
    private static Quaternion Mirror(Quaternion q) => Quaternion.Normalize(new Quaternion(-q.X, -q.Y, q.Z, q.W));

    private static Vector4 Normalized(Vector4 w)
    {
        float sum = w.X + w.Y + w.Z + w.W;
        // Weights (2, 1, 1, 0) become (0.5, 0.25, 0.25, 0). A sum near zero, negative or NaN gives
        // the first joint full weight, avoiding a bad division.
        return sum > 1e-6f ? w / sum : Vector4.UnitX;
    }
}
