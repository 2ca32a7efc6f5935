/*
 * Builds a complete glTF binary in memory: a JSON description followed by one block of raw
 * numbers. Write collects corners with AddBox, then packs arrays through Floats or Shorts, which
 * go through Accessor to View; each returns an index that the JSON uses to refer to the data.
 * These helpers append to the shared stream and lists, so all of them must have run before the
 * buffer's length is written. Bones fixes the numbering throughout: bone b is node b + 1, and the
 * skin lists its joints in the same order.
 */
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;

namespace Vorn.Engine.Tests;

/// <summary>
/// Writes the small skinned robot used by the model tests and the samples (assets/models/robot.glb): a
/// glTF 2 binary of boxes bound rigidly to seven bones (Hips, Torso, Head, two legs, two arms) in two
/// primitives (body and head, two materials), with two looping animations: "idle" (2 s: the hips bob,
/// the head turns 15° and back) and "run" (0.8 s: legs and arms swing ±35° / ±30° about x).
/// </summary>
public static class RobotModel
{
    public const float RunLegAngle = 35f, RunArmAngle = 30f, RunLength = 0.8f, IdleHeadAngle = 15f, IdleLength = 2f;

    /// <summary>The bones: name, parent (-1: top), position relative to the parent (glTF space, y up, facing +z).</summary>
    public static readonly (string Name, int Parent, Vector3 Local)[] Bones =
    [
        ("Hips", -1, new Vector3(0, 1.0f, 0)),
        ("Torso", 0, new Vector3(0, 0.1f, 0)),
        ("Head", 1, new Vector3(0, 0.75f, 0)),
        ("LegL", 0, new Vector3(0.2f, 0, 0)),
        ("LegR", 0, new Vector3(-0.2f, 0, 0)),
        ("ArmL", 1, new Vector3(0.45f, 0.6f, 0)),
        ("ArmR", 1, new Vector3(-0.45f, 0.6f, 0)),
    ];

    /// <summary>The boxes: bone, centre and size in the modelled pose (glTF space), primitive (0 body, 1 head).</summary>
    private static readonly (int Bone, Vector3 Center, Vector3 Size, int Primitive)[] Boxes =
    [
        (0, new Vector3(0, 1.0f, 0), new Vector3(0.55f, 0.2f, 0.32f), 0),
        (1, new Vector3(0, 1.45f, 0), new Vector3(0.7f, 0.7f, 0.4f), 0),
        (2, new Vector3(0, 2.1f, 0), new Vector3(0.45f, 0.45f, 0.45f), 1),
        (3, new Vector3(0.2f, 0.5f, 0), new Vector3(0.2f, 1.0f, 0.2f), 0),
        (4, new Vector3(-0.2f, 0.5f, 0), new Vector3(0.2f, 1.0f, 0.2f), 0),
        (5, new Vector3(0.5f, 1.35f, 0), new Vector3(0.15f, 0.7f, 0.15f), 0),
        (6, new Vector3(-0.5f, 1.35f, 0), new Vector3(0.15f, 0.7f, 0.15f), 0),
    ];

    /// <summary>
    /// Adds up the offsets from the bone to the top, where the parent is -1. Adding is enough
    /// because the bones have no rotation or scale at rest: Head is 0.75 + 0.1 + 1.0 = 1.85 high.
    /// </summary>
    public static Vector3 BoneWorld(int bone)
    {
        var p = Vector3.Zero;
        for (int b = bone; b >= 0; b = Bones[b].Parent) p += Bones[b].Local;
        return p;
    }

    public static byte[] Write()
    {
        var bin = new MemoryStream();
        var views = new JsonArray();
        var accessors = new JsonArray();

        // Appends the bytes and returns the index of their view. The padding must come before the
        // offset is taken, so that each view starts at a multiple of 4, as its floats need.
        int View(byte[] data, int? target)
        {
            while (bin.Length % 4 != 0) bin.WriteByte(0);
            var view = new JsonObject { ["buffer"] = 0, ["byteOffset"] = bin.Length, ["byteLength"] = data.Length };
            if (target is int t) view["target"] = t;
            bin.Write(data);
            views.Add(view);
            return views.Count - 1;
        }

        // Each accessor gets a view of its own. A JSON node can have only one parent, so min and
        // max must be fresh arrays for each call.
        int Accessor(byte[] data, int componentType, int count, string type, int? target, JsonArray min = null, JsonArray max = null)
        {
            var a = new JsonObject { ["bufferView"] = View(data, target), ["componentType"] = componentType, ["count"] = count, ["type"] = type };
            if (min is not null) { a["min"] = min; a["max"] = max; }
            accessors.Add(a);
            return accessors.Count - 1;
        }

        int Floats(float[] f, string type, bool bounds = false, int? target = null)
        {
            // Numbers per element, used for the element count and as the step between values of
            // one component. Any type not named counts as a 4 by 4 matrix.
            int width = type switch { "SCALAR" => 1, "VEC3" => 3, "VEC4" => 4, _ => 16 };
            var bytes = new byte[f.Length * 4];
            Buffer.BlockCopy(f, 0, bytes, 0, bytes.Length);
            JsonArray min = null, max = null;
            // Finds the smallest and largest value of each component. glTF requires them for
            // positions and for key times; for the head box, y runs from 1.875 to 2.325.
            if (bounds)
            {
                min = new JsonArray(); max = new JsonArray();
                for (int c = 0; c < width; c++)
                {
                    float lo = float.MaxValue, hi = float.MinValue;
                    for (int i = c; i < f.Length; i += width) { lo = Math.Min(lo, f[i]); hi = Math.Max(hi, f[i]); }
                    min.Add(lo); max.Add(hi);
                }
            }
            return Accessor(bytes, 5126, f.Length / width, type, target, min, max);
        }

        int Shorts(ushort[] s, string type, int? target)
        {
            var bytes = new byte[s.Length * 2];
            Buffer.BlockCopy(s, 0, bytes, 0, bytes.Length);
            // The count is in elements, not in numbers: the joints of one box are 96 values, so 24
            // elements.
            return Accessor(bytes, 5123, s.Length / (type == "VEC4" ? 4 : 1), type, target);
        }

        var primitives = new JsonArray();
        // Each primitive has its own lists, so its indices start again at 0. The body's six boxes
        // give 144 corners and 216 indices, the head's one box 24 and 36. The primitive's number
        // is also its material's index.
        for (int prim = 0; prim < 2; prim++)
        {
            var pos = new List<float>(); var nor = new List<float>(); var joints = new List<ushort>(); var weights = new List<float>(); var idx = new List<ushort>();
            foreach (var box in Boxes.Where(b => b.Primitive == prim)) AddBox(box.Center, box.Size, box.Bone, pos, nor, joints, weights, idx);
            primitives.Add(new JsonObject
            {
                ["attributes"] = new JsonObject
                {
                    ["POSITION"] = Floats(pos.ToArray(), "VEC3", bounds: true, target: 34962),
                    ["NORMAL"] = Floats(nor.ToArray(), "VEC3", target: 34962),
                    ["JOINTS_0"] = Shorts(joints.ToArray(), "VEC4", 34962),
                    ["WEIGHTS_0"] = Floats(weights.ToArray(), "VEC4", target: 34962),
                },
                ["indices"] = Shorts(idx.ToArray(), "SCALAR", 34963),
                ["material"] = prim,
            });
        }

        var inverseBind = new List<float>();
        for (int b = 0; b < Bones.Length; b++)
        {
            var at = BoneWorld(b);
            // Undoes the bone's rest placement, which is only a shift, so the inverse is the shift
            // negated. glTF stores matrices by column, which puts the shift in the last four
            // numbers: 0, -1.85, 0, 1 for Head.
            inverseBind.AddRange([1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, -at.X, -at.Y, -at.Z, 1]);
        }
        int ibm = Floats(inverseBind.ToArray(), "MAT4");

        // Nodes: 0 the mesh, then the bones from 1.
        var nodes = new JsonArray { new JsonObject { ["name"] = "Body", ["mesh"] = 0, ["skin"] = 0 } };
        for (int b = 0; b < Bones.Length; b++)
        {
            var node = new JsonObject { ["name"] = Bones[b].Name, ["translation"] = new JsonArray(Bones[b].Local.X, Bones[b].Local.Y, Bones[b].Local.Z) };
            var children = new JsonArray();
            // Turns parent links into child lists, adding 1 because node 0 is the mesh. Torso gets
            // nodes 3, 6 and 7.
            for (int c = 0; c < Bones.Length; c++) if (Bones[c].Parent == b) children.Add(c + 1);
            // glTF does not allow an empty children array, so a bone at the end of a chain has
            // none.
            if (children.Count > 0) node["children"] = children;
            nodes.Add(node);
        }

        // Gives each channel its own sampler. The sampler is added first, so that the channel can
        // point to the last index. Rotations are quaternions of four numbers, and any other path
        // is written as three.
        JsonObject Animation(string name, params (int Bone, string Path, float[] Times, float[] Values)[] channels)
        {
            var samplers = new JsonArray();
            var list = new JsonArray();
            foreach (var c in channels)
            {
                samplers.Add(new JsonObject
                {
                    ["input"] = Floats(c.Times, "SCALAR", bounds: true),
                    ["output"] = Floats(c.Values, c.Path == "rotation" ? "VEC4" : "VEC3"),
                    ["interpolation"] = "LINEAR",
                });
                list.Add(new JsonObject { ["sampler"] = samplers.Count - 1, ["target"] = new JsonObject { ["node"] = c.Bone + 1, ["path"] = c.Path } });
            }
            return new JsonObject { ["name"] = name, ["samplers"] = samplers, ["channels"] = list };
        }

        // Three keys: out, to the opposite side and back. The last equals the first, so the loop
        // closes without a jump. With sign 1 a leg goes 35, -35, 35; sign -1 gives the other leg
        // the opposite phase.
        float[] SwingX(float degrees, int sign) =>
        [
            .. AboutX(sign * degrees), .. AboutX(-sign * degrees), .. AboutX(sign * degrees),
        ];
        // One time for each key, so the run has its keys at 0, 0.4 and 0.8 s.
        float[] run = [0, RunLength / 2, RunLength];
        float[] idle = [0, IdleLength / 2, IdleLength];
        var hips = Bones[0].Local;
        // An animated translation replaces the node's own, so the hips' keys repeat the rest
        // offset and rise from 1.0 to 1.03. Each arm swings against the leg on its side, as the
        // opposite signs show.
        var animations = new JsonArray
        {
            Animation("idle",
                (0, "translation", idle, [hips.X, hips.Y, hips.Z, hips.X, hips.Y + 0.03f, hips.Z, hips.X, hips.Y, hips.Z]),
                (2, "rotation", idle, [.. AboutY(0), .. AboutY(IdleHeadAngle), .. AboutY(0)])),
            Animation("run",
                (3, "rotation", run, SwingX(RunLegAngle, 1)),
                (4, "rotation", run, SwingX(RunLegAngle, -1)),
                (5, "rotation", run, SwingX(RunArmAngle, -1)),
                (6, "rotation", run, SwingX(RunArmAngle, 1))),
        };

        // The scene names only the mesh node and Hips, since the other bones are reached as
        // children. The joint numbers stored with the corners are positions in the skin's joints
        // list, not node numbers, so that list must stay in the order of Bones.
        var json = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0", ["generator"] = "Vorn test fixtures" },
            ["scene"] = 0,
            ["scenes"] = new JsonArray { new JsonObject { ["nodes"] = new JsonArray(0, 1) } },
            ["nodes"] = nodes,
            ["meshes"] = new JsonArray { new JsonObject { ["name"] = "Body", ["primitives"] = primitives } },
            ["materials"] = new JsonArray
            {
                new JsonObject { ["name"] = "Metal", ["pbrMetallicRoughness"] = new JsonObject { ["baseColorFactor"] = new JsonArray(0.55f, 0.62f, 0.75f, 1f) } },
                new JsonObject { ["name"] = "Visor", ["pbrMetallicRoughness"] = new JsonObject { ["baseColorFactor"] = new JsonArray(1f, 0.55f, 0.15f, 1f) } },
            },
            ["skins"] = new JsonArray { new JsonObject { ["name"] = "Skeleton", ["skeleton"] = 1, ["inverseBindMatrices"] = ibm, ["joints"] = new JsonArray(1, 2, 3, 4, 5, 6, 7) } },
            ["animations"] = animations,
            ["accessors"] = accessors,
            ["bufferViews"] = views,
        };
        while (bin.Length % 4 != 0) bin.WriteByte(0);
        // Taken after the last array and the padding, so the length covers everything and agrees
        // with the binary chunk written below.
        json["buffers"] = new JsonArray { new JsonObject { ["byteLength"] = bin.Length } };
        var jsonBytes = Encoding.UTF8.GetBytes(json.ToJsonString());
        // Rounds up to a multiple of 4, as each chunk must be: 1001 becomes 1004, and 1004 stays.
        int jsonLength = (jsonBytes.Length + 3) & ~3;
        var glb = new MemoryStream();
        var w = new BinaryWriter(glb);
        // The total counts the 12-byte header, 8 bytes in front of each of the two chunks, and
        // both chunks with their padding.
        w.Write(0x46546C67u); w.Write(2u); w.Write((uint)(12 + 8 + jsonLength + 8 + bin.Length));
        w.Write((uint)jsonLength); w.Write(0x4E4F534Au); w.Write(jsonBytes);
        // Spaces keep the padded chunk valid JSON, which zero bytes would not.
        for (int i = jsonBytes.Length; i < jsonLength; i++) w.Write((byte)' ');
        w.Write((uint)bin.Length); w.Write(0x004E4942u); w.Write(bin.ToArray());
        return glb.ToArray();
    }

    /// <summary>
    /// Quaternions use half the angle, hence 360 rather than 180, and glTF orders them x, y, z, w.
    /// For 35 degrees this gives about 0.301, 0, 0, 0.954.
    /// </summary>
    private static float[] AboutX(float degrees) { float h = degrees * MathF.PI / 360f; return [MathF.Sin(h), 0, 0, MathF.Cos(h)]; }
    private static float[] AboutY(float degrees) { float h = degrees * MathF.PI / 360f; return [0, MathF.Sin(h), 0, MathF.Cos(h)]; }

    /// <summary>A box of 24 corners (4 per face, counter-clockwise seen from outside in glTF's right-handed space), all on one bone.</summary>
    private static void AddBox(Vector3 c, Vector3 size, int bone, List<float> pos, List<float> nor, List<ushort> joints, List<float> weights, List<ushort> idx)
    {
        (Vector3 N, Vector3 Up)[] faces = [(Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY), (Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitY), (Vector3.UnitY, -Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitZ)];
        var half = size / 2;
        foreach (var (n, up) in faces)
        {
            // This order of the cross product makes right point to the right for someone facing
            // the side from outside: for the +z face with y up it is +x. Swapped, it would turn
            // the winding of each triangle round.
            var right = Vector3.Cross(up, n);
            // Three floats per corner, so this is the index the face's first corner will get. It
            // must be read before the corners are added.
            ushort first = (ushort)(pos.Count / 3);
            foreach (var (x, y) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
            {
                // The sum in brackets is 1 or -1 on each axis, and half scales each axis by
                // itself. The first corner of the torso's front is (-0.35, 1.1, 0.2).
                var p = c + (n + right * x + up * y) * half;
                pos.AddRange([p.X, p.Y, p.Z]);
                // Each corner carries its face's normal, so faces can't share corners and edges
                // stay sharp.
                nor.AddRange([n.X, n.Y, n.Z]);
                // Four joint slots are stored but only the first has weight, so the corner follows
                // its one bone rigidly.
                joints.AddRange([(ushort)bone, 0, 0, 0]);
                weights.AddRange([1, 0, 0, 0]);
            }
            // Splits the face along one diagonal into corners 0, 1, 2 and 0, 2, 3, both wound the
            // same way.
            idx.AddRange([first, (ushort)(first + 1), (ushort)(first + 2), first, (ushort)(first + 2), (ushort)(first + 3)]);
        }
    }
}
