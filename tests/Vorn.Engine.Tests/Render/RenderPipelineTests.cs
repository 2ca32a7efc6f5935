/*
 * Drives the render pipeline without a window and checks which drawers and cameras run, in what
 * order, and what is left behind. Tests build cameras in the scene, call RenderCameras themselves,
 * then look at the drawers' own notes, the recording backend or the temporary texture pool's
 * counters. Passes reach the pipeline through a small renderer feature added to its asset. Reading
 * shader files and the ids of property names are tested here too.
 */
using System.Text;

namespace Vorn.Engine.Tests;

[Collection("Engine")]
public sealed class RenderPipelineTests : EngineTest
{
    /// <summary>
    /// Borrows a temporary texture under the given id and copies the camera's target into it. With
    /// release false the buffer never gives the texture back, which leaves that to the pipeline.
    /// </summary>
    private sealed class TempPass(int id, bool release) : ScriptableRenderPass
    {
        public override void Execute(ScriptableRenderContext context, ref RenderingData renderingData)
        {
            var cmd = CommandBufferPool.Get("Test");
            cmd.GetTemporaryRT(id, 32, 16, 0, FilterMode.Point, RenderTextureFormat.Default);
            cmd.Blit(RenderTargetIdentifier.CameraTarget, id);
            if (release) cmd.ReleaseTemporaryRT(id);
            context.ExecuteCommandBuffer(cmd);
            // The buffer goes back to its pool only after the context has taken its commands,
            // since a pooled buffer may be handed out again.
            CommandBufferPool.Release(cmd);
        }
    }

    /// <summary>
    /// Queues the one pass it was given for every camera that asks, which is the way to get a pass
    /// into the pipeline.
    /// </summary>
    private sealed class Feature(ScriptableRenderPass pass) : ScriptableRendererFeature
    {
        public override void Create() => Name = "Test";
        public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData renderingData) => renderer.EnqueuePass(pass);
    }

    [Fact]
    public void A_camera_runs_every_kind_of_drawer_from_one_list_in_draw_order_and_a_failing_one_stops_no_other()
    {
        var steps = new List<string>();
        new SceneObject("Cam").AddComponent<Camera>();
        // Renderers add their own kind's drawers when enabled.
        new SceneObject("Quad").AddComponent<QuadRenderer>();
        new SceneObject("Sprite").AddComponent<SpriteRenderer>();
        new SceneObject("Canvas", typeof(Vorn.Engine.UI.RectTransform)).AddComponent<Vorn.Engine.UI.Canvas>();
        // Added out of order: the list keeps them by order, and in the order added within one order.
        var late = new CameraDrawer("late", DrawOrder.Canvases, (_, _) => steps.Add("late"), (_, _) => steps.Add("late before"));
        Rendering.AddDrawer(late);
        // Placed ahead of "mesh 2" in the same order, so "mesh 2" running proves that the
        // exception was caught and the loop went on.
        Rendering.AddDrawer(new CameraDrawer("broken", DrawOrder.Meshes, (_, _) => throw new InvalidOperationException("drawer fault")));
        Rendering.AddDrawer(new CameraDrawer("mesh 2", DrawOrder.Meshes, (_, _) => steps.Add("mesh 2")));
        Rendering.AddDrawer(new CameraDrawer("early", DrawOrder.Quads, (_, _) => steps.Add("early")));
        Rendering.AddDrawer(late); // already there: stays in its place, once

        // Ties show the order of adding: "quads" came with the QuadRenderer before "early" was
        // added, and "broken" was added before "mesh 2". "late" was added first of the test's own
        // drawers but has the Canvases order, so it ends up last.
        var names = Rendering.Drawers.Select(d => d.Name).ToList();
        Assert.Equal(["quads", "early", "sprite masks", "broken", "mesh 2", "sprites and particles", "canvases", "late"],
            names);
        RenderPipeline.RenderCameras();
        // The second callback of "late" runs ahead of all the drawing, although its first one runs
        // at the end.
        Assert.Equal(["late before", "early", "mesh 2", "late"], steps);
        Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Text.Contains("drawer fault"));

        // Removing a drawer takes away both of its callbacks, so "late before" is gone as well.
        Rendering.RemoveDrawer(late);
        steps.Clear();
        RenderPipeline.RenderCameras();
        Assert.Equal(["early", "mesh 2"], steps);
    }

    [Theory]
    [InlineData("no camera", ScreenClear.ColorOnly)]
    [InlineData("a disabled camera", ScreenClear.ColorOnly)]
    [InlineData("a full-screen camera clearing to a colour", ScreenClear.Nothing)]
    [InlineData("a full-screen camera clearing depth only", ScreenClear.Everything)]
    [InlineData("a full-screen camera clearing nothing", ScreenClear.Everything)]
    [InlineData("a camera on the left half", ScreenClear.Everything)]
    [InlineData("a half camera drawn before a full one", ScreenClear.Everything)]
    [InlineData("a texture camera, then a full-screen one", ScreenClear.Nothing)]
    [InlineData("only a texture camera", ScreenClear.Everything)]
    [InlineData("a full-screen camera with a renderer feature", ScreenClear.Everything)]
    public void The_frame_clears_of_the_screen_only_what_its_first_camera_does_not(string scene, ScreenClear expected)
    {
        // A camera left as it is made covers the whole screen and clears to a colour, so each case
        // changes only what it is about.
        Camera Cam(string name, float depth = 0)
        {
            var c = new SceneObject(name).AddComponent<Camera>();
            c.Depth = depth;
            return c;
        }
        switch (scene)
        {
            case "no camera": break;
            case "a disabled camera": Cam("Off").Enabled = false; break;
            case "a full-screen camera clearing to a colour": Cam("Full"); break;
            case "a full-screen camera clearing depth only": Cam("Full").ClearFlags = CameraClearFlags.Depth; break;
            case "a full-screen camera clearing nothing": Cam("Full").ClearFlags = CameraClearFlags.Nothing; break;
            case "a camera on the left half": Cam("Half").Rect = new Rect(0, 0, 0.5f, 1); break;
            case "a half camera drawn before a full one":
                // Lower depth draws first, so Half comes before Full although it is made after it.
                // Half leaves the right side of the screen untouched, so the frame must clear
                // everything.
                Cam("Full", depth: 1);
                Cam("Half", depth: 0).Rect = new Rect(0, 0, 0.5f, 1);
                break;
            case "a texture camera, then a full-screen one":
                // Preview draws first but into its own texture, so Full is the first camera to
                // reach the screen, and it clears all of it.
                Cam("Full", depth: 1);
                Cam("Preview", depth: 0).TargetTexture = new RenderTexture(64, 64, 0);
                break;
            case "only a texture camera": Cam("Preview").TargetTexture = new RenderTexture(64, 64, 0); break;
            case "a full-screen camera with a renderer feature":
                Cam("Full");
                // The camera is the same as in the plain full-screen case; the added feature alone
                // turns Nothing into Everything.
                RenderPipeline.Asset.AddFeature(new Feature(new TempPass(Shader.PropertyToID("_Clear"), true)));
                break;
        }
        Assert.Equal(expected, RenderPipeline.ScreenClearNeeded());
    }

    [Fact]
    public void The_temporary_pool_reuses_by_description_and_frees_what_nobody_asks_for()
    {
        var a = RenderTexture.GetTemporary(64, 64);
        RenderTexture.ReleaseTemporary(a);
        RenderTexture.ReleaseTemporary(a); // twice: still one free entry
        // Were the second release to add another entry, two later callers could be given the same
        // texture.
        Assert.Equal(1, RenderTexturePool.FreeCount);
        Assert.Same(a, RenderTexture.GetTemporary(64, 64));
        var b = RenderTexture.GetTemporary(64, 64, 24); // another description: a new texture
        Assert.NotSame(a, b);
        // Three requests made two textures, because the second request was met by a.
        Assert.Equal(2, RenderTexturePool.Created);
        RenderTexture.ReleaseTemporary(a);
        // Ages the free texture past the number of frames the pool keeps one. Only a was released,
        // so only a may be destroyed by the trim.
        Frames(RenderTexturePool.FramesKept + 2);
        RenderPipeline.RenderCameras(); // trims the pool
        Assert.True(a.IsDestroyed);
        Assert.False(b.IsDestroyed); // still held
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Temporaries_a_buffer_keeps_go_back_to_the_pool_when_the_camera_ends(bool release)
    {
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.TargetTexture = new RenderTexture(32, 16);
        RenderPipeline.Asset.AddFeature(new Feature(new TempPass(Shader.PropertyToID("_Mine"), release)));
        RenderPipeline.RenderCameras();
        // The second run shows that the first left the pool in order: a texture still in use could
        // not be reused, and Created would be 2.
        RenderPipeline.RenderCameras();
        // The camera's own target is made with new and not borrowed, so it counts in neither
        // number.
        Assert.Equal(0, RenderTexturePool.InUseCount);
        Assert.Equal(1, RenderTexturePool.Created); // the second frame reused the first one's texture
    }

    [Fact]
    public void An_overlay_camera_draws_after_its_base_into_the_same_target_and_an_unstacked_one_not_at_all()
    {
        var record = (RecordingRenderBackend)Rendering.Backend;
        Camera Cam(string n, float depth) { var c = new SceneObject(n).AddComponent<Camera>(); c.Depth = depth; return c; }
        var late = Cam("Late", 5);
        var main = Cam("Main", 0);
        // Depth -10 would put Over first if depth decided. As an overlay it takes its place from
        // Main's stack instead, so it follows Main and shares its target T.
        var over = Cam("Over", -10);
        over.RenderType = CameraRenderType.Overlay;
        // An overlay camera in no stack: it must leave no BeginCamera record.
        var loose = Cam("Loose", 0);
        loose.RenderType = CameraRenderType.Overlay;
        main.TargetTexture = new RenderTexture(20, 10) { Name = "T" };
        main.CameraStack.Add(over);
        record.Clear();
        RenderPipeline.RenderCameras();
        var begun = record.Records.Where(r => r.Step == RenderStep.BeginCamera).Select(r => r.Camera + ">" + r.Destination).ToList();
        Assert.Equal(new[] { "Main>T", "Over>T", "Late>screen" }, begun);
        // The discards only mark these cameras as used; they are in the scene either way.
        _ = late; _ = loose;
    }

    [Fact]
    public void Shader_files_hold_one_pass_or_numbered_passes()
    {
        var one = AssetReader.ReadShader(Encoding.UTF8.GetBytes("""{"name":"T/One","vertex":"v","fragment":"f"}"""), "one");
        Assert.Equal(1, one.PassCount);
        Assert.Equal("f", one.FragmentSource);
        var four = AssetReader.ReadShader(Encoding.UTF8.GetBytes("""{"name":"T/Four","passes":[{"fragment":"a"},{"fragment":"b"},{"vertex":"v","fragment":"c"},{}]}"""), "four");
        // The empty object still counts as a pass, so the numbers of the passes match their places
        // in the file.
        Assert.Equal(new[] { "a", "b", "c", "" }, four.Passes.Select(p => p.FragmentSource));
        Assert.Equal("v", four.Passes[2].VertexSource);
        // Reading a shader also registers it under the name in its file, so Find returns the very
        // same object.
        Assert.Same(four, Shader.Find("T/Four"));
        // An empty list of passes is refused, whereas a file with no list, like the first one, is
        // read as a single pass.
        Assert.Throws<InvalidDataException>(() => AssetReader.ReadShader(Encoding.UTF8.GetBytes("""{"passes":[]}"""), "none"));
        Assert.Equal(Shader.PropertyToID("_X"), Shader.PropertyToID("_X"));
        Assert.NotEqual(Shader.PropertyToID("_X"), Shader.PropertyToID("_Y"));
    }
}
