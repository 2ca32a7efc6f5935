using System.Numerics;

namespace Vorn.Engine;

/// <summary>One recorded frame: how long it lasted, the screen's size and the input the game read in it.</summary>
public sealed class SessionFrame
{
    public double DeltaTime { get; internal set; }
    public int ScreenWidth { get; internal set; }
    public int ScreenHeight { get; internal set; }
    public Vector2 Pointer { get; internal set; }
    public bool PointerHeld { get; internal set; }
    public bool PointerPressed { get; internal set; }
    public bool PointerReleased { get; internal set; }
    public Vector2 Scroll { get; internal set; }
    public int[] Characters { get; internal set; } = [];
    public Key[] KeysHeld { get; internal set; } = [];
    public Key[] KeysPressed { get; internal set; } = [];
    public Key[] KeysReleased { get; internal set; } = [];
    /// <summary>The events the game-server connections handed the game in this frame, by connection number.</summary>
    public List<(int Client, SessionNetworkEvent Event)> NetworkEvents { get; } = new();
}
