/*
 * Drives meshes, shadows and models from Lua and checks what the renderer was told to draw. A test
 * boots a HostFixture, builds its scene with DoString, clears the recorder, runs frames and calls
 * RenderPipeline.RenderCameras itself; the RecordingRenderBackend then holds one record per drawn
 * mesh, with the object's name and the pass. Pass 0 is colour and pass 1 is shadow. The recorder
 * belongs to the static Rendering.Backend, so these tests must not run side by side.
 */
using Vorn.Engine;

namespace Vorn.Framework.Tests;

/// <summary>Meshes, models, the light and shadows built and driven from Lua, read back from the headless device's records.</summary>
[Collection("Engine")]
public sealed class MeshScriptTests
{
    /// <summary>
    /// Climbs from the folder of the test binaries until Vorn.slnx is found, so the tests have to
    /// run from within the repository. Without that file the climb passes the root, where
    /// GetDirectoryName gives null and Path.Combine throws.
    /// </summary>
    private static string RepoRoot()
    {
        var dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Vorn.slnx"))) dir = Path.GetDirectoryName(dir)!;
        return dir;
    }

    /// <summary>
    /// Returns a booted engine whose resources include the robot model; the caller owns it and has
    /// to dispose it.
    /// </summary>
    private static HostFixture WithRobot()
    {
        var g = new HostFixture("V = Vorn");
        Directory.CreateDirectory(Path.Combine(g.Engine.Root, "Resources/models"));
        File.Copy(Path.Combine(RepoRoot(), "assets/models/robot.glb"), Path.Combine(g.Engine.Root, "Resources/models/robot.glb"));
        // Mounted after the copy and before Boot, so that the model is already in the folder when
        // the resources are mounted and the script starts.
        BuiltinResources.Mount(Path.Combine(g.Engine.Root, "Resources"));
        g.Boot();
        return g;
    }

    /// <summary>
    /// Looked up at each use because the backend is static; the cast throws if something other than
    /// the recording backend is installed.
    /// </summary>
    private static RecordingRenderBackend Recorder => (RecordingRenderBackend)Rendering.Backend;

    // A camera and a light over a floor; a tree of mesh renderers: root ─ a ─ b ─ c, and root ─ d.
    private const string World = """
        local function mesh(name, parent, shape, x)
            local o = V.SceneObject(name)
            if parent then o.Transform:SetParent(parent.Transform, false) end
            o.Transform.LocalPosition = V.Vector3(x or 0, 0.5, 0)
            local r = o:AddComponent(V.MeshRenderer)
            r.Mesh = shape
            return o
        end
        local cam = V.SceneObject("Cam")
        cam.Transform.Position = V.Vector3(0, 3, -8)
        cam.Transform.LocalEulerAngles = V.Vector3(20, 0, 0)
        cam:AddComponent(V.Camera)
        sun = V.SceneObject("Sun"):AddComponent(V.Light)
        sun.Transform.LocalEulerAngles = V.Vector3(50, 30, 0)
        sun.Color = V.Color(1, 0.95, 0.9, 1)
        sun.ShadowStrength = 0.6
        V.Light.AmbientColor = V.Color(0.2, 0.2, 0.25, 1)
        local floor = mesh("floor", nil, V.Mesh.Plane)
        floor.Transform.LocalScale = V.Vector3(10, 1, 10)
        floor:GetComponent(V.MeshRenderer).Material:SetColor("_Color", V.Color(0.3, 0.6, 0.3, 1))
        root = mesh("root", nil, V.Mesh.Cube, -1)
        a = mesh("a", root, V.Mesh.Sphere, 1)
        b = mesh("b", a, V.Mesh.Cube, 1)
        c = mesh("c", b, V.Mesh.Quad, 1)
        d = mesh("d", root, V.Mesh.Cube, -1)
        """;

    /// <summary>
    /// Names the shadow casters in the order they were drawn, which the tests compare too.
    /// </summary>
    private static List<string> InShadowPass()
        => Recorder.Records.Where(r => r.Step == RenderStep.Mesh && r.Pass == 1).Select(r => r.Source).ToList();

    /// <summary>
    /// The limit counts levels below the given transform. With 0 only root itself stops casting;
    /// with 1 its children a and d stop as well. With no limit given b stops too but c, three
    /// levels down, still casts, so the default acts like 2. The floor is outside the tree and is
    /// not touched.
    /// </summary>
    [Theory]
    [InlineData("0", "floor a b c d")]
    [InlineData("1", "floor b c")]
    [InlineData(null, "floor c")]
    public void SetShadow_off_to_a_depth_limit_takes_those_renderers_out_of_the_shadow_pass(string maxLevel, string casting)
    {
        using var g = new HostFixture("V = Vorn");
        g.Boot();
        g.Host.luaenv.DoString(World);
        // For null the argument is left out of the Lua call, which is what brings the method's own
        // default into play.
        g.Host.luaenv.DoString(maxLevel is null ? "Game.GameMain.SetShadow(root.Transform, 0)" : $"Game.GameMain.SetShadow(root.Transform, 0, {maxLevel})");
        // Drops what was recorded while the scene was set up, so that the counts below cover a
        // single drawing.
        Recorder.Clear();
        g.Engine.Frames(1);
        RenderPipeline.RenderCameras(); // the headless fixture has no device: the test draws
        Assert.Equal(casting.Split(' '), InShadowPass());
        // Off casters are still drawn in colour, and the light's colour and the ambient light reach the device.
        Assert.Equal(6, Recorder.Records.Count(r => r.Step == RenderStep.Mesh && r.Pass == 0));
        Assert.Equal(0.6f, Recorder.Lighting.ShadowStrength);
        Assert.Equal(new Vorn.Engine.Color(0.2f, 0.2f, 0.25f, 1), Recorder.Lighting.Ambient);
        // The light's colour is compared to 4 decimals, since 0.95 has no exact binary form and
        // passes from a Lua double into a float.
        Assert.Equal(0.95f, Recorder.Lighting.LightColor.G, 4);
        Assert.Empty(g.Engine.Texts(LogLevel.Error));
    }

    [Fact]
    public void SetShadow_to_shadows_only_keeps_the_tree_in_the_shadow_pass_and_out_of_the_colour_pass()
    {
        using var g = new HostFixture("V = Vorn");
        g.Boot();
        g.Host.luaenv.DoString(World);
        // Mode 3 with limit 1 reaches root, a and d. They vanish from the colour pass yet keep
        // their shadows, while b and c lie deeper and stay in both passes.
        g.Host.luaenv.DoString("Game.GameMain.SetShadow(root.Transform, 3, 1)");
        Recorder.Clear();
        g.Engine.Frames(1);
        RenderPipeline.RenderCameras(); // the headless fixture has no device: the test draws
        Assert.Equal("floor root a b c d".Split(' '), InShadowPass());
        Assert.Equal(["floor", "b", "c"], Recorder.Records.Where(r => r.Step == RenderStep.Mesh && r.Pass == 0).Select(r => r.Source));
    }

    [Fact]
    public void A_script_instantiates_a_model_from_the_resources_and_plays_its_states_through_a_camera_texture()
    {
        using var g = WithRobot();
        g.Host.luaenv.DoString("""
            robot = V.BuiltinResources.Load("models/robot", V.Model)
            names = robot.AnimationNames[0] .. "," .. robot.AnimationNames[1] -- a C# array: counted from 0
            local mount = V.SceneObject("Mount")
            hero = V.Model.Instantiate(robot)
            hero.Transform:SetParent(mount.Transform, false)
            local camObj = V.SceneObject("PreviewCam")
            camObj.Transform.Position = V.Vector3(0, 1, -4)
            camObj:AddComponent(V.Camera)
            crt = camObj:AddComponent(LibVorn.CameraRenderTexture)
            crt._mount = mount.Transform
            animator = hero:GetComponent(V.Animator)
            body = hero.Transform:Find("Body").SceneObject:GetComponent(V.SkinnedMeshRenderer)
            """);
        Assert.Equal("idle,run", g.Eval("names"));
        g.Engine.Frames(1);
        // Nothing has asked for a state yet: the animator starts in "idle" by itself.
        Assert.Equal("idle", g.Eval("animator.CurrentState"));
        // Play is called on the camera texture, not on the animator; the check of CurrentState
        // below proves that it reaches the hero under _mount.
        g.Host.luaenv.DoString("crt:Play('run'); animator.Speed = 2");
        g.Engine.Frames(6); // 0.2 s at twice the speed: the legs pass straight down
        Recorder.Clear();
        RenderPipeline.RenderCameras();
        Assert.Equal("run", g.Eval("animator.CurrentState"));
        Assert.Equal(0.2, Convert.ToDouble(g.Eval("animator.StateTime")), 3);
        Assert.Equal(0.0, Convert.ToDouble(g.Eval("hero.Transform:Find('Hips/LegL').LocalRotation.X")), 4);
        // The renderer must hold a mesh of its own, apart from the shared one.
        Assert.Equal(true, g.Eval("body.Mesh.IsSkinned and body.Mesh ~= body.SharedMesh"));
        Assert.Contains(Recorder.Records, r => r.Step == RenderStep.Mesh && r.Source == "Body" && r.Camera == "PreviewCam");
    }

    [Fact]
    public void A_model_that_does_not_load_instantiates_from_a_script_as_an_empty_object_with_an_error()
    {
        using var g = new HostFixture("V = Vorn", files: new() { ["Resources/models/broken.obj"] = "v 1 2\n" });
        g.Boot();
        g.Host.luaenv.DoString("""
            broken = V.BuiltinResources.Load("models/broken", V.Model)
            empty = V.Model.Instantiate(broken)
            """);
        // The failed load reaches Lua as nil, and Instantiate still returns a usable object
        // without children, so a script can go on after the mistake.
        Assert.Equal(true, g.Host.luaenv.DoString("return broken == nil and empty.Transform.ChildCount == 0")[0]);
        var errors = g.Engine.Texts(LogLevel.Error);
        // Two errors are expected: one from loading, naming the file and line, and one from
        // instantiating nothing.
        Assert.Contains(errors, e => e.StartsWith("MODEL: Resources/models/broken.obj cannot be read: not an OBJ model: line 1"));
        Assert.Contains(errors, e => e.StartsWith("MODEL: there is no model to instantiate"));
    }
}
