namespace Vorn.Engine;

/// <summary>
/// The game-server connections of a recorded or replayed session. Recording, every event a connection
/// (a WebSocket client) hands the game (opened, a message, an error, closed) is written with the frame it came in;
/// replaying, no connection is made: the recorded events reach the clients the game makes, in the order it
/// makes them, in the same frames, and what the game sends goes nowhere. Main thread only.
/// </summary>
internal static class SessionNetwork
{
    private static readonly Dictionary<int, ISessionConnection> Clients = new();
    private static SessionRecorder _recorder;
    private static SessionPlayer _player;
    private static int _next;

    /// <summary>Whether connections are replayed from a recording (no socket is opened).</summary>
    public static bool Replaying => _player is not null;

    public static void Begin(SessionRecorder recorder, SessionPlayer player)
    {
        _recorder = recorder;
        _player = player;
        _next = 0;
        Clients.Clear();
    }

    public static void End() => Begin(null, null);

    /// <summary>A new client's number in the session (the order the game makes them), or -1 outside a session.</summary>
    public static int Register(ISessionConnection client)
    {
        if (_recorder is null && _player is null) return -1;
        int n = _next++;
        Clients[n] = client;
        return n;
    }

    /// <summary>A client is about to hand an event to the game: the recording keeps it.</summary>
    public static void Delivered(int client, SessionNetworkEvent e)
    {
        if (client >= 0) _recorder?.AddNetworkEvent(client, e);
    }

    /// <summary>The frame's recorded events, queued on their clients for this frame's delivery.</summary>
    public static void Replay(SessionFrame frame)
    {
        foreach (var (client, e) in frame.NetworkEvents)
        {
            if (Clients.TryGetValue(client, out var c)) c.ReplayEvent(e);
            else Log.Warning($"REPLAY: a recorded event for connection {client + 1}, which the game has not made (it does not do the same as the recording)");
        }
    }
}
