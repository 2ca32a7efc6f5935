using System.Diagnostics;
using Raylib_cs;
using Vorn.Engine.UI;
using Image = Raylib_cs.Image;

namespace Vorn.Engine;

/// <summary>
/// A resizable desktop window through raylib. Every frame is drawn straight into the window's back buffer,
/// the debug overlay goes on top of it, and it is presented. While <see cref="KeepFrames"/> is set, the
/// back buffer is read before each swap, so the last frame can be saved. Draw hooks draw with raylib calls
/// between <see cref="BeginFrame"/> and <see cref="EndFrame"/>. Raylib is process-wide: one window device at a time.
/// </summary>
public sealed class RaylibWindowDevice : IGraphicsDevice
{
    public static readonly Raylib_cs.Color DefaultBackgroundColor = new(30, 36, 46, 255);

    private static int _windowOpen;

    private readonly DebugOverlay _overlay = new();
    private readonly FrameGraph _graph = new();
    private readonly GpuResources _gpu;
    private readonly RaylibRenderBackend _backend;
    private readonly RaylibUiRenderer _ui;
    private readonly RaylibOverlayCanvas _canvas;
    private bool _drawing;
    private byte[] _kept = [];
    private int _keptWidth, _keptHeight;
    private int _vsync;
    private bool _disposed;
    private readonly WindowAreaReader _areaReader = new();
    private readonly RaylibInput _input = new();

    /// <summary>
    /// Opens the window (portrait 540 × 960 unless told otherwise), multisampled 4x when
    /// <paramref name="antiAliasing"/> is above 0 (raylib offers 4x only, and only before the window opens).
    /// </summary>
    /// <exception cref="InvalidOperationException">Another window device is open, or no window could be made.</exception>
    public RaylibWindowDevice(string title, int width = 540, int height = 960, int antiAliasing = 0)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a window needs a positive size");
        if (Interlocked.CompareExchange(ref _windowOpen, 1, 0) != 0)
        {
            _overlay.Dispose();
            _graph.Dispose();
            throw new InvalidOperationException("A window is already open: only one window device can exist at a time");
        }
        try
        {
            WindowSystemPreload.Wait();
            if (DisplayProbe.WhyNoDisplay() is string why)
                throw new InvalidOperationException($"The window cannot be opened: {why}. Run with --headless, or under xvfb-run");
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning); // raylib's own start-up chatter stays off the console
            int samples = QualitySettings.Normalise(antiAliasing);
            Raylib.SetConfigFlags(samples > 0 ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow);
            // Raylib saves a screenshot on F12 (a key that belongs to the game) into the folder that was current when
            // the window opened: let that be a scratch folder of its own, not the game's folder.
            string current = Environment.CurrentDirectory;
            Environment.CurrentDirectory = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "vorn-window")).FullName;
            try { Raylib.InitWindow(width, height, string.IsNullOrEmpty(title) ? "Vorn" : title); }
            finally { Environment.CurrentDirectory = current; }
            WindowSystemPreload.Release();
            if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there a display?)");
            Raylib.SetTargetFPS(0);                 // the engine paces frames itself
            Raylib.SetExitKey(KeyboardKey.Null);    // Escape belongs to the game
            var gl = new GlDirect(GlLoader.Open(out string noGl));
            if (noGl is not null) Log.Error($"RENDER: GL cannot be reached ({noGl}): sprite masks, depth clears and large sprite batches draw nothing");
            else if (gl.Missing.Count > 0) Log.Warning($"RENDER: this GL context lacks {string.Join(", ", gl.Missing)}: what needs them draws nothing");
            GraphicsApiInfo.Fill(gl);
            _gpu = new GpuResources(gl);
            _backend = new RaylibRenderBackend(_gpu);
            _ui = new RaylibUiRenderer(_gpu);
            _canvas = new RaylibOverlayCanvas(_gpu);
            QualitySettings.SetWindowAntiAliasing(samples);
            Screen.Dpi = 96f * Raylib.GetWindowScaleDPI().X;
            UpdateScreenSize();
        }
        catch
        {
            _overlay.Dispose();
            _graph.Dispose();
            Volatile.Write(ref _windowOpen, 0);
            throw;
        }
    }

    public string Kind => "window";

    public bool CloseRequested { get; private set; }

    /// <summary>The window's mouse, keyboard and the system clipboard.</summary>
    public IInputSource InputSource => _input;

    /// <summary>The colour each frame starts from.</summary>
    public Raylib_cs.Color BackgroundColor { get; set; } = DefaultBackgroundColor;

    public DebugOverlay Overlay => _overlay;

    /// <summary>The frame-time graph, toggled by F2 in development.</summary>
    public FrameGraph Graph => _graph;

    public IUiDrawTarget UiTarget => _ui;

    /// <summary>Cameras, render textures and blits through rlgl.</summary>
    public IRenderBackend RenderBackend => _backend;

    public bool KeepFrames { get; set; }

    public void PollInput()
    {
        // Window events were read at the end of the previous frame (raylib polls while presenting).
        if (Raylib.IsKeyPressed(KeyboardKey.F1)) _overlay.Toggle();
        if (Raylib.IsKeyPressed(KeyboardKey.F2) && Application.Platform == RuntimePlatform.Development) _graph.Toggle();
        CloseRequested = Raylib.WindowShouldClose();
        UpdateScreenSize();
    }

    public void BeginFrame()
    {
        if (_drawing) return;
        Raylib.BeginDrawing();
        _drawing = true;
        // Clearing is most of an empty frame's cost on a software rasteriser: what a camera clears anyway, or
        // what nothing will test, is left.
        var clear = RenderPipeline.ScreenClearNeeded();
        if (clear != ScreenClear.Nothing)
        {
            var c = BackgroundColor;
            Rlgl.ClearColor(c.R, c.G, c.B, c.A);
            bool all = clear == ScreenClear.Everything;
            if (!_gpu.Gl.Clear(color: true, depth: all, stencil: all)) Rlgl.ClearScreenBuffers();
        }
        RaylibRenderBackend.RestoreScreen(); // the whole window, in its real pixels (raylib's own viewport may be of the size asked for)
    }

    public void EndFrame()
    {
        if (!_drawing) return;
        _overlay.FrameEnded(Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency);
        _overlay.Draw(_canvas, Screen.Width, Screen.Height);
        _graph.Draw(_canvas, Screen.Width, Screen.Height);
        if (KeepFrames) KeepFrame();
        Raylib.EndBlendMode();
        Raylib.EndDrawing();
        _drawing = false;
    }

    /// <summary>Reads the finished frame from the back buffer, before the swap leaves it undefined.</summary>
    private unsafe void KeepFrame()
    {
        Rlgl.DrawRenderBatchActive();
        int w = Screen.Width, h = Screen.Height;
        if (w <= 0 || h <= 0) return;
        byte* px = Rlgl.ReadScreenPixels(w, h); // top row first, alpha set to opaque
        if (px == null) return;
        try
        {
            if (_kept.Length != w * h * 4) _kept = new byte[w * h * 4];
            new ReadOnlySpan<byte>(px, _kept.Length).CopyTo(_kept);
            _keptWidth = w;
            _keptHeight = h;
        }
        finally
        {
            Raylib.MemFree(px);
        }
    }

    public void SetVSync(int intervals)
    {
        int wanted = intervals > 0 ? 1 : 0; // raylib swaps on every blank or none
        if (wanted == _vsync) return;
        _vsync = wanted;
        if (wanted == 1) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
    }

    /// <summary>Saves the last frame kept (overlay included) as a PNG; makes the folder.</summary>
    public unsafe bool SaveScreenshot(string path)
    {
        if (_keptWidth == 0)
        {
            Log.Warning(KeepFrames ? "RENDER: No frame was drawn yet: there is nothing to save as a screenshot"
                : "RENDER: No frame was kept: set KeepFrames before the frames to save as a screenshot");
            return false;
        }
        if (string.IsNullOrWhiteSpace(path))
        {
            Log.Warning("RENDER: A screenshot needs a file path");
            return false;
        }
        int size = 0;
        byte* png;
        fixed (byte* data = _kept)
        fixed (byte* type = ".png\0"u8)
        {
            var image = new Image { Data = data, Width = _keptWidth, Height = _keptHeight, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            png = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
        }
        if (png == null || size <= 0)
        {
            Log.Warning("RENDER: The screenshot could not be encoded as PNG");
            return false;
        }
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, new ReadOnlySpan<byte>(png, size));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"RENDER: The screenshot could not be saved to '{path}': {e.Message}");
            return false;
        }
        finally
        {
            Raylib.MemFree(png);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _overlay.Dispose();
        _graph.Dispose();
        if (_drawing) Raylib.EndDrawing();
        Raylib.CloseWindow();
        QualitySettings.SetWindowAntiAliasing(0);
        _gpu.Forget(); // the GL context took the GPU objects with it
        _ui.Reset();
        _backend.Reset();
        Volatile.Write(ref _windowOpen, 0);
    }

    /// <summary>
    /// The screen is the window's framebuffer in pixels (larger than the window's size on high-DPI screens),
    /// and the pointer is scaled from window units to it; a minimised window reports 0: the last size is kept.
    /// </summary>
    private void UpdateScreenSize()
    {
        var area = _areaReader.Read();
        if (!area.IsKnown) return;
        _input.Area = area;
        Screen.SetSize(area.PixelWidth, area.PixelHeight);
    }
}
