/*
 * Builds unit-sized meshes centred on the origin, with positions, normals, texture coordinates and
 * 16-bit indices. Each shape method fills a fresh Builder and returns a new Mesh from it. Corners
 * must be added before the triangles that index them, because Triangle reads their positions and
 * normals to choose the winding.
 */
using System.Numerics;

namespace Vorn.Engine;

/// <summary>The built-in shapes, made once: squares from faces of four corners, the sphere from rings.</summary>
internal static class BuiltinMeshes
{
    public static Mesh Cube()
    {
        // Faces share no corners, so each keeps its own flat normal and full texture square: 24
        // corners, 36 indices.
        var b = new Builder();
        b.Face(new Vector3(0, 0, -0.5f), -Vector3.UnitZ, Vector3.UnitY);
        b.Face(new Vector3(0, 0, 0.5f), Vector3.UnitZ, Vector3.UnitY);
        b.Face(new Vector3(-0.5f, 0, 0), -Vector3.UnitX, Vector3.UnitY);
        b.Face(new Vector3(0.5f, 0, 0), Vector3.UnitX, Vector3.UnitY);
        b.Face(new Vector3(0, 0.5f, 0), Vector3.UnitY, Vector3.UnitZ);
        b.Face(new Vector3(0, -0.5f, 0), -Vector3.UnitY, -Vector3.UnitZ);
        return b.Build("Cube");
    }

    public static Mesh Plane()
    {
        var b = new Builder();
        b.Face(Vector3.Zero, Vector3.UnitY, Vector3.UnitZ);
        return b.Build("Plane");
    }

    public static Mesh Quad()
    {
        var b = new Builder();
        b.Face(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY);
        return b.Build("Quad");
    }

    public static Mesh Sphere()
    {
        const int segments = 32, rings = 16;
        var b = new Builder();
        for (int r = 0; r <= rings; r++)
        {
            float theta = MathF.PI * r / rings;
            // The inclusive end repeats the first column at the seam, so u reaches 1 there instead
            // of jumping back to 0; that makes 17 rings of 33 corners.
            for (int s = 0; s <= segments; s++)
            {
                float phi = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                b.Vertex(n * 0.5f, n, new Vector2((float)s / segments, (float)r / rings));
            }
        }
        for (int r = 0; r < rings; r++)
        for (int s = 0; s < segments; s++)
        {
            int a = r * (segments + 1) + s, c = a + segments + 1;
            // In the top ring a and a + 1 coincide at the pole, and in the bottom ring c and c + 1
            // do, so those empty triangles are skipped, leaving 960.
            if (r > 0) b.Triangle(a, a + 1, c);
            if (r < rings - 1) b.Triangle(a + 1, c + 1, c);
        }
        return b.Build("Sphere");
    }

    private sealed class Builder
    {
        /// <summary>
        /// The corner lists run in parallel: one index picks position, normal and texture
        /// coordinate.
        /// </summary>
        private readonly List<Vector3> _v = new(), _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<ushort> _i = new();

        public void Vertex(Vector3 p, Vector3 n, Vector2 uv) { _v.Add(p); _n.Add(n); _uv.Add(uv); }

        /// <summary>A triangle, turned if needed so it is counter-clockwise seen from outside (the side its normals face).</summary>
        public void Triangle(int a, int b, int c)
        {
            var cross = Vector3.Cross(_v[c] - _v[a], _v[b] - _v[a]);
            if (Vector3.Dot(cross, _n[a] + _n[b] + _n[c]) < 0) (b, c) = (c, b);
            // The casts limit a mesh to 65,536 corners; the sphere uses 561.
            _i.Add((ushort)a); _i.Add((ushort)b); _i.Add((ushort)c);
        }

        /// <summary>A unit square at <paramref name="center"/> facing <paramref name="normal"/>, <paramref name="up"/> its top as seen from the front.</summary>
        public void Face(Vector3 center, Vector3 normal, Vector3 up)
        {
            // With normal -z and up +y this gives +x, the right-hand side for a camera looking
            // along +z.
            var right = Vector3.Cross(normal, up);
            int first = _v.Count;
            Vertex(center + (-right - up) * 0.5f, normal, new Vector2(0, 1));
            Vertex(center + (right - up) * 0.5f, normal, new Vector2(1, 1));
            Vertex(center + (right + up) * 0.5f, normal, new Vector2(1, 0));
            Vertex(center + (-right + up) * 0.5f, normal, new Vector2(0, 0));
            Triangle(first, first + 1, first + 2);
            Triangle(first, first + 2, first + 3);
        }

        public Mesh Build(string name) => new(name, _v.ToArray(), _n.ToArray(), _uv.ToArray(), _i.ToArray());
    }
}
