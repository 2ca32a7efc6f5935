using System.Diagnostics;
using System.Text.Json;
using LibVorn;
using Vorn.Engine;
using Vorn.Lua;

namespace Game;

/// <summary>
/// The game host: owns the script state. On creation it settles the device id; on start it reads the
/// safe area from the native SDK, builds the script state, runs the entry module "main" from the
/// built-in resources and binds the script frame functions, which it then calls every fixed step,
/// frame and late frame with the elapsed seconds. A restart tears the state down and reloads scene 0.
/// </summary>
/// <remarks>
/// <see cref="ReStart"/> is the one restart request every caller uses (in development F5 makes it). A restart
/// mounts the built-in resources again, so scripts and scenes are read as they are on disk. The entry module
/// and the frame functions run under game.json's "scriptTimeLimit" (<see cref="GameSettings.ScriptTimeLimit"/>);
/// a frame function stopped by it is not called again until a restart.
/// </remarks>
public sealed partial class GameMain : Component
{
    public LuaEnv luaenv;
    public LuaUpdateDelegate luaFixedUpdate;
    public LuaUpdateDelegate luaUpdate;
    public LuaUpdateDelegate luaLateUpdate;
    public double lastFixedMs;
    public double lastMs;
    public double lastLateMs;
    public readonly Stopwatch sw = new();

    // Process-wide: these keep their values across restarts.
    /// <summary>What the entry module raised at the last start; null when it ran. Not visible to scripts.</summary>
    internal static Exception entryFailure;

    /// <summary>True while modules are read from the built-in resources (during "require 'main'").</summary>
    public static bool isLoadFromResources;
    /// <summary>The safe area in screen pixels (outside the notch and home-bar insets).</summary>
    public static Rect safeRect;
    internal static bool restart;
    /// <summary>The error-report server's address; reports go to it.</summary>
    public static string reportUrl = "";
    /// <summary>The channel or agent name the game reports under.</summary>
    public static string agent = "";
    /// <summary>The version of the installed package, sent with error reports.</summary>
    public static string bundleVersion = "";
    /// <summary>The player's role id, sent with error reports.</summary>
    public static string roleId = "";
    /// <summary>This device's id: 32 hex digits, "_", Unix seconds in hex, "_", 8 random hex digits.</summary>
    public static string deviceId = "";
    internal static int errorCount;
    /// <summary>The most bytes the Lua state may hold (game.json "luaMemoryLimit").</summary>
    internal static long luaMemoryLimit = LuaEnv.DefaultMemoryLimit;
    /// <summary>Seconds a frame function may run before it is stopped (game.json "scriptTimeLimit"); 0: the platform's default.</summary>
    internal static int scriptTimeLimit;
    /// <summary>The limit in development when the game sets none: long enough for any real frame, short enough to wait for.</summary>
    internal const int DevelopmentTimeLimit = 5;

    /// <summary>Seconds since the host started.</summary>
    public double GetRunTime() => NowMs() / 1000.0;

    private double _startRealtime;

    /// <summary>
    /// The stopwatch's milliseconds; while a session is recorded or replayed, the frames' own seconds
    /// since the host started instead, so a replay hands the scripts the times the recording did.
    /// </summary>
    private double NowMs() => Vorn.Engine.Engine.FollowsFrameTimes
        ? (Time.RealtimeAsDouble - _startRealtime) * 1000.0
        : sw.Elapsed.TotalMilliseconds;

    /// <summary>Requests a restart after this frame's updates; several requests make one restart.</summary>
    public static void ReStart() => restart = true;

    /// <summary>True for none and for a destroyed engine object.</summary>
    public static bool IsNil(object obj) => obj.IsNull();

    /// <summary>Only meaningful in the web mini-game build; always the empty text here.</summary>
    public static string GetWXSystemInfo(string key) => "";

    /// <summary>
    /// Puts camera <paramref name="b"/> into the overlay stack of base camera <paramref name="a"/> at
    /// <paramref name="index"/> (0: drawn first after <paramref name="a"/>; clamped to the stack); <paramref name="b"/>
    /// becomes an overlay camera and moves if it was in the stack already.
    /// </summary>
    public static void AddCameraStack(Camera a, Camera b, int index)
    {
        if (a.IsNull() || b.IsNull()) throw new ArgumentException("AddCameraStack needs two cameras");
        if (a.RenderType != CameraRenderType.Base)
            throw new ArgumentException($"AddCameraStack: camera '{a.SceneObject?.Name}' is an overlay camera: only a base camera has a camera stack");
        if (ReferenceEquals(a, b)) throw new ArgumentException($"AddCameraStack: camera '{a.SceneObject?.Name}' cannot be in its own stack");
        b.RenderType = CameraRenderType.Overlay;
        a.CameraStack.Remove(b);
        a.CameraStack.Insert(Math.Clamp(index, 0, a.CameraStack.Count), b);
    }

    /// <summary>Stencil comparisons written into materials: the numbers the game's shaders read.</summary>
    public const int StencilEqual = 3, StencilNotEqual = 6, StencilAlways = 8;

    /// <summary>
    /// Sets the sprite-mask behaviour of a whole object tree (every depth, siblings in order): on each object's
    /// first renderer, a sprite takes <paramref name="mask"/> as its mask interaction, and a mesh or particle
    /// renderer has "_StencilComp" and "_Stencil" written into every one of its own materials.
    /// </summary>
    public static void SetMaskInteraction(Transform transform, int mask, int stencilId)
    {
        if (transform.IsNull()) throw new ArgumentException("SetMaskInteraction needs a transform");
        var (comp, stencil) = mask switch
        {
            2 => (StencilNotEqual, stencilId),
            1 => (StencilEqual, stencilId),
            _ => (StencilAlways, 0),
        };
        var interaction = mask is 1 or 2 ? (SpriteMaskInteraction)mask : SpriteMaskInteraction.None;
        var pending = new Stack<Transform>();
        pending.Push(transform);
        while (pending.Count > 0)
        {
            var t = pending.Pop();
            switch (t.SceneObject.GetComponent<Renderer>())
            {
                case SpriteRenderer sprite:
                    sprite.MaskInteraction = interaction;
                    break;
                case MeshRenderer or ParticleSystemRenderer:
                    foreach (var m in t.SceneObject.GetComponent<Renderer>().Materials)
                    {
                        m.SetInt("_StencilComp", comp);
                        m.SetInt("_Stencil", stencil);
                    }
                    break;
            }
            for (int i = t.ChildCount - 1; i >= 0; i--) pending.Push(t.GetChild(i));
        }
    }

    /// <summary>Sets the shadow casting mode of an object's renderer, and of its descendants down to <paramref name="maxLevel"/> levels below it.</summary>
    public static void SetShadow(Transform transform, int mode, int maxLevel = 2)
    {
        if (transform.IsNull()) throw new ArgumentException("SetShadow needs a transform");
        if (mode is < 0 or > 3) throw new ArgumentException($"SetShadow: shadow casting mode {mode} is not 0 (off), 1 (on), 2 (two-sided) or 3 (shadows only)");
        var pending = new Stack<(Transform, int)>();
        pending.Push((transform, maxLevel));
        while (pending.Count > 0)
        {
            var (t, levels) = pending.Pop();
            var renderer = t.SceneObject.GetComponent<Renderer>();
            if (renderer is not null) renderer.ShadowCastingMode = (ShadowCastingMode)mode;
            if (levels <= 0) continue;
            for (int i = t.ChildCount - 1; i >= 0; i--) pending.Push((t.GetChild(i), levels - 1));
        }
    }

    /// <summary>The scale at which the 1024 × 1820 design frame fits a w × h screen, at most 1.</summary>
    public static double CalcRatio(double w, double h)
    {
        double r = w / h > 0.5626373626373626 ? 1820.0 / h : 1024.0 / w;
        return Math.Min(r, 1.0);
    }

    protected override void OnCreated()
    {
        if (PrefsStore.HasKey("deviceId"))
            deviceId = PrefsStore.GetString("deviceId");
        else
        {
            deviceId = NewDeviceId();
            PrefsStore.SetString("deviceId", deviceId);
        }
        Log.Info("deviceId: " + deviceId);
    }

    /// <summary>Digest of the machine's facts, the Unix time and a random part, joined by "_".</summary>
    internal static string NewDeviceId()
    {
        string facts = string.Format("{0}{1}{2}{3}{4}{5}{6}{7}{8}{9}{10}{11}{12}{13}",
            SystemInfo.DeviceModel, SystemInfo.DeviceType, SystemInfo.DeviceUniqueIdentifier,
            SystemInfo.GraphicsDeviceId, SystemInfo.GraphicsDeviceName, SystemInfo.GraphicsDeviceType,
            SystemInfo.GraphicsDeviceVendor, SystemInfo.GraphicsDeviceVendorId, SystemInfo.GraphicsDeviceVersion,
            SystemInfo.GraphicsMemorySize, SystemInfo.ProcessorCount, SystemInfo.ProcessorFrequency,
            SystemInfo.ProcessorType, SystemInfo.SystemMemorySize);
        string time = DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString("x");
        string random = System.Random.Shared.Next(0x10000000, 0x7fffffff).ToString("x");
        return MD5.MD5FromString(facts) + "_" + time + "_" + random;
    }

    protected override void OnStarted()
    {
        Screen.VSyncCount = 0;
        Screen.SleepTimeout = Screen.NeverSleep;
        sw.Start();
        _startRealtime = Time.RealtimeAsDouble;

        var bridge = PlatAdapter.GetInstance();
        if (bridge is null)
            Log.Warning("GameMain: scene 0 has no native bridge (Game.PlatAdapter beside Game.GameMain): native SDK calls answer \"\"");
        string winInfo = bridge?.JsonCall("getWinInfo", "", 0) ?? "";
        Log.Info("====andWinInfoStr:" + winInfo);
        safeRect = Screen.SafeArea;
        if (winInfo != "") ApplyWinInfo(JsonSerializer.Deserialize(winInfo, AndWinInfoJson.Default.AndWinInfo));

        LuaStart();
    }

    /// <summary>Safe area from the SDK's insets, scaled to the current screen height.</summary>
    internal static void ApplyWinInfo(AndWinInfo info)
    {
        if (info is null) return;
        if (info.screenHeight <= 0)
        {
            // A reply without a screen height cannot be scaled; keep the engine's safe area.
            Log.Warning("getWinInfo: screenHeight missing or not positive; the engine's safe area is kept");
            return;
        }
        float h = Screen.Height;
        safeRect.Y = (float)info.safeBottom / info.screenHeight * h;
        safeRect.Height = h - (float)info.safeTop / info.screenHeight * h - safeRect.Y;
    }

    private void LuaStart()
    {
        luaenv = new LuaEnv(ScriptBindings.Table, LuaMemoryRoom.LimitFor(luaMemoryLimit));
        StartTrace.Mark("script state made");
        // A recorded or replayed session seeds the scripts' random numbers with the recording's seed.
        var opts = Vorn.Engine.Engine.Options;
        if ((opts?.Recorder?.Header ?? opts?.Player?.Header) is { } session) luaenv.DoString($"math.randomseed({session.Seed})", "=[host]");
        ScriptStateEvents.RaiseCreated(luaenv);
        int model = AssetMgr.GetAssetModel();
        if (model == AssetMgr.AssetModelFile || model == AssetMgr.AssetModelWebGLFile)
            luaenv.AddLoader(CustomLoader_File);
        else
            luaenv.AddLoader(CustomLoader_Bundle);
        FrameworkModules.Install(luaenv);
        AssetMgr.isUpdate = true;
        int limit = scriptTimeLimit > 0 ? scriptTimeLimit
            : Application.Platform == RuntimePlatform.Development ? DevelopmentTimeLimit : 0;
        if (limit > 0) luaenv.CallLimit = TimeSpan.FromSeconds(limit);

        isLoadFromResources = true;
        luaenv.MarkHostChunk("chunk"); // error tracebacks show the game's frames, not this chunk's
        entryFailure = null;
        try
        {
            using (luaenv.Watch("main")) luaenv.DoString("require 'main'", "chunk");
        }
        catch (Exception e)
        {
            entryFailure = e; // the engine logs it; a player's build ends on it (GameLauncher)
            throw;
        }
        isLoadFromResources = false;
        StartTrace.Mark("entry module run");

        luaFixedUpdate = luaenv.GetGlobal<LuaUpdateDelegate>("FixedUpdate");
        luaUpdate = luaenv.GetGlobal<LuaUpdateDelegate>("Update");
        luaLateUpdate = luaenv.GetGlobal<LuaUpdateDelegate>("LateUpdate");
    }

    protected override void OnFixedStep()
    {
        if (luaFixedUpdate is null) return;
        CallFrameFunction(ref luaFixedUpdate, "FixedUpdate", FramePhases.ScriptFixedUpdate, ref lastFixedMs);
    }

    /// <summary>
    /// Calls a frame function with the seconds since its last call, under the watchdog and on the frame timeline.
    /// One the watchdog stopped is dropped (set to null) and not called again until a restart.
    /// </summary>
    private void CallFrameFunction(ref LuaUpdateDelegate function, string name, string phase, ref double lastCallMs)
    {
        double now = NowMs();
        int overruns = luaenv.Overruns;
        int span = FrameTimeline.Begin(phase);
        try
        {
            using (luaenv.Watch(name)) function((now - lastCallMs) / 1000.0);
        }
        catch (Exception e)
        {
            if (!StoppedByWatchdog(overruns)) throw; // the watch has ended here, so its count is known
            function = null;
            Stopped(e, name);
            return;
        }
        finally { FrameTimeline.End(span); }

        lastCallMs = now;
    }

    /// <summary>
    /// True when the watchdog stopped the frame function just called. It is then not called again until a
    /// restart, so the window stays responsive (and F5 reaches the host) instead of every frame waiting out the limit.
    /// </summary>
    private bool StoppedByWatchdog(int overrunsBefore) =>
        luaenv is { IsDisposed: false } && luaenv.Overruns != overrunsBefore;

    private static void Stopped(Exception e, string function)
    {
        Log.Exception(e);
        Log.Warning($"GameMain: {function} was stopped and is no longer called" +
                    (Application.Platform == RuntimePlatform.Development ? "; press F5 to restart the game" : ""));
    }

    protected override void OnFrame()
    {
        // The development key: F5 restarts the game (its scripts are read again).
        if (Application.Platform == RuntimePlatform.Development && Input.IsKeyPressed(Key.F5)) ReStart();
        luaenv?.Tick();
        if (luaUpdate is null) return;
        CallFrameFunction(ref luaUpdate, "Update", FramePhases.ScriptUpdate, ref lastMs);
    }

    protected override void OnLateFrame()
    {
        if (restart)
        {
            restart = false;
            Restart();
            return;
        }
        if (luaLateUpdate is null) return;
        CallFrameFunction(ref luaLateUpdate, "LateUpdate", FramePhases.ScriptLateUpdate, ref lastLateMs);
    }

    private void Restart()
    {
        // The restarted game is a new try: its first error is told again and shown on the panel.
        Log.FlushRepeats();
        ErrorPanel.Current?.Clear();
        LuaStop();
        Tweens.KillAll();
        Tweens.ClearPools();
        AssetMgr.UnloadAll();
        BuiltinResources.Mount(BuiltinResources.Root); // the scripts and scenes as they are on disk now
        Scenes.LoadScene(0);
    }

    /// <summary>Clears the frame functions, calls the script's "Stop" and disposes the state.</summary>
    public void LuaStop()
    {
        luaFixedUpdate = null;
        luaUpdate = null;
        luaLateUpdate = null;
        if (luaenv is null) return;
        try
        {
            luaenv.GetFunction("Stop")?.Call();
        }
        catch (Exception e)
        {
            Log.Warning(e.Message);
        }
        ScriptStateEvents.RaiseClosing(luaenv);
        try
        {
            luaenv.Dispose();
        }
        catch (Exception e)
        {
            Log.Warning(e.Message);
        }
        luaenv = null;
    }

    protected override void OnDestroyed()
    {
        if (luaenv is null) return;
        // A restart has stopped the scripts already, and at shutdown the game ends with its host; any other
        // destruction (a script destroying the host, a scene load without one) silently ends the frame calls.
        if (!Vorn.Engine.Engine.IsShuttingDown)
            Log.Error($"GameMain: the game host '{SceneObject?.Name}' was destroyed; scripts no longer get frame calls");
        LuaStop();
    }
}
