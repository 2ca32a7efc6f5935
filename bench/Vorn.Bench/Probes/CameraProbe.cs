using System.Diagnostics;
using System.Numerics;
using LibVorn;
using Vorn.Engine;

namespace Vorn.Bench.Probes;

/// <summary>
/// Processor time of the pipeline's work for a camera that draws nothing new, in a real window (run under
/// xvfb-run): the cameras' render step timed with one base camera seeing an empty scene, less the same step
/// with no camera, per call; then the same with the bloom feature present (the camera's stack goes through
/// a pooled colour texture) and the camera's post-processing off. The step is timed on its own, outside the
/// frame's swap, over many calls; three rounds, each figure their median.
/// </summary>
internal static class CameraProbe
{
    private const int Calls = 5000;
    private const int Rounds = 3;

    public static void Run(string work)
    {
        if (DisplayProbe.WhyNoDisplay() is string why) throw new InvalidOperationException($"the camera probe needs a display ({why}): run under xvfb-run");
        Directory.CreateDirectory(Path.Combine(work, "Resources"));
        Engine.Engine.Start(new EngineOptions { GameRoot = work, FixedFrameTime = 1 / 60.0 }, new RaylibWindowDevice("probe", 540, 960));
        try
        {
            for (int i = 0; i < 10; i++) Engine.Engine.Frame();
            double none = Median(() => Time());
            var camObj = new SceneObject("Cam");
            camObj.Transform.Position = new Vector3(0, 0, -10);
            var camera = camObj.AddComponent<Camera>();
            camera.Orthographic = true;
            for (int i = 0; i < 10; i++) Engine.Engine.Frame();
            double one = Median(() => Time());
            var f = new GameBloomSRF();
            f.settings.shader = AssetReader.ReadShader(File.ReadAllBytes(Path.Combine(CommandProbe.RepoRoot(), "assets/shaders/bloom.shader")), "bloom");
            RenderPipeline.Asset.AddFeature(f);
            camera.RenderPostProcessing = false;
            for (int i = 0; i < 10; i++) Engine.Engine.Frame();
            double withFeature = Median(() => Time());
            Console.WriteLine($"render step, no camera: {none:0.00} µs per call");
            Console.WriteLine($"one empty camera: {one - none:0.00} µs per camera ({one:0.00} µs per call)");
            Console.WriteLine($"one empty camera, bloom feature present, post-processing off: {withFeature - none:0.00} µs per camera ({withFeature:0.00} µs per call)");
        }
        finally { Engine.Engine.Shutdown(); }
    }

    private static double Time()
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Calls; i++) RenderPipeline.RenderCameras();
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (allocated > 0) Console.WriteLine($"  ({allocated} bytes allocated over {Calls} calls)");
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        return sw.Elapsed.TotalMicroseconds / Calls;
    }

    private static double Median(Func<double> round)
    {
        var r = new List<double>();
        for (int i = 0; i < Rounds; i++) r.Add(round());
        return CommandProbe.Median(r);
    }
}
