using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// Triangles to draw: positions, normals and texture coordinates per vertex, indices in threes, split
/// into sub-meshes (one per material slot). A skinned mesh also holds, per vertex, up to four bones and
/// their weights. The mesh lives in memory; the window device uploads it to the GPU the first time it is
/// drawn and again after <see cref="MarkChanged"/>. Built-in shapes: <see cref="Cube"/>, <see cref="Sphere"/>,
/// <see cref="Plane"/>, <see cref="Quad"/>.
/// </summary>
public sealed class Mesh : EngineObject
{
    private static Mesh _cube, _sphere, _plane, _quad;

    /// <summary>A mesh of those vertices and triangles (one sub-mesh over all indices unless given).</summary>
    public Mesh(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uv, ushort[] indices, SubMesh[] subMeshes = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (vertices.Length > ushort.MaxValue + 1) throw new ArgumentException($"a mesh holds at most {ushort.MaxValue + 1} vertices, not {vertices.Length}", nameof(vertices));
        if (indices.Length % 3 != 0) throw new ArgumentException("indices come in threes (triangles)", nameof(indices));
        foreach (var i in indices)
            if (i >= vertices.Length) throw new ArgumentException($"index {i} is past the {vertices.Length} vertices", nameof(indices));
        Name = name ?? "";
        Vertices = vertices;
        Normals = normals is { Length: > 0 } ? normals : FlatNormals(vertices, indices);
        if (Normals.Length != vertices.Length) throw new ArgumentException("one normal per vertex", nameof(normals));
        Uv = uv is { Length: > 0 } ? uv : new Vector2[vertices.Length];
        if (Uv.Length != vertices.Length) throw new ArgumentException("one texture coordinate per vertex", nameof(uv));
        Indices = indices;
        SubMeshes = subMeshes is { Length: > 0 } ? subMeshes : [new SubMesh(0, indices.Length)];
        RecalculateBounds();
    }

    /// <summary>A unit cube (1 × 1 × 1) around its centre.</summary>
    public static Mesh Cube => _cube is { IsDestroyed: false } ? _cube : _cube = BuiltinMeshes.Cube();
    /// <summary>A sphere of diameter 1 around its centre.</summary>
    public static Mesh Sphere => _sphere is { IsDestroyed: false } ? _sphere : _sphere = BuiltinMeshes.Sphere();
    /// <summary>A 1 × 1 square on the XZ plane facing +y.</summary>
    public static Mesh Plane => _plane is { IsDestroyed: false } ? _plane : _plane = BuiltinMeshes.Plane();
    /// <summary>A 1 × 1 square on the XY plane facing −z (towards a camera looking along +z).</summary>
    public static Mesh Quad => _quad is { IsDestroyed: false } ? _quad : _quad = BuiltinMeshes.Quad();

    /// <summary>Vertex positions in the mesh's own space.</summary>
    public Vector3[] Vertices { get; }
    /// <summary>One normal per vertex (made flat per triangle when the source gave none).</summary>
    public Vector3[] Normals { get; }
    /// <summary>One texture coordinate per vertex (0, 0 at the image's top left).</summary>
    public Vector2[] Uv { get; }
    /// <summary>Triangle corners, three per triangle, counter-clockwise seen from the front.</summary>
    public ushort[] Indices { get; }
    /// <summary>The index ranges drawn with material slots 0, 1, ...</summary>
    public SubMesh[] SubMeshes { get; }
    /// <summary>How many vertices the mesh has.</summary>
    public int VertexCount => Vertices.Length;
    /// <summary>How many triangles the mesh has.</summary>
    public int TriangleCount => Indices.Length / 3;
    /// <summary>How many sub-meshes (material slots) the mesh has.</summary>
    public int SubMeshCount => SubMeshes.Length;

    /// <summary>The box around the vertices.</summary>
    public Bounds Bounds { get; set; }

    /// <summary>Per vertex, the four bones moving it (indices into the skin's bones), or null for a mesh that is not skinned.</summary>
    public Vector4[] BoneIndices { get; private set; }
    /// <summary>Per vertex, the weights of its four bones (summing to 1).</summary>
    public Vector4[] BoneWeights { get; private set; }
    /// <summary>Whether the vertices have bones and weights.</summary>
    public bool IsSkinned => BoneIndices is not null;

    /// <summary>Bumped by <see cref="MarkChanged"/>: the GPU copy is refreshed before the next draw.</summary>
    public int Version { get; private set; }

    /// <summary>The window device's GPU copy.</summary>
    internal object DeviceData;

    /// <summary>Tells the device the vertices changed.</summary>
    public void MarkChanged() => Version++;

    /// <summary>Makes the box fit the vertices again.</summary>
    public void RecalculateBounds() => Bounds = Bounds.Of(Vertices);

    /// <summary>Gives the vertices bones and weights (both one per vertex).</summary>
    public void SetSkin(Vector4[] boneIndices, Vector4[] boneWeights)
    {
        if (boneIndices?.Length != Vertices.Length || boneWeights?.Length != Vertices.Length)
            throw new ArgumentException("one set of bones and weights per vertex");
        BoneIndices = boneIndices;
        BoneWeights = boneWeights;
    }

    /// <summary>A copy with its own vertex arrays (a skinned renderer moves its copy's vertices).</summary>
    public Mesh Copy()
    {
        var m = new Mesh(Name, (Vector3[])Vertices.Clone(), (Vector3[])Normals.Clone(), Uv, Indices, SubMeshes);
        if (IsSkinned) m.SetSkin(BoneIndices, BoneWeights);
        return m;
    }

    protected override void OnDestroying() => Rendering.Backend.ReleaseMesh(this);

    private static Vector3[] FlatNormals(Vector3[] v, ushort[] idx)
    {
        var n = new Vector3[v.Length];
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            var f = Vector3.Cross(v[idx[i + 2]] - v[idx[i]], v[idx[i + 1]] - v[idx[i]]); // counter-clockwise seen from the front
            n[idx[i]] += f; n[idx[i + 1]] += f; n[idx[i + 2]] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }
}
