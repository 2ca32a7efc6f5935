using Vorn.Engine.UI;

namespace Vorn.Engine;

/// <summary>No window and nothing drawn (the UI's draw calls are only counted): the screen keeps the size it was given. For tests, servers and CI.</summary>
public sealed class HeadlessDevice : IGraphicsDevice
{
    public const string NoScreenshotMessage = "RENDER: No frame was drawn: a screenshot needs the window (run without --headless)";

    public HeadlessDevice(int width = 540, int height = 960)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a screen needs a positive size");
        Width = width;
        Height = height;
        Screen.SetSize(width, height);
    }

    public string Kind => "headless";
    public int Width { get; }
    public int Height { get; }
    public bool CloseRequested => false;

    /// <summary>Counts what the UI would draw.</summary>
    public RecordingUiTarget Recorder { get; } = new();
    public IUiDrawTarget UiTarget => Recorder;

    /// <summary>Records the cameras, render textures and blits.</summary>
    public RecordingRenderBackend RenderRecorder { get; } = new();
    public IRenderBackend RenderBackend => RenderRecorder;
    public bool KeepFrames { get; set; }

    /// <summary>No person's input (fake input stands in for it); a clipboard of its own.</summary>
    public IInputSource InputSource { get; } = new HeadlessInput();

    public void PollInput() => Screen.SetSize(Width, Height);
    public void BeginFrame() { }
    public void EndFrame() { }
    public void SetVSync(int intervals) { }

    public bool SaveScreenshot(string path)
    {
        Log.Warning(NoScreenshotMessage);
        return false;
    }

    public void Dispose() { }
}
