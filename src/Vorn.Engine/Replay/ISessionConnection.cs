namespace Vorn.Engine;

/// <summary>A game-server connection a replayed session hands its recorded events to (the WebSocket client is one).</summary>
public interface ISessionConnection
{
    /// <summary>Hands the game a recorded event as if it had come from the server.</summary>
    void ReplayEvent(SessionNetworkEvent e);
}
