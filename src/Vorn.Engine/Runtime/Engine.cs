using System.Diagnostics;
using Vorn.Engine.UI;

namespace Vorn.Engine;

/// <summary>
/// The frame loop. One frame: window events → this frame's input (a fake step, or the device's) →
/// input hooks → UI events → starts → fixed steps (0.02 s accumulator) → frame calls → routines →
/// late frame calls → destructions and scene load → tweens → layout hooks → UI layout → draw (cameras, draw
/// hooks, overlay canvases) → panels → present → wait for the target frame rate. Nothing thrown by a
/// component escapes a frame.
/// </summary>
/// <remarks>
/// A frame counts at most a third of a second of real time, and runs at most 16 fixed steps: a loop that
/// fell further behind drops the rest of its fixed time. What the fixed steps made starts before the frame
/// calls. The draw step draws the cameras through the render pipeline (camera canvases within their camera),
/// then the draw hooks and the UI's overlay canvases, then the panel hooks (the error panel). The paced loop sleeps (<see cref="PreciseSleep"/>)
/// until 0.2 ms before the next frame is due (<see cref="FramePacer"/>) and spins only the rest; with
/// <see cref="EngineOptions.FixedFrameTime"/> it never waits.
/// </remarks>
public static class Engine
{
    private const float MaxDeltaTime = 1f / 3f;
    private const int MaxFixedStepsPerFrame = 16;
    /// <summary>The part of a frame's wait spun rather than slept: a sleep may wake this much late.</summary>
    private const double SpinThreshold = 0.0002;

    private static IGraphicsDevice _device;
    private static EngineOptions _options;
    private static double _lastFrameReal = double.NaN;
    private static double _fixedAccumulator;
    private static double _nextFrameDue;
    private static double _virtualRealtime;
    private static SessionFrame _replayed;
    /// <summary>What a device without a render side draws into: render textures still exist, every call is recorded.</summary>
    private static readonly RecordingRenderBackend NoDeviceBackend = new();

    /// <summary>Seconds of the process's monotonic clock: frame pacing and measured frame times read it, never a replaced real-time source.</summary>
    private static double TrueSeconds() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    /// <summary>Whether a session is recorded or replayed: the game's clocks then follow the frames' seconds alone.</summary>
    /// <remarks>
    /// While it is so, real time advances by whole frames and <see cref="Random"/> takes the session's seed (the
    /// host seeds the scripts' math.random with it too), so a replay sees the numbers and times the recording saw.
    /// </remarks>
    public static bool FollowsFrameTimes => _options is { Recorder: not null } or { Player: not null };

    private static readonly List<Action> InputHooksList = new();
    private static readonly List<Action> LayoutHooksList = new();
    private static readonly List<Action> DrawHooksList = new();
    private static readonly List<Action> PanelHooksList = new();

    public static IGraphicsDevice Device => _device;
    public static EngineOptions Options => _options;
    public static bool IsRunning => Application.IsPlaying;

    /// <summary>Called after input is polled: UI events go here.</summary>
    public static void AddInputHook(Action hook) => InputHooksList.Add(hook);
    /// <summary>Called after the late frame calls: layout and mesh rebuilds go here.</summary>
    public static void AddLayoutHook(Action hook) => LayoutHooksList.Add(hook);
    /// <summary>Called between the start and the end of drawing a frame.</summary>
    public static void AddDrawHook(Action hook) => DrawHooksList.Add(hook);
    /// <summary>Called after the draw hooks, before the frame is presented: panels drawn above the game.</summary>
    public static void AddPanelHook(Action hook) => PanelHooksList.Add(hook);

    /// <summary>
    /// Shows failures logged from now on in the error panel of this run (its keys read in the input step,
    /// drawn above the game through the UI's draw target); <paramref name="restart"/> is what F5 asks for.
    /// </summary>
    public static ErrorPanel AddErrorPanel(Action restart)
    {
        var panel = ErrorPanel.Open(restart);
        UiSystem.EnsureInstalled(); // the UI's draw target is the panel's too
        AddInputHook(panel.Update);
        AddPanelHook(panel.Draw);
        return panel;
    }

    /// <summary>Sets up folders, resources and preferences and marks the game running. No scene is loaded yet.</summary>
    public static void Start(EngineOptions options, IGraphicsDevice device)
    {
        if (Application.IsPlaying) throw new InvalidOperationException("The engine is already running");
        NativeHeap.KeepFreedMemory();
        GpuMemory.Reset();
        _options = options;
        _device = device;
        Rendering.UseBackend(device?.RenderBackend ?? NoDeviceBackend);
        var root = Path.GetFullPath(options.GameRoot);
        Application.Platform = options.Development ? RuntimePlatform.Development : RuntimePlatform.Player;
        Application.GameFolder = root;
        Application.ShippedFolder = Path.Combine(root, "StreamingAssets");
        Application.ProductName = options.ProductName;
        Application.CompanyName = options.CompanyName;
        Application.Version = options.Version;
        // An installed player keeps its files where its desktop keeps every program's; development beside the project.
        var folders = options.Development ? null : DataFolders.Of(options.CompanyName, options.ProductName);
        Application.DataFolder = Path.GetFullPath(options.DataFolder ?? folders?.Data ?? Path.Combine(root, "PersistentData"));
        Application.TempFolder = folders?.Cache ?? Path.Combine(Path.GetTempPath(), options.CompanyName, options.ProductName);
        Application.TargetFrameRate = -1;
        Application.ResetQuit();
        Directory.CreateDirectory(Application.DataFolder);
        BuiltinResources.Mount(Path.GetFullPath(options.ResourcesPath ?? Path.Combine(root, "Resources")));
        PrefsStore.Open(Application.DataFolder);
        Time.Reset();
        QualitySettings.Reset();
        if (options.FixedFrameTime is not null || options.Recorder is not null || options.Player is not null)
        {
            // Real time advances by whole frames: a frame's seconds are all a replay needs to do the same again.
            _virtualRealtime = 0;
            Time.SetRealtimeSource(static () => _virtualRealtime);
        }
        if ((options.Recorder?.Header ?? options.Player?.Header) is { } session) Random.SetSeed(session.Seed);
        SessionNetwork.Begin(options.Recorder, options.Player);
        _lastFrameReal = double.NaN;
        _replayed = null;
        _fixedAccumulator = 0;
        _nextFrameDue = 0;
        Input.Attach(device?.InputSource);
        UiSystem.BeginRun(device?.UiTarget);
        Application.IsPlaying = true;
    }

    /// <summary>Runs one frame.</summary>
    public static void Frame()
    {
        // Clocks.
        float unscaled;
        if (_options?.FixedFrameTime is double fixedFrame)
        {
            // Every frame, the first one too, lasts exactly the fixed frame time.
            _virtualRealtime += fixedFrame;
            unscaled = (float)fixedFrame;
        }
        else if (_options?.Player is { } player)
        {
            if (player.Next() is not { } recorded)
            {
                Application.Quit(); // the recording is played out
                return;
            }
            _replayed = recorded;
            unscaled = (float)recorded.DeltaTime;
            _virtualRealtime += recorded.DeltaTime;
        }
        else
        {
            double now = TrueSeconds();
            unscaled = double.IsNaN(_lastFrameReal) ? 0f : (float)Math.Min(now - _lastFrameReal, MaxDeltaTime);
            _lastFrameReal = now;
            if (_options?.Recorder is not null) _virtualRealtime += unscaled;
        }
        Time.UnscaledDeltaTime = unscaled;
        Time.UnscaledTime += unscaled;
        Time.DeltaTime = unscaled * Time.TimeScale;
        Time.TimeAsDouble += Time.DeltaTime;
        Time.FrameCount++;

        FrameTimeline.BeginFrame();
        int span = FrameTimeline.Begin(FramePhases.Input);
        if (_device is not null)
        {
            try { _device.PollInput(); } catch (Exception e) { Log.Exception(e); }
        }
        try { Input.Poll(); } catch (Exception e) { Log.Exception(e); }
        if (_replayed is not null)
        {
            SessionPlayer.Apply(_replayed, Input.Current);
            SessionNetwork.Replay(_replayed);
        }
        else if (_options?.Recorder is { } recorder)
        {
            try { recorder.Write(unscaled, Input.Current, Screen.Width, Screen.Height); } catch (IOException e) { Log.Exception(e); }
        }
        RunHooks(InputHooksList);
        RunStep(UiSystem.InputStep);
        FrameTimeline.End(span);

        span = FrameTimeline.Begin(FramePhases.FixedSteps);
        Lifecycle.RunStarts();
        _fixedAccumulator += Time.DeltaTime;
        double fd = Time.FixedDeltaTime;
        int steps = 0;
        while (_fixedAccumulator >= fd && steps < MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= fd;
            Time.FixedTime += fd;
            Lifecycle.FixedStep();
            steps++;
        }
        if (steps == MaxFixedStepsPerFrame) _fixedAccumulator = 0; // fell too far behind: drop the rest
        FrameTimeline.End(span);

        span = FrameTimeline.Begin(FramePhases.Update);
        Lifecycle.RunStarts();
        Lifecycle.Frame();
        FrameTimeline.End(span);
        span = FrameTimeline.Begin(FramePhases.Routines);
        RoutineRunner.StepAll();
        FrameTimeline.End(span);
        span = FrameTimeline.Begin(FramePhases.LateUpdate);
        Lifecycle.LateFrame();
        FrameTimeline.End(span);
        span = FrameTimeline.Begin(FramePhases.SceneChanges);
        Lifecycle.RunDestroys();
        Scenes.RunPendingLoad();
        FrameTimeline.End(span);
        span = FrameTimeline.Begin(FramePhases.Layout);
        try { Tweens.Update(Time.DeltaTime); } catch (Exception e) { Log.Exception(e); }
        RunHooks(LayoutHooksList);
        RunStep(UiSystem.FrameLayoutStep);
        FrameTimeline.End(span);

        if (_device is not null)
        {
            span = FrameTimeline.Begin(FramePhases.Render);
            try { _device.SetVSync(Screen.VSyncCount); _device.BeginFrame(); } catch (Exception e) { Log.Exception(e); }
            try { RenderPipeline.RenderCameras(); } catch (Exception e) { Log.Exception(e); }
            RunHooks(DrawHooksList);
            RunStep(UiSystem.DrawStep);
            FrameTimeline.End(span);
            span = FrameTimeline.Begin(FramePhases.Panels);
            RunHooks(PanelHooksList);
            FrameTimeline.End(span);
            span = FrameTimeline.Begin(FramePhases.Present);
            try { _device.EndFrame(); } catch (Exception e) { Log.Exception(e); }
            FrameTimeline.End(span);
        }
        _options?.Recorder?.EndFrame();
        FrameTimeline.EndFrame();
    }

    /// <summary>
    /// Runs frames until the window closes, the game quits or <paramref name="maxFrames"/> frames ran
    /// (0: no limit), paced to the target frame rate. Returns the number of frames run.
    /// </summary>
    public static int Run(int maxFrames = 0)
    {
        int frames = 0;
        while (Application.IsPlaying && !Application.QuitRequested && !(_device?.CloseRequested ?? false))
        {
            Frame();
            frames++;
            if (frames == 1) StartTrace.Mark("first frame");
            if (maxFrames > 0 && frames >= maxFrames) break;
            if (_options?.FixedFrameTime is null) WaitForNextFrame();
        }
        return frames;
    }

    private static void WaitForNextFrame()
    {
        _nextFrameDue = FramePacer.NextDue(_nextFrameDue, TrueSeconds(), 1.0 / Application.EffectiveFrameRate);
        // Sleep to just before the frame is due, then spin only the last fraction of a millisecond.
        while (true)
        {
            double wait = _nextFrameDue - TrueSeconds();
            if (wait <= SpinThreshold) break;
            PreciseSleep.For(wait - SpinThreshold);
        }
        while (TrueSeconds() < _nextFrameDue) Thread.SpinWait(64);
    }

    private static void RunHooks(List<Action> hooks)
    {
        for (int i = 0; i < hooks.Count; i++) RunStep(hooks[i]);
    }

    private static void RunStep(Action step)
    {
        try { step(); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>True while <see cref="Shutdown"/> destroys the objects: what is destroyed then goes with the game.</summary>
    public static bool IsShuttingDown { get; private set; }

    /// <summary>Destroys every object, saves the preferences and closes the device.</summary>
    public static void Shutdown()
    {
        if (!Application.IsPlaying) return;
        IsShuttingDown = true;
        try { Scenes.DestroyAll(); }
        finally { IsShuttingDown = false; }
        Lifecycle.RunDestroys();
        AudioDevice.Close();
        RoutineRunner.Clear();
        Lifecycle.Reset();
        try { PrefsStore.Save(); } catch (Exception e) { Log.Exception(e); }
        Application.IsPlaying = false;
        InputHooksList.Clear(); LayoutHooksList.Clear(); DrawHooksList.Clear(); PanelHooksList.Clear();
        Log.FlushRepeats();
        Time.SetRealtimeSource(null);
        Input.Attach(null); // the window's clipboard goes with the window
        FrameTimeline.Reset();
        SessionNetwork.End();
        try { RenderPipeline.Reset(); } catch (Exception e) { Log.Exception(e); } // pooled textures go before their device
        NoDeviceBackend.Clear();
        NoDeviceBackend.Recording = true;
        Rendering.UseBackend(NoDeviceBackend); // what outlives the run is freed without a device
        var d = _device;
        _device = null;
        d?.Dispose();
    }
}
