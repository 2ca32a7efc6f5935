using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// A mesh renderer whose vertices follow bones: every frame, after the animators have moved the bones,
/// each vertex of <see cref="SharedMesh"/> (the pose it was modelled in) is moved by its bones' weighted
/// turns and moves since that pose, into <see cref="MeshRenderer.Mesh"/> (the renderer's own copy), on
/// the processor, without allocating.
/// </summary>
public sealed class SkinnedMeshRenderer : MeshRenderer
{
    /// <summary>The mesh in the pose it was modelled in, with its vertices' bones and weights.</summary>
    public Mesh SharedMesh;
    /// <summary>The bones, in the order the mesh's bone indices count them.</summary>
    public Transform[] Bones = [];
    /// <summary>Per bone, the matrix from the mesh's space to the bone's own in the modelled pose.</summary>
    public Matrix4x4[] BindPoses = [];

    private Matrix4x4[] _skin = [];

    /// <summary>The copy of the mesh made for this renderer (destroyed with it).</summary>
    internal Mesh OwnCopy;

    protected internal override void OnLateFrame() => Skin();

    protected internal override void OnDestroyed()
    {
        if (IsAlive(OwnCopy)) DestroyImmediate(OwnCopy);
        base.OnDestroyed();
    }

    /// <summary>Moves the vertices to the bones' pose now (done every frame after the animators).</summary>
    public void Skin()
    {
        var source = SharedMesh;
        var target = Mesh;
        if (!IsAlive(source) || !source.IsSkinned || !IsAlive(target) || ReferenceEquals(source, target) || target.VertexCount != source.VertexCount) return;
        if (_skin.Length != Bones.Length) _skin = new Matrix4x4[Bones.Length];
        Matrix4x4.Invert(Transform.LocalToWorldMatrix, out var toLocal);
        for (int j = 0; j < Bones.Length; j++)
            _skin[j] = IsAlive(Bones[j]) && j < BindPoses.Length ? BindPoses[j] * Bones[j].LocalToWorldMatrix * toLocal : Matrix4x4.Identity;

        var from = source.Vertices;
        var normals = source.Normals;
        var to = target.Vertices;
        var toNormals = target.Normals;
        var index = source.BoneIndices;
        var weight = source.BoneWeights;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < from.Length; i++)
        {
            var m = Blend(index[i], weight[i]);
            var p = Vector3.Transform(from[i], m);
            to[i] = p;
            var n = Vector3.TransformNormal(normals[i], m);
            toNormals[i] = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : normals[i];
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        if (from.Length > 0) target.Bounds = Bounds.FromMinMax(min, max);
        target.MarkChanged();
    }

    private Matrix4x4 Blend(Vector4 index, Vector4 weight)
    {
        var m = Bone(index.X) * weight.X;
        if (weight.Y > 0) m += Bone(index.Y) * weight.Y;
        if (weight.Z > 0) m += Bone(index.Z) * weight.Z;
        if (weight.W > 0) m += Bone(index.W) * weight.W;
        return m;
    }

    private Matrix4x4 Bone(float index)
    {
        int i = (int)index;
        return (uint)i < (uint)_skin.Length ? _skin[i] : Matrix4x4.Identity;
    }
}
