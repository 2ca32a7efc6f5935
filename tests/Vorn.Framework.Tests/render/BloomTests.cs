/*
 * Runs the bloom feature through the render pipeline and checks the blits the recording backend
 * notes down. A test usually calls Scene for a camera and a volume with the bloom's settings, then
 * AddBloom for the render feature, clears the record and renders. The volume settings reach the
 * pass through the blended VolumeManager stack. Other tests watch the texture pool's counters, the
 * error log and the blending itself, all of it state shared with the engine that the fixture
 * starts and disposes.
 */
using LibVorn;
using Vorn.Engine;

namespace Vorn.Framework.Tests;

[Collection("Engine")]
public sealed class BloomTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    /// <summary>
    /// The engine field is initialized before this body runs, so the types are registered with an
    /// engine already up and before a test adds components.
    /// </summary>
    public BloomTests() => RenderComponentTypes.Register();
    /// <summary>
    /// Looked up on each use; the cast holds only while the fixture's engine runs with the
    /// recording backend.
    /// </summary>
    private RecordingRenderBackend Record => (RecordingRenderBackend)Rendering.Backend;

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The bloom picks passes by index: 0 for the first draw, 1 for halving, 2 for going back up
    /// and 3 for the last draw to the target. The shader therefore needs all four, in whatever
    /// names.
    /// </summary>
    private static Shader FourPasses() => new("Test/Bloom", [new("", "a"), new("", "b"), new("", "c"), new("", "d")]);

    /// <summary>A camera drawing into a texture of that size, post-processing on, and a volume with the bloom's settings.</summary>
    private static Camera Scene(int w, int h, int iterations, float threshold = 0.6f, bool enabled = true, bool post = true)
    {
        // The target's name shows up in the recorded blits. The settings go through Override,
        // because a parameter that is not overridden takes no part in the blending.
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.TargetTexture = new RenderTexture(w, h, 24) { Name = "CameraTarget" };
        cam.RenderPostProcessing = post;
        var bloom = new SceneObject("Volume").AddComponent<Volume>().Profile.Add<GameBloom>();
        bloom.iterations.Override(iterations);
        bloom.threshold.Override(threshold);
        bloom.enabled.Override(enabled);
        return cam;
    }

    private static void AddBloom(Shader shader)
    {
        // The shader must be set before AddFeature, since adding the feature makes the pass and a
        // missing shader is reported right then.
        var f = new GameBloomSRF();
        f.settings.shader = shader;
        RenderPipeline.Asset.AddFeature(f);
    }

    /// <summary>
    /// Turns each blit into one line of source, destination, sizes and pass, so a whole frame
    /// compares as a list of strings. A plain copy shows as pass -1.
    /// </summary>
    private List<string> Blits() => Record.Records.Where(r => r.Step == RenderStep.Blit)
        .Select(r => $"{r.Source} {r.SourceWidth}x{r.SourceHeight} > {r.Destination} {r.DestinationWidth}x{r.DestinationHeight} #{r.Pass}").ToList();

    [Fact]
    public void A_1920_by_1080_target_with_three_iterations_halves_three_times_and_comes_back_up_twice()
    {
        Scene(1920, 1080, 3);
        AddBloom(FourPasses());
        // Drops whatever setting up recorded, so the list holds this one render only.
        Record.Clear();
        RenderPipeline.RenderCameras();

        // For n iterations there are two blits through Temp1, n halvings, n-1 steps back up and
        // one final draw, 2n+2 in all. Three iterations give 8, and the next test gets 6 for two
        // and 4 for one.
        Assert.Equal(new[]
        {
            "CameraTarget 1920x1080 > Temp1 1920x1080 #-1",
            "Temp1 1920x1080 > CameraTarget 1920x1080 #0",
            "CameraTarget 1920x1080 > DownSample0 960x540 #1",
            "DownSample0 960x540 > DownSample1 480x270 #1",
            "DownSample1 480x270 > DownSample2 240x135 #1",
            "DownSample2 240x135 > UpSample1 480x270 #2",
            "UpSample1 480x270 > UpSample0 960x540 #2",
            "UpSample0 960x540 > CameraTarget 1920x1080 #3",
        }, Blits());
        // The global keeps naming Temp1 after the frame, even though the texture itself has gone
        // back to the pool.
        Assert.Equal("Temp1", Shader.GetGlobalRenderTexture("_SourceTex")?.Name);
        Assert.Empty(_engine.Texts(LogLevel.Error));
        // Everything went back to the pool when the camera ended, Temp1 too; the camera's own target is not pooled.
        Assert.Equal(0, RenderTexturePool.InUseCount);
    }

    [Fact]
    public void A_3_by_1_target_stops_halving_at_one_pixel_and_one_iteration_finishes_from_the_half_size_texture()
    {
        Scene(3, 1, 2);
        AddBloom(FourPasses());
        Record.Clear();
        RenderPipeline.RenderCameras();
        var blits = Blits();
        // Integer halving takes the width from 3 to 1, and the height of 1 would become 0 without
        // the lower limit of one pixel. The second halving stays at 1x1 for the same reason.
        Assert.Equal("CameraTarget 3x1 > DownSample0 1x1 #1", blits[2]);
        Assert.Equal("DownSample0 1x1 > DownSample1 1x1 #1", blits[3]);
        Assert.Equal("DownSample1 1x1 > UpSample0 1x1 #2", blits[4]);
        Assert.Equal(6, blits.Count);

        var volume = VolumeManager.Stack.GetComponent<GameBloom>();
        Assert.Equal(2, volume.iterations.Value);
        // The change goes into the volumes' profiles, because the stack holds only the blended
        // result, which the next render works out again.
        foreach (var v in Scenes.FindObjectsOfType(typeof(Volume))) ((Volume)v).Profile.GetComponent("LibVorn.GameBloom").SetValue("iterations", 1);
        Record.Clear();
        RenderPipeline.RenderCameras();
        Assert.Equal(new[]
        {
            "CameraTarget 3x1 > Temp1 3x1 #-1", "Temp1 3x1 > CameraTarget 3x1 #0",
            "CameraTarget 3x1 > DownSample0 1x1 #1", "DownSample0 1x1 > CameraTarget 3x1 #3",
        }, Blits());
    }

    [Theory]
    [InlineData(0f, true, true)]   // threshold 0 with the bloom on
    [InlineData(0.6f, false, true)] // switched off
    [InlineData(0.6f, true, false)] // a camera without post-processing
    public void No_bloom_draws_nothing_and_takes_no_texture(float threshold, bool enabled, bool post)
    {
        Scene(64, 64, 2, threshold, enabled, post);
        AddBloom(FourPasses());
        // Created counts the textures the pool has had to make, so it shows a pass taking a new
        // texture even when nothing is drawn with it.
        int made = RenderTexturePool.Created;
        Record.Clear();
        RenderPipeline.RenderCameras();
        Assert.Empty(Blits());
        Assert.Equal(made, RenderTexturePool.Created);
    }

    [Fact]
    public void A_missing_shader_is_told_once_when_the_pass_is_made_then_every_frame_and_nothing_is_drawn()
    {
        Scene(64, 64, 2);
        AddBloom(null);
        Assert.Equal(new[] { "没有指定Shader" }, _engine.Texts(LogLevel.Error));
        // Taken after AddBloom, so the error from making the pass is not counted among the three
        // from the frames.
        int before = Log.ErrorCount;
        for (int i = 0; i < 3; i++) RenderPipeline.RenderCameras();
        // The log writes a repeated error once and counts its repeats: one error every frame.
        Assert.Equal(new[] { "没有指定Shader", "材质初始化失败" }, _engine.Texts(LogLevel.Error));
        Assert.Equal(3, Log.ErrorCount - before);
        Assert.Empty(Blits());
    }

    [Fact]
    public void A_shader_with_fewer_passes_is_an_error_naming_the_shader_and_the_pass()
    {
        Scene(64, 64, 1);
        // One iteration needs passes 0, 1 and 3 but not 2, since there is no step back up. Pass 3
        // is thus the only missing one that gets asked for.
        AddBloom(new Shader("Test/TwoPasses", [new("", "a"), new("", "b")]));
        RenderPipeline.RenderCameras();
        var errors = _engine.Texts(LogLevel.Error);
        Assert.Contains("RENDER: the shader 'Test/TwoPasses' has no pass 3 (it has 2)", errors);
        Assert.DoesNotContain(Blits(), b => b.EndsWith("#3"));
    }

    [Fact]
    public void Volumes_blend_by_priority_and_weight_within_the_parameter_ranges()
    {
        var low = new SceneObject("Low").AddComponent<Volume>();
        low.Profile.Add<GameBloom>().threshold.Override(1f);
        var high = new SceneObject("High").AddComponent<Volume>();
        // The higher priority is applied later, on top of what the lower volume gave, so its
        // weight of 0.5 moves the value half of the way.
        high.Priority = 1;
        high.Weight = 0.5f;
        high.Profile.Add<GameBloom>().threshold.Override(2f);
        VolumeManager.Update();
        var stack = VolumeManager.Stack.GetComponent<GameBloom>();
        Assert.Equal(1.5f, stack.threshold.Value, 4);  // 1, then halfway to 2
        Assert.Equal(0.6f, stack.blurRange.Value, 4);  // nobody overrides it
        // Add returns the component the profile already has, which is why the next line can read
        // the value back through another Add.
        high.Profile.Add<GameBloom>().threshold.Override(99f);
        Assert.Equal(3f, high.Profile.Add<GameBloom>().threshold.Value); // clamped to its range
        // A disabled volume drops out at the next Update. The threshold returns to exactly 1, so
        // each update blends afresh and does not build on the last result.
        high.Enabled = false;
        VolumeManager.Update();
        Assert.Equal(1f, VolumeManager.Stack.GetComponent<GameBloom>().threshold.Value, 4);
    }

    [Fact]
    public void The_recording_and_the_pool_reach_a_steady_state_without_allocating()
    {
        Scene(256, 256, 4);
        AddBloom(FourPasses());
        // With recording off, the growing list of records does not count as an allocation.
        Record.Recording = false;
        // Warm-up frames let the pool and the reused buffers reach their full size before
        // measuring. The byte counter covers the current thread only and the expected number is
        // exactly 0, so a single boxed value or closure per frame would fail the test.
        for (int i = 0; i < 5; i++) RenderPipeline.RenderCameras();
        int made = RenderTexturePool.Created;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) RenderPipeline.RenderCameras();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(made, RenderTexturePool.Created); // the pool handed the same textures out again
        Assert.Equal(0, allocated);
    }
}
