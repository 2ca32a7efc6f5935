using Vorn.Engine.UI;

namespace Vorn.Engine;

/// <summary>
/// Where frames go and where input comes from: a desktop window or nothing at all (headless). The engine
/// calls, once per frame, <see cref="PollInput"/>, reads <see cref="InputSource"/> into <see cref="Input"/>,
/// runs the input hooks and the game, then calls <see cref="BeginFrame"/>, draws the cameras through
/// <see cref="RenderBackend"/>, runs the draw hooks (the overlay canvases), and
/// <see cref="EndFrame"/>. The device keeps <see cref="Screen"/> up to date with its drawing size.
/// </summary>
public interface IGraphicsDevice : IDisposable
{
    /// <summary>"window" or "headless".</summary>
    string Kind { get; }

    /// <summary>The user asked to close (the window's close button).</summary>
    bool CloseRequested { get; }

    /// <summary>Reads window events for this frame (close, resize) before its input is read.</summary>
    void PollInput();

    /// <summary>The device's pointer, keyboard and clipboard.</summary>
    IInputSource InputSource { get; }

    /// <summary>Starts drawing a frame: clears to the background colour.</summary>
    void BeginFrame();

    /// <summary>Draws the overlay and presents the frame.</summary>
    void EndFrame();

    /// <summary>Applies the vertical sync setting (0 is off).</summary>
    void SetVSync(int intervals);

    /// <summary>Where the UI sends what it draws.</summary>
    IUiDrawTarget UiTarget { get; }

    /// <summary>Where cameras, render textures and blits go; a device without one records them (nothing drawn).</summary>
    IRenderBackend RenderBackend => null;

    /// <summary>
    /// While set, every presented frame is also kept for <see cref="SaveScreenshot"/> (set it before the
    /// frames you may want to save; keeping costs a read of the frame).
    /// </summary>
    bool KeepFrames { get; set; }

    /// <summary>Saves the last frame kept (see <see cref="KeepFrames"/>) as a PNG. False (with the reason logged) when there is none.</summary>
    bool SaveScreenshot(string path);
}
