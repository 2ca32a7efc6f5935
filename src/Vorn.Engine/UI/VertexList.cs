using System.Numerics;

namespace Vorn.Engine.UI;

/// <summary>
/// The vertex list a graphic fills when its mesh is rebuilt, and that mesh effects then reshape: vertices
/// and triangles (three indices each). Its storage is kept between rebuilds, so rebuilding allocates
/// nothing once it has grown.
/// </summary>
public sealed class VertexList
{
    private MeshVertex[] _verts = new MeshVertex[64];
    private int[] _indices = new int[96];
    private int _vertCount, _indexCount;

    /// <summary>The number of vertices.</summary>
    public int VertexCount => _vertCount;
    /// <summary>The number of triangle indices.</summary>
    public int IndexCount => _indexCount;

    /// <summary>Removes every vertex and triangle.</summary>
    public void Clear() { _vertCount = 0; _indexCount = 0; }

    /// <summary>The vertices themselves, for effects that reshape every vertex in place (valid until the list next grows).</summary>
    public Span<MeshVertex> VertexSpan => _verts.AsSpan(0, _vertCount);

    /// <summary>Reads vertex i into the record (returned).</summary>
    public void GetVertex(ref MeshVertex vertex, int i)
    {
        if ((uint)i >= (uint)_vertCount) throw new ArgumentOutOfRangeException(nameof(i));
        vertex = _verts[i];
    }

    /// <summary>Writes the record to vertex i.</summary>
    public void SetVertex(MeshVertex vertex, int i)
    {
        if ((uint)i >= (uint)_vertCount) throw new ArgumentOutOfRangeException(nameof(i));
        _verts[i] = vertex;
    }

    /// <summary>Adds a vertex (a whole record, or a position, colour and uv0).</summary>
    public void AddVert(MeshVertex v)
    {
        if (_vertCount == _verts.Length) Array.Resize(ref _verts, _verts.Length * 2);
        _verts[_vertCount++] = v;
    }

    /// <summary>Adds a vertex (a whole record, or a position, colour and uv0).</summary>
    public void AddVert(Vector3 position, Color32 color, Vector4 uv0)
    {
        var v = MeshVertex.Default;
        v.Position = position; v.Color = color; v.Uv0 = uv0;
        AddVert(v);
    }

    /// <summary>Adds a triangle of three vertex indices.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        if (_indexCount + 3 > _indices.Length) Array.Resize(ref _indices, _indices.Length * 2);
        _indices[_indexCount++] = a; _indices[_indexCount++] = b; _indices[_indexCount++] = c;
    }

    /// <summary>Adds four vertices (top-left, top-right, bottom-right, bottom-left) and their two triangles.</summary>
    public void AddQuad(in MeshVertex tl, in MeshVertex tr, in MeshVertex br, in MeshVertex bl)
    {
        int s = _vertCount;
        AddVert(tl); AddVert(tr); AddVert(br); AddVert(bl);
        AddTriangle(s, s + 1, s + 2);
        AddTriangle(s + 2, s + 3, s);
    }

    /// <summary>
    /// As <see cref="AddQuad(in MeshVertex, in MeshVertex, in MeshVertex, in MeshVertex)"/> for four default
    /// vertices of one colour, written in place (text adds one such quad for every character).
    /// </summary>
    internal void AddQuad(Color32 color, Vector3 tl, Vector4 uvTl, Vector3 tr, Vector4 uvTr, Vector3 br, Vector4 uvBr, Vector3 bl, Vector4 uvBl)
    {
        while (_vertCount + 4 > _verts.Length) Array.Resize(ref _verts, _verts.Length * 2);
        while (_indexCount + 6 > _indices.Length) Array.Resize(ref _indices, _indices.Length * 2);
        int s = _vertCount;
        var quad = _verts.AsSpan(s, 4);
        Set(ref quad[0], tl, uvTl, color);
        Set(ref quad[1], tr, uvTr, color);
        Set(ref quad[2], br, uvBr, color);
        Set(ref quad[3], bl, uvBl, color);
        _vertCount = s + 4;
        var ix = _indices;
        int i = _indexCount;
        ix[i] = s; ix[i + 1] = s + 1; ix[i + 2] = s + 2;
        ix[i + 3] = s + 2; ix[i + 4] = s + 3; ix[i + 5] = s;
        _indexCount = i + 6;

        // Every field of a default vertex, written where it lies.
        static void Set(ref MeshVertex v, Vector3 position, Vector4 uv0, Color32 color)
        {
            v.Position = position;
            v.Normal = new Vector3(0, 0, -1);
            v.Tangent = new Vector4(1, 0, 0, -1);
            v.Color = color;
            v.Uv0 = uv0;
            v.Uv1 = default; v.Uv2 = default; v.Uv3 = default;
        }
    }

    /// <summary>
    /// Puts a copy of the last <paramref name="vertCount"/> vertices and <paramref name="indexCount"/>
    /// indices in front of everything (so it is drawn first), moved by <paramref name="offset"/> and
    /// coloured <paramref name="color"/> (its alpha multiplied by each vertex's when <paramref name="useVertexAlpha"/>).
    /// </summary>
    public void PrependCopyOfLast(int vertCount, int indexCount, Vector2 offset, Color32 color, bool useVertexAlpha)
    {
        int srcV = _vertCount - vertCount, srcI = _indexCount - indexCount;
        if (srcV < 0 || srcI < 0 || vertCount == 0) return;
        while (_vertCount + vertCount > _verts.Length) Array.Resize(ref _verts, _verts.Length * 2);
        while (_indexCount + indexCount > _indices.Length) Array.Resize(ref _indices, _indices.Length * 2);
        Array.Copy(_verts, 0, _verts, vertCount, _vertCount);
        Array.Copy(_indices, 0, _indices, indexCount, _indexCount);
        for (int i = indexCount; i < _indexCount + indexCount; i++) _indices[i] += vertCount;
        for (int i = 0; i < vertCount; i++)
        {
            var v = _verts[srcV + vertCount + i];
            v.Position.X += offset.X; v.Position.Y += offset.Y;
            var c = color;
            if (useVertexAlpha) c.A = (byte)(c.A * v.Color.A / 255);
            v.Color = c;
            _verts[i] = v;
        }
        // The copied triangles point at the copies: the source's indices, moved back by the shift and the source's start.
        for (int i = 0; i < indexCount; i++) _indices[i] = _indices[srcI + indexCount + i] - vertCount - srcV;
        _vertCount += vertCount;
        _indexCount += indexCount;
    }

    internal ReadOnlySpan<MeshVertex> Vertices => _verts.AsSpan(0, _vertCount);
    internal ReadOnlySpan<int> Indices => _indices.AsSpan(0, _indexCount);
}
