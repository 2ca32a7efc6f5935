/*
 * Checks the geometry of the built-in meshes, then what a camera render leaves in the recording
 * backend. The drawing tests build a small scene with Scene and Renderer, clear the recorder, call
 * RenderPipeline.RenderCameras and compare the recorded steps, mostly through Drawn. Clearing
 * comes after the setup, so the records hold that one render. The last test needs no render: it
 * asks MeshDrawing for the shadow view and tests bounds against it.
 */
using System.Numerics;

namespace Vorn.Engine.Tests;

/// <summary>The built-in meshes, and what the headless device records of the shadow and colour passes.</summary>
[Collection("Engine")]
public sealed class MeshDrawingTests : EngineTest
{
    /// <summary>
    /// The flat meshes contain their own centre, so a normal cannot be tested as pointing away from
    /// it (the dot product would be 0); they give the expected normal instead. Null marks the
    /// closed ones, where the test against the centre works.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3?> Builtins => new()
    {
        { "Cube", new Vector3(1, 1, 1), null },
        { "Sphere", new Vector3(1, 1, 1), null },
        { "Plane", new Vector3(1, 0, 1), Vector3.UnitY },
        { "Quad", new Vector3(1, 1, 0), -Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(Builtins))]
    public void Built_in_meshes_have_their_size_and_outward_front_faces(string name, Vector3 size, Vector3? facing)
    {
        var mesh = name switch { "Cube" => Mesh.Cube, "Sphere" => Mesh.Sphere, "Plane" => Mesh.Plane, _ => Mesh.Quad };
        Assert.Same(mesh, name switch { "Cube" => Mesh.Cube, "Sphere" => Mesh.Sphere, "Plane" => Mesh.Plane, _ => Mesh.Quad }); // made once
        Assert.True(Vector3.Distance(size, mesh.Bounds.Size) < 1e-4f, $"{name} size {mesh.Bounds.Size}");
        Assert.True(mesh.Bounds.Center.Length() < 1e-4f);
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            // With x right and y up, a (0,0,0), b (1,0,0), c (1,1,0) run counter-clockwise seen
            // from -z. Cross(c - a, b - a) is then (0,0,-1), which agrees with a normal of -z;
            // swapping b and c would flip the sign.
            var (a, b, c) = (mesh.Vertices[mesh.Indices[i]], mesh.Vertices[mesh.Indices[i + 1]], mesh.Vertices[mesh.Indices[i + 2]]);
            var n = mesh.Normals[mesh.Indices[i]];
            // Counter-clockwise seen from the side the normal faces, and the normal points away from the centre.
            Assert.True(Vector3.Dot(Vector3.Cross(c - a, b - a), n) > 0, $"{name} triangle {i / 3} winds the wrong way");
            if (facing is Vector3 f) Assert.Equal(f, n);
            else Assert.True(Vector3.Dot((a + b + c) / 3, n) > 0, $"{name} triangle {i / 3} faces inwards");
        }
    }

    /// <summary>
    /// The cast throws unless the recording backend is the active one, so these tests cannot run
    /// against another device.
    /// </summary>
    private static RecordingRenderBackend Recorder => (RecordingRenderBackend)Rendering.Backend;

    /// <summary>
    /// The object's name comes back as the Source of its draw records, so each test gives its
    /// renderers distinct names. The mesh may be null, which one test uses.
    /// </summary>
    private static MeshRenderer Renderer(string name, Mesh mesh, Vector3 at, ShadowCastingMode mode = ShadowCastingMode.On)
    {
        var r = new SceneObject(name).AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Transform.Position = at;
        r.ShadowCastingMode = mode;
        return r;
    }

    /// <summary>
    /// The floor is a caster and a receiver like the other meshes, so it comes first in the
    /// expected lists. Looking 20° down from 3 up, the camera's centre line meets the floor 3 / tan
    /// 20° ≈ 8.2 ahead, close to the origin where the tests put their meshes.
    /// </summary>
    private static void Scene(bool light = true)
    {
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 3, -8);
        cam.Transform.LocalEulerAngles = new Vector3(20, 0, 0);
        if (light) new SceneObject("Sun").AddComponent<Light>().Transform.LocalEulerAngles = new Vector3(50, 30, 0);
        var floor = Renderer("Floor", Mesh.Plane, Vector3.Zero);
        floor.Transform.LocalScale = new Vector3(10, 1, 10);
    }

    /// <summary>
    /// Pass 1 is the shadow pass and pass 0 the colour pass. The text after the colon is the
    /// recorded culling, so a two-sided caster reads "TwoSided:none" in pass 1. Records keep their
    /// order, so the lists check the draw order too.
    /// </summary>
    private static List<string> Drawn(int pass) => Recorder.Records.Where(r => r.Step == RenderStep.Mesh && r.Pass == pass).Select(r => $"{r.Source}:{r.Detail}").ToList();

    [Fact]
    public void Casting_modes_choose_the_shadow_pass_and_the_colour_pass()
    {
        Scene();
        Renderer("Off", Mesh.Cube, new Vector3(-2, 0.5f, 0), ShadowCastingMode.Off);
        Renderer("On", Mesh.Cube, new Vector3(0, 0.5f, 0), ShadowCastingMode.On);
        Renderer("TwoSided", Mesh.Quad, new Vector3(2, 0.5f, 0), ShadowCastingMode.TwoSided);
        Renderer("Only", Mesh.Sphere, new Vector3(0, 0.5f, 2), ShadowCastingMode.ShadowsOnly);
        Recorder.Clear();
        RenderPipeline.RenderCameras();

        // Other recorded steps are dropped, so the first entry and the order of the passes can be
        // compared directly.
        var steps = Recorder.Records.Select(r => r.Step).Where(s => s is RenderStep.ShadowPass or RenderStep.EndShadowPass or RenderStep.BeginCamera or RenderStep.Mesh).ToList();
        Assert.Equal(RenderStep.ShadowPass, steps[0]); // drawn before the camera begins
        Assert.True(steps.IndexOf(RenderStep.EndShadowPass) < steps.IndexOf(RenderStep.BeginCamera));
        // "Off" is missing here and "Only" is missing from the colour pass below. TwoSided turns
        // culling off for the shadow alone: its colour draw still culls back faces.
        Assert.Equal(["Floor:back", "On:back", "TwoSided:none", "Only:back"], Drawn(1));
        Assert.Equal(["Floor:back", "Off:back", "On:back", "TwoSided:back"], Drawn(0));
        var pass = Recorder.Records.First(r => r.Step == RenderStep.ShadowPass);
        Assert.Equal(("Cam", "Shadow map", 2048), (pass.Camera, pass.Destination, pass.DestinationWidth));
        Assert.All(Recorder.Records.Where(r => r.Step == RenderStep.Mesh), r => Assert.Equal(MeshRenderer.LitShaderName, r.Shader));
        Assert.NotNull(Recorder.Lighting.ShadowMap);
        Assert.Equal(0.8f, Recorder.Lighting.ShadowStrength);
    }

    /// <summary>
    /// Each setup takes away one thing a shadow needs and leaves the rest of the scene as it was.
    /// The colour pass must stay the same in each case, and the lighting must hold no shadow map.
    /// </summary>
    [Theory]
    [InlineData("no light")]
    [InlineData("shadows off")]
    [InlineData("strength 0")]
    [InlineData("only casters off")]
    [InlineData("no receivers")]
    public void No_shadow_pass_is_drawn_when_nothing_would_show_it(string setup)
    {
        Scene(light: setup != "no light");
        var cube = Renderer("Cube", Mesh.Cube, new Vector3(0, 0.5f, 0));
        var floor = Scenes.Find("Floor").GetComponent<MeshRenderer>();
        // Null in the "no light" setup, which has no case in the switch; the cases that use the
        // light run with one present.
        var light = Scenes.Find("Sun")?.GetComponent<Light>();
        switch (setup)
        {
            case "shadows off": light!.Shadows = false; break;
            case "strength 0": light!.ShadowStrength = 0; break;
            // The floor casts and receives as well, so changing the cube alone would leave a
            // reason to draw the pass.
            case "only casters off": cube.ShadowCastingMode = floor.ShadowCastingMode = ShadowCastingMode.Off; break;
            case "no receivers": cube.ReceiveShadows = floor.ReceiveShadows = false; break;
        }
        Recorder.Clear();
        RenderPipeline.RenderCameras();
        Assert.DoesNotContain(Recorder.Records, r => r.Step == RenderStep.ShadowPass);
        Assert.Equal(["Floor:back", "Cube:back"], Drawn(0));
        Assert.Null(Recorder.Lighting.ShadowMap);
    }

    [Fact]
    public void Meshes_out_of_view_or_off_the_culling_mask_are_not_drawn_and_none_draws_nothing()
    {
        // Each mesh fails for a different reason: "Behind" is at z -20 with the camera at z -8,
        // "FarLeft" is outside the view's side, "OtherLayer" is in plain view but masked out, and
        // "NoMesh" has nothing to draw.
        Scene();
        Renderer("Behind", Mesh.Cube, new Vector3(0, 3, -20));
        Renderer("FarLeft", Mesh.Cube, new Vector3(-60, 0, 0));
        Renderer("OtherLayer", Mesh.Cube, new Vector3(0, 0.5f, 0)).SceneObject.Layer = 5;
        Renderer("NoMesh", null, new Vector3(0, 0.5f, 0));
        // Clears bit 5 and leaves the other layers visible.
        Scenes.Find("Cam").GetComponent<Camera>().CullingMask = ~(1 << 5);
        Recorder.Clear();
        RenderPipeline.RenderCameras();
        Assert.Equal(["Floor:back"], Drawn(0));
    }

    [Fact]
    public void The_stencil_test_is_set_from_each_materials_values_before_its_mesh()
    {
        // Without a light there is no shadow pass, whose mesh records would otherwise mix into the
        // sequence.
        Scene(light: false);
        var inside = Renderer("Inside", Mesh.Cube, new Vector3(0, 0.5f, 0));
        inside.Material.SetInt("_StencilComp", 3);
        inside.Material.SetInt("_Stencil", 2);
        Renderer("Plain", Mesh.Cube, new Vector3(1, 0.5f, 0));
        Recorder.Clear();
        RenderPipeline.RenderCameras();
        var seq = Recorder.Records.Where(r => r.Step is RenderStep.StencilTest or RenderStep.Mesh)
            .Select(r => r.Step == RenderStep.Mesh ? r.Source : $"stencil {r.Pass} {r.Detail}").ToList();
        // The floor has no stencil record before it, as its values need no change. "Plain" must be
        // preceded by "8 0", or it would be drawn with the test left over from "Inside".
        Assert.Equal(["Floor", "stencil 3 2", "Inside", "stencil 8 0", "Plain"], seq);
    }

    [Fact]
    public void The_shadow_view_holds_the_camera_view_up_to_the_shadow_distance_and_every_caster_towards_the_light()
    {
        Scene();
        var tall = Renderer("Tall", Mesh.Cube, new Vector3(0, 15, 0));
        var light = Scenes.Find("Sun").GetComponent<Light>();
        // The origin is √(3² + 8²) ≈ 8.5 from the camera, inside 12; the point at z 60 is 68
        // further along z, well outside.
        light.ShadowDistance = 12;
        var cam = Scenes.Find("Cam").GetComponent<Camera>();
        var vp = MeshDrawing.FitShadowView(cam, new RectInt(0, 0, 800, 600), light, light.Direction);
        Assert.True(tall.WorldBounds.IsSeenBy(vp));
        Assert.True(new Bounds(new Vector3(0, 0, 0), new Vector3(0.1f)).IsSeenBy(vp)); // in front of the camera
        Assert.False(new Bounds(new Vector3(0, 0, 60), new Vector3(0.1f)).IsSeenBy(vp)); // past the shadow distance

        // A caster far to the side (a preview stage) does not stretch the view's depth.
        Renderer("Aside", Mesh.Cube, new Vector3(500, 400, 0));
        // The matrices must match exactly, so the far caster may not influence the fit at all.
        Assert.Equal(vp, MeshDrawing.FitShadowView(cam, new RectInt(0, 0, 800, 600), light, light.Direction));
    }
}
