namespace Vorn.Engine;

/// <summary>
/// Where frames go: a desktop window or nothing at all (headless). The engine calls, once per frame,
/// <see cref="PollInput"/>, then <see cref="BeginFrame"/>, the draw hooks, and <see cref="EndFrame"/>.
/// The device keeps <see cref="Screen"/> up to date with its drawing size.
/// </summary>
public interface IGraphicsDevice : IDisposable
{
    /// <summary>"window" or "headless".</summary>
    string Kind { get; }

    /// <summary>The user asked to close (the window's close button).</summary>
    bool CloseRequested { get; }

    /// <summary>Reads window events and input for this frame.</summary>
    void PollInput();

    /// <summary>Starts drawing a frame: clears to the background colour.</summary>
    void BeginFrame();

    /// <summary>Draws the overlay and presents the frame.</summary>
    void EndFrame();

    /// <summary>Applies the vertical sync setting (0 is off).</summary>
    void SetVSync(int intervals);

    /// <summary>Saves the last drawn frame as a PNG. False (with the reason logged) when there is none.</summary>
    bool SaveScreenshot(string path);
}
