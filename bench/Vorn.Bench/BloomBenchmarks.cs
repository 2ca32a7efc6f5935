using BenchmarkDotNet.Attributes;
using LibVorn;
using Vorn.Engine;

namespace Vorn.Bench;

/// <summary>
/// The CPU side of the render pipeline without a GPU (the recording device side, records off): one frame of
/// a 1080 × 1920 camera with the bloom at 4 iterations (recording the buffer, the pool's temporaries,
/// the volume blend) beside the same camera with the bloom off (a camera that draws nothing new).
/// </summary>
[MemoryDiagnoser]
public class BloomRecordingBenchmarks
{
    private string _root;
    private GameBloom _bloom;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("vorn-bench-").FullName;
        Vorn.Engine.Engine.Start(new EngineOptions { GameRoot = _root, FixedFrameTime = 1 / 60.0 }, null);
        ((RecordingRenderBackend)Rendering.Backend).Recording = false;
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.TargetTexture = new RenderTexture(1080, 1920, 24);
        cam.RenderPostProcessing = true;
        _bloom = new SceneObject("Volume").AddComponent<Volume>().Profile.Add<GameBloom>();
        _bloom.iterations.Override(4);
        var f = new GameBloomSRF();
        f.settings.shader = new Vorn.Engine.Shader("Bench/Bloom", [new("", "a"), new("", "b"), new("", "c"), new("", "d")]);
        RenderPipeline.Asset.AddFeature(f);
        for (int i = 0; i < 20; i++) RenderPipeline.RenderCameras();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Vorn.Engine.Engine.Shutdown();
        Directory.Delete(_root, true);
    }

    [Benchmark]
    public void BloomOn()
    {
        _bloom.enabled.Override(true);
        RenderPipeline.RenderCameras();
    }

    [Benchmark(Baseline = true)]
    public void BloomOff()
    {
        _bloom.enabled.Override(false);
        RenderPipeline.RenderCameras();
    }
}
