/*
 * Parses the text in one pass, gathering positions, texture coordinates and normals in lists of
 * their own, and builds one output vertex for each distinct combination of them that a face corner
 * names. Index checks references against the counts read so far, so a face can use only data that
 * stands above it. Triangles go into one shared index list, which "usemtl" lines cut into sub-mesh
 * ranges, the last one closed after the loop. Malformed lines end the read through Bad, which puts
 * the line number in the message.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Vorn.Engine;

/// <summary>
/// Reads Wavefront OBJ text into a one-mesh <see cref="Model"/>: "v", "vt", "vn" and "f" lines (polygons
/// made into fans of triangles, negative indices counted from the end); each "usemtl" starts a sub-mesh.
/// Material libraries are not read: every sub-mesh draws with the lit default. Mirrored in z like glTF.
/// </summary>
internal static class ObjReader
{
    public static Model Read(byte[] bytes, string name)
    {
        var positions = new List<Vector3>();
        var texcoords = new List<Vector2>();
        var normals = new List<Vector3>();
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var indices = new List<ushort>();
        var subs = new List<SubMesh>();
        // Keyed by zero-based position, texture coordinate and normal, with -1 for one not given.
        // Corners "1/1" and "1/2" share a position but become two vertices; a repeated "1/1"
        // reuses the first.
        var corners = new Dictionary<(int, int, int), ushort>();
        var face = new List<ushort>();
        bool anyNormal = false;
        int subStart = 0, lineNo = 0;
        using var reader = new StringReader(Encoding.UTF8.GetString(bytes));
        for (string line; (line = reader.ReadLine()) is not null;)
        {
            lineNo++;
            var parts = line.Split((char[])[' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0 || parts[0].StartsWith('#')) continue;
            switch (parts[0])
            {
                case "v": positions.Add(Vec3(parts, lineNo)); break;
                case "vn": normals.Add(Vec3(parts, lineNo)); break;
                case "vt":
                    if (parts.Length < 3) throw Bad(lineNo, "a texture coordinate needs u and v");
                    // The v axis is turned over here, so 0.25 in the file is stored as 0.75.
                    texcoords.Add(new Vector2(Num(parts[1], lineNo), 1 - Num(parts[2], lineNo)));
                    break;
                case "usemtl":
                    // A range is closed only if it holds indices, so a "usemtl" before the first
                    // face, or two in a row, adds no empty sub-mesh.
                    if (indices.Count > subStart) { subs.Add(new SubMesh(subStart, indices.Count - subStart)); subStart = indices.Count; }
                    break;
                case "f":
                    if (parts.Length < 4) throw Bad(lineNo, "a face needs at least three corners");
                    face.Clear();
                    for (int i = 1; i < parts.Length; i++)
                    {
                        var refs = parts[i].Split('/');
                        int p = Index(refs[0], positions.Count, lineNo);
                        // The middle part may be empty, as in "3//5", which gives a normal without
                        // a texture coordinate.
                        int t = refs.Length > 1 && refs[1].Length > 0 ? Index(refs[1], texcoords.Count, lineNo) : -1;
                        int q = refs.Length > 2 && refs[2].Length > 0 ? Index(refs[2], normals.Count, lineNo) : -1;
                        if (!corners.TryGetValue((p, t, q), out var at))
                        {
                            // Must come before the cast: the 65536th vertex still gets index
                            // 65535, but one more would wrap to 0.
                            if (v.Count > ushort.MaxValue) throw Bad(lineNo, $"more than {ushort.MaxValue + 1} vertices");
                            at = (ushort)v.Count;
                            corners[(p, t, q)] = at;
                            var pos = positions[p];
                            v.Add(new Vector3(pos.X, pos.Y, -pos.Z));
                            uv.Add(t >= 0 ? texcoords[t] : Vector2.Zero);
                            var nor = q >= 0 ? normals[q] : Vector3.Zero;
                            // One normal anywhere keeps the whole array; corners without one then
                            // hold a zero vector, so that n stays in step with v.
                            anyNormal |= q >= 0;
                            n.Add(new Vector3(nor.X, nor.Y, -nor.Z));
                        }
                        face.Add(at);
                    }
                    // Counter-clockwise in the file: the order stays front-facing through the engine's mirrored camera.
                    for (int i = 1; i + 1 < face.Count; i++) { indices.Add(face[0]); indices.Add(face[i]); indices.Add(face[i + 1]); }
                    break;
            }
        }
        if (indices.Count == 0) throw new InvalidDataException("not an OBJ model: it has no faces");
        if (indices.Count > subStart) subs.Add(new SubMesh(subStart, indices.Count - subStart));
        var mesh = new Mesh(name, v.ToArray(), anyNormal ? n.ToArray() : null, uv.ToArray(), indices.ToArray(), subs.ToArray());
        var node = new Model.Node(name, -1, Vector3.Zero, Quaternion.Identity, Vector3.One, 0, -1);
        return new Model(name, [node], [mesh], [new Material[subs.Count]], [], []);
    }

    private static InvalidDataException Bad(int line, string what) => new($"not an OBJ model: line {line}: {what}");

    /// <summary>
    /// The invariant culture keeps "0.5" readable on machines that write decimals with a comma; NaN
    /// and infinity are refused.
    /// </summary>
    private static float Num(string s, int line)
        => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) ? f : throw Bad(line, $"'{s}' is not a number");

    private static Vector3 Vec3(string[] parts, int line)
        => parts.Length >= 4 ? new Vector3(Num(parts[1], line), Num(parts[2], line), Num(parts[3], line)) : throw Bad(line, "a vector needs x, y and z");

    private static int Index(string s, int count, int line)
    {
        if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) || i == 0) throw Bad(line, $"'{s}' is not an index");
        // With 8 entries so far, 1 gives 0, 8 gives 7 and -1 gives 7, while -9 gives -1 and is
        // refused below.
        int at = i > 0 ? i - 1 : count + i;
        return at >= 0 && at < count ? at : throw Bad(line, $"index {i} is past the {count} given");
    }
}
