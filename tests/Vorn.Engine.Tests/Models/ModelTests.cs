/*
 * Follows the robot model from its generator through the reader to a playing, skinned scene
 * object, and loads models by way of bundles and the built-in resources. The checked-in robot.glb
 * is the common input: one test holds it equal to what RobotModel writes, and the others read it
 * from disk. The playback tests advance the engine with Frames and compare bones and vertices with
 * values computed here. The loading tests also check the logged errors, since a broken model loads
 * as null.
 */
using System.Numerics;
using System.Text;

namespace Vorn.Engine.Tests;

/// <summary>Models read from glTF and OBJ, from bundles and the built-in resources, instantiated and played.</summary>
[Collection("Engine")]
public sealed class ModelTests : EngineTest
{
    private static readonly string RobotPath = Path.Combine(RepoRoot(), "assets/models/robot.glb");

    private static string RepoRoot()
    {
        // Climbs from the test binaries to the folder that holds Vorn.slnx. With none above, the
        // path becomes null and Path.Combine throws.
        var dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Vorn.slnx"))) dir = Path.GetDirectoryName(dir)!;
        return dir;
    }

    /// <summary>
    /// Goes straight to the reader, so tests using it depend on neither bundles nor resources.
    /// </summary>
    private static Model Robot() => ModelReader.Read(File.ReadAllBytes(RobotPath), "robot.glb");

    [Fact]
    public void The_checked_in_robot_is_what_its_generator_writes()
    {
        // The comparison is byte for byte, so the generator must give the same bytes on each run.
        // A change to RobotModel therefore needs the file written again.
        var written = RobotModel.Write();
        // Writing comes before the comparison, so a run with the variable set refreshes the file
        // and then passes.
        if (Environment.GetEnvironmentVariable("VORN_WRITE_FIXTURES") == "1")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(RobotPath)!);
            File.WriteAllBytes(RobotPath, written);
        }
        Assert.True(written.AsSpan().SequenceEqual(File.ReadAllBytes(RobotPath)), "assets/models/robot.glb is stale: run the test with VORN_WRITE_FIXTURES=1");
    }

    [Fact]
    public void The_robot_reads_with_its_skinned_mesh_materials_bounds_and_animations()
    {
        var robot = Robot();
        Assert.Equal("robot", robot.Name);
        Assert.Equal(["idle", "run"], robot.AnimationNames);
        var mesh = Assert.Single(robot.Meshes);
        Assert.True(mesh.IsSkinned);
        Assert.Equal(2, mesh.SubMeshCount);
        // Seven boxes: six faces of four corners make 24 vertices, as faces do not share corners
        // with different normals, and six faces of two triangles make 12. That gives 168 vertices
        // and 84 triangles.
        Assert.Equal(7 * 24, mesh.VertexCount);
        Assert.Equal(7 * 12, mesh.TriangleCount);
        Assert.Equal(RobotModel.RunLength, robot.Animations[1].Length, 4);
        Assert.True(robot.Animations[1].Loop);
        // From the feet (y 0) to the top of the head (2.325), the arms' outer sides at ±0.575.
        Assert.Equal(0, robot.Bounds.Min.Y, 4);
        Assert.Equal(2.325f, robot.Bounds.Max.Y, 4);
        Assert.Equal(0.575f, robot.Bounds.Max.X, 4);
        Assert.Equal(-0.575f, robot.Bounds.Min.X, 4);
    }

    [Fact]
    public void A_mirrored_model_keeps_its_faces_front_facing()
    {
        // Every triangle of the robot is counter-clockwise seen from the side its normal faces.
        var mesh = Robot().Meshes[0];
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            var (a, b, c) = (mesh.Vertices[mesh.Indices[i]], mesh.Vertices[mesh.Indices[i + 1]], mesh.Vertices[mesh.Indices[i + 2]]);
            Assert.True(Vector3.Dot(Vector3.Cross(c - a, b - a), mesh.Normals[mesh.Indices[i]]) > 0, $"triangle {i / 3}");
        }
    }

    [Fact]
    public void Instantiate_builds_the_node_tree_a_skinned_renderer_and_an_animator_with_a_state_per_animation()
    {
        var root = Model.Instantiate(Robot());
        Assert.Equal("robot", root.Name);
        // Find takes names from the root down, separated by slashes, so this test also fixes the
        // node names and their nesting.
        var body = root.Transform.Find("Body")!.SceneObject;
        var skinned = body.GetComponent<SkinnedMeshRenderer>();
        Assert.NotNull(skinned);
        Assert.Equal(7, skinned.Bones.Length);
        Assert.NotSame(skinned.SharedMesh, skinned.Mesh); // its own vertices to move
        Assert.Equal(2, skinned.SharedMaterials.Length);
        Assert.Equal(new Vector4(1f, 0.55f, 0.15f, 1f), skinned.SharedMaterials[1].GetVector("_Color"));
        Assert.NotNull(root.Transform.Find("Hips/Torso/Head"));
        var animator = root.GetComponent<Animator>();
        Assert.Equal(["idle", "run"], animator.Controller.StateNames);
        // The current state is read after a frame has let the animator start.
        Frames(1);
        Assert.Equal("idle", animator.CurrentState); // the first animation plays at start
    }

    /// <summary>The left leg's angle about x (in the file's space) at a time of "run": ±35° at its keys, linear between.</summary>
    private static float RunLegAngle(float t)
    {
        // With a length of 0.8 s, half is 0.4. At 0.1 s the first branch gives 35 × (1 - 0.5) =
        // 17.5°; at 0.6 s the second gives 35 × (-1 + 1) = 0°, on the way back up to 35°.
        t %= RobotModel.RunLength;
        float half = RobotModel.RunLength / 2;
        return t < half ? RobotModel.RunLegAngle * (1 - 2 * t / half) : RobotModel.RunLegAngle * (-1 + 2 * (t - half) / half);
    }

    [Theory]
    [InlineData(1f, 50)]    // 0.833 s: past the end, looped to 0.033 s
    [InlineData(1f, 6)]     // 0.1 s: +17.5°
    [InlineData(1f, 24)]    // 0.4 s: −35°
    [InlineData(1f, 54)]    // 0.9 s: looped to 0.1 s
    [InlineData(2f, 6)]     // twice as fast: 0.2 s, straight down
    [InlineData(0.5f, 12)]  // half as fast: 0.1 s
    public void Run_moves_the_leg_bone_and_its_foot_vertices_by_the_keys_at_exact_times(float speed, int frames)
    {
        var root = Model.Instantiate(Robot());
        // The expected vertices below do not contain this offset of 10, so the test also shows
        // that skinned vertices stay in the model's space and the object's position is not baked
        // into them.
        root.Transform.Position = new Vector3(10, 0, 0);
        var animator = root.GetComponent<Animator>();
        animator.Speed = speed;
        // Lets the animator start its first animation before Play switches to "run". This frame is
        // not part of the time computed below, which counts from Play.
        Frames(1);
        Assert.True(animator.Play("run"));
        Frames(frames);
        // The frame time is a sixtieth of a second: 6 frames at speed 2 make 0.2 s.
        float t = frames * (float)FrameTime * speed;
        float angle = RunLegAngle(t) * MathF.PI / 180;
        Assert.Equal(t % RobotModel.RunLength, animator.StateTime, 3);

        // The bone: turned about x; mirrored into the engine's space the turn goes the other way.
        var leg = root.Transform.Find("Hips/LegL")!;
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -angle);
        // A quaternion and its negative are the same rotation, hence the absolute value. The dot
        // product is the cosine of half the angle between the two, so 0.99999 allows about half a
        // degree.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, leg.LocalRotation)) > 0.99999f, $"leg rotation {leg.LocalRotation}, expected {expected}");

        // The foot's lowest vertices (1 below the hip joint at rest) swing forward (+z in the engine) by sin(angle).
        var skinned = root.Transform.Find("Body")!.SceneObject.GetComponent<SkinnedMeshRenderer>();
        var rest = skinned.SharedMesh.Vertices;
        var now = skinned.Mesh.Vertices;
        // The leg's joint in the engine's space. Rotation about x leaves x alone, so the 0.2 only
        // cancels out; the height of 1.0 sets the swing.
        var hip = new Vector3(0.2f, 1.0f, 0);
        int checkedFeet = 0;
        for (int i = 0; i < rest.Length; i++)
        {
            if (MathF.Abs(rest[i].Y) > 1e-4f || rest[i].X < 0) continue; // the left foot's sole
            var fromHip = rest[i] - hip;
            // The same turn by -angle written out for y and z. A point straight below the hip (y
            // -1, z 0) at 17.5° goes to y -0.954, z 0.301: forward and slightly up.
            var turned = new Vector3(fromHip.X, fromHip.Y * MathF.Cos(angle) + fromHip.Z * MathF.Sin(angle), -fromHip.Y * MathF.Sin(angle) + fromHip.Z * MathF.Cos(angle));
            var want = hip + turned;
            Assert.True(Vector3.Distance(want, now[i]) < 1e-3f, $"vertex {i}: {now[i]}, expected {want}");
            checkedFeet++;
        }
        // The count keeps the test from passing when the filter above matches no vertex.
        Assert.Equal(12, checkedFeet); // the sole and the lower edges of the four sides
        // The bounds follow the pose: the renderer's box is where its vertices are.
        Assert.Equal(Bounds.Of(now), skinned.Mesh.Bounds);
    }

    /// <summary>
    /// Animation, skinning and both passes run together, so an allocation in one of them fails the
    /// test. The robot is then destroyed to check who owns which mesh.
    /// </summary>
    [Fact]
    public void Playing_skinning_and_drawing_a_model_with_its_shadow_allocate_nothing_per_frame()
    {
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 1, -5);
        new SceneObject("Sun").AddComponent<Light>().Transform.LocalEulerAngles = new Vector3(60, 20, 0);
        var floor = new SceneObject("Floor").AddComponent<MeshRenderer>();
        floor.Mesh = Mesh.Plane;
        floor.Transform.LocalScale = new Vector3(10, 1, 10);
        var robot = Model.Instantiate(Robot());
        robot.GetComponent<Animator>().Play("run");
        var recorder = (RecordingRenderBackend)Rendering.Backend;
        // Adding records would itself allocate and hide what is being measured.
        recorder.Recording = false;
        // Warm-up: the first frames may compile methods and grow buffers, which is not a cost per
        // frame.
        for (int i = 0; i < 5; i++) { Frames(1); RenderPipeline.RenderCameras(); }
        // Counts the current thread alone, so other threads' allocations do not disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) { Frames(1); RenderPipeline.RenderCameras(); }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Turned back on before the assertion, so a failure does not leave the recorder off.
        recorder.Recording = true;
        Assert.Equal(0, allocated);
        var skinned = robot.Transform.Find("Body")!.SceneObject.GetComponent<SkinnedMeshRenderer>();
        // Taken before the robot is destroyed, so the mesh can still be asked afterwards whether
        // it went too.
        var copy = skinned.Mesh;
        EngineObject.DestroyImmediate(robot);
        Assert.True(copy.IsDestroyed); // the renderer's own copy goes with it
        Assert.False(skinned.SharedMesh.IsDestroyed);
    }

    [Fact]
    public void A_model_from_a_bundle_loads_and_a_broken_one_is_an_error_naming_the_file_and_instantiates_as_nothing()
    {
        var w = new AssetBundleWriter("models.ab");
        w.Add("Assets/Models/robot.glb", AssetKind.Model, File.ReadAllBytes(RobotPath));
        // The first 200 bytes keep the start of a real model but cut off the rest.
        var broken = File.ReadAllBytes(RobotPath)[..200];
        w.Add("Assets/Models/broken.glb", AssetKind.Model, broken);
        w.Add("Assets/Models/junk.obj", AssetKind.Model, Encoding.UTF8.GetBytes("v 0 0 0\nf 1 2 3\n"));
        var b = AssetBundle.LoadFromMemory(w.ToBytes());
        // The bundle is unloaded even when an assertion fails, so it does not stay loaded for
        // later tests.
        try
        {
            var robot = b.LoadAsset<Model>("robot");
            Assert.NotNull(robot);
            Assert.Equal(["idle", "run"], robot.AnimationNames);
            Assert.Null(b.LoadAsset<Model>("broken"));
            Assert.Null(b.LoadAsset<Model>("junk"));
            var errors = Errors();
            Assert.Contains(errors, e => e.Contains("'Assets/Models/broken.glb' cannot be read: not a glTF model"));
            Assert.Contains(errors, e => e.Contains("'Assets/Models/junk.obj' cannot be read: not an OBJ model: line 2: index 2 is past the 1 given"));

            // The failed load passes null on. Instantiate logs an error and still returns an
            // object, an empty one, so the caller has something to hold.
            var nothing = Model.Instantiate(b.LoadAsset<Model>("broken"));
            Assert.Equal(0, nothing.Transform.ChildCount);
            Assert.Null(nothing.GetComponent<MeshRenderer>());
            Assert.Contains(Errors(), e => e.Contains("MODEL: there is no model to instantiate"));
        }
        finally { b.Unload(true); }
    }

    /// <summary>The same model as glTF JSON with its buffer inside as a data: address.</summary>
    private static string EmbeddedGltf(byte[] glb)
    {
        // A .glb has a 12-byte header, then chunks of a 4-byte length, a 4-byte type and the data.
        // The JSON length is at 12 and its text at 20. For 1000 bytes of JSON, the binary chunk's
        // length is at 1020 and its data at 1028.
        int jsonLength = BitConverter.ToInt32(glb, 12);
        var json = System.Text.Json.Nodes.JsonNode.Parse(Encoding.UTF8.GetString(glb, 20, jsonLength))!;
        int binLength = BitConverter.ToInt32(glb, 20 + jsonLength);
        var bin = glb.AsSpan(28 + jsonLength, binLength).ToArray();
        json["buffers"]![0]!["uri"] = "data:application/octet-stream;base64," + Convert.ToBase64String(bin);
        return json.ToJsonString();
    }

    [Fact]
    public void Models_load_from_the_resources_as_glb_gltf_and_obj_and_a_bad_file_is_named()
    {
        Directory.CreateDirectory(Path.Combine(ResourcesRoot, "models"));
        File.Copy(RobotPath, Path.Combine(ResourcesRoot, "models/robot.glb"));
        // In the last corner, negative numbers count from the end: -1/2/-1 is vertex 4, texture
        // coordinate 2 and normal 1. The four corners differ in position, so the quad becomes four
        // vertices and two triangles.
        WriteResource("models/square.obj", """
            # a square of two triangles, one quad face; texture rows from the bottom
            v -0.5 -0.5 0
            v 0.5 -0.5 0
            v 0.5 0.5 0
            v -0.5 0.5 0
            vt 0 0
            vt 1 1
            vn 0 0 1
            f 1/1/1 2/1/1 3/2/1 -1/2/-1
            """);
        // The buffer refers to a separate file that is not written here, unlike the embedded model
        // below, which carries its bytes inside.
        WriteResource("models/bad.gltf", "{ \"asset\": { \"version\": \"2.0\" }, \"buffers\": [ { \"uri\": \"outside.bin\", \"byteLength\": 4 } ] }");

        WriteResource("models/embedded.gltf", EmbeddedGltf(File.ReadAllBytes(RobotPath)));

        Assert.Equal(["idle", "run"], BuiltinResources.Load<Model>("models/robot").AnimationNames);
        var embedded = BuiltinResources.Load<Model>("models/embedded");
        Assert.Equal(["idle", "run"], embedded.AnimationNames);
        // Both forms of the file must give the same vertices, so the container makes no difference
        // to the mesh.
        Assert.Equal(Robot().Meshes[0].Vertices, embedded.Meshes[0].Vertices);
        var square = BuiltinResources.Load<Model>("models/square");
        var mesh = Assert.Single(square.Meshes);
        Assert.Equal(2, mesh.TriangleCount);
        Assert.Equal(4, mesh.VertexCount);
        Assert.Equal(new Vector3(0, 0, -1), mesh.Normals[0]); // mirrored: facing the camera
        // The file's (0, 0) becomes (0, 1), as v turns into 1 - v.
        Assert.Equal(new Vector2(0, 1), mesh.Uv[0]);         // rows from the top
        Assert.Equal(new Vector3(1, 1, 0), mesh.Bounds.Size);
        var obj = Model.Instantiate(square);
        // A renderer without a skin uses the model's own mesh, while the skinned one works on a
        // copy.
        Assert.Same(mesh, obj.Transform.GetChild(0).SceneObject.GetComponent<MeshRenderer>().Mesh);
        // The OBJ model has no animations, so no animator is added.
        Assert.Null(obj.GetComponent<Animator>());

        Assert.Null(BuiltinResources.Load<Model>("models/bad"));
        Assert.Contains(Errors(), e => e.StartsWith("MODEL: Resources/models/bad.gltf cannot be read: ") && e.Contains("outside.bin"));
    }
}
