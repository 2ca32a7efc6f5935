using System.Numerics;
using Vorn.Engine.UI;

namespace Vorn.Engine.Tests;

/// <summary>
/// A device for tests that stands for a window: nothing is drawn, and its input source reports what the
/// test holds down (the pointer's button and keys, at a position) the way a platform does, frame by frame.
/// </summary>
public sealed class TestDevice : IGraphicsDevice
{
    public readonly TestInputSource Source = new();

    public string Kind => "test";
    public bool CloseRequested => false;
    public IInputSource InputSource => Source;
    public IUiDrawTarget UiTarget { get; } = new RecordingUiTarget();
    public bool KeepFrames { get; set; }
    public int Frames { get; private set; }
    /// <summary>Every vertical sync setting the engine handed the device, in order.</summary>
    public readonly List<int> VSync = new();

    public void PollInput() => Frames++;
    public void BeginFrame() { }
    public void EndFrame() { }
    public void SetVSync(int intervals) => VSync.Add(intervals);
    public bool SaveScreenshot(string path) => false;
    public void Dispose() { }
}

public sealed class TestInputSource : IInputSource
{
    public Vector2 Position;
    public bool ButtonDown;
    public readonly HashSet<Key> KeysDown = new();
    public string Typed;
    public int Reads;

    public string Clipboard { get; set; } = "";

    public void Read(InputFrame frame)
    {
        Reads++;
        frame.SetPointer(Position, ButtonDown);
        foreach (var k in Enum.GetValues<Key>()) if (k != Key.None) frame.SetKey(k, KeysDown.Contains(k));
        frame.AddText(Typed);
        Typed = null;
    }
}
