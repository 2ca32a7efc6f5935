using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Vorn.Engine;

namespace Game;

/// <summary>
/// The debug adapter protocol's wire: a listener on the loopback address only, one client at a time,
/// messages framed by a "Content-Length" header. A reader thread queues the client's requests for the main
/// thread; any thread may send (one at a time).
/// </summary>
public sealed class DebugConnection : IDisposable
{
    private readonly TcpListener _listener;
    private readonly BlockingCollection<JsonObject> _requests = new();
    private readonly object _sendGate = new();
    private readonly Thread _acceptThread;
    private volatile NetworkStream _stream;
    private volatile bool _closed;
    private int _seq;

    /// <summary>Listens on 127.0.0.1:<paramref name="port"/> (0: any free port).</summary>
    public DebugConnection(int port)
    {
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _acceptThread = new Thread(AcceptLoop) { IsBackground = true, Name = "debug adapter" };
        _acceptThread.Start();
    }

    /// <summary>The port listened on.</summary>
    public int Port { get; }

    /// <summary>Whether a client is connected now.</summary>
    public bool HasClient => _stream is not null;

    /// <summary>Raised on the reader thread when a client goes away.</summary>
    public event Action Disconnected;

    /// <summary>The next request, waiting at most <paramref name="timeoutMs"/> (0: only one already there); null when none came.</summary>
    public JsonObject NextRequest(int timeoutMs) => _requests.TryTake(out var r, timeoutMs) ? r : null;

    private void AcceptLoop()
    {
        while (!_closed)
        {
            TcpClient client;
            try { client = _listener.AcceptTcpClient(); }
            catch (Exception) when (_closed) { return; }
            catch (SocketException) { continue; }
            if (_stream is not null) { client.Dispose(); continue; } // one client at a time
            client.NoDelay = true;
            _stream = client.GetStream();
            Log.Print("DEBUG: a debugger attached");
            try { ReadLoop(_stream); }
            catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidDataException or System.Text.Json.JsonException) { }
            _stream = null;
            client.Dispose();
            if (!_closed)
            {
                Log.Print("DEBUG: the debugger went away");
                Disconnected?.Invoke();
            }
        }
    }

    private void ReadLoop(Stream s)
    {
        var header = new StringBuilder();
        while (!_closed)
        {
            header.Clear();
            int length = -1;
            // Headers end with an empty line; only Content-Length matters.
            while (true)
            {
                string line = ReadLine(s, header);
                if (line is null) return;
                if (line.Length == 0) break;
                if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)
                    && int.TryParse(line.AsSpan(15).Trim(), out int n)) length = n;
            }
            if (length < 0 || length > 16 << 20) throw new InvalidDataException("bad Content-Length");
            var body = new byte[length];
            s.ReadExactly(body);
            if (JsonNode.Parse(body) is JsonObject message) _requests.Add(message);
        }
    }

    private static string ReadLine(Stream s, StringBuilder into)
    {
        into.Clear();
        while (true)
        {
            int b = s.ReadByte();
            if (b < 0) return null;
            if (b == '\n') return into.ToString().TrimEnd('\r');
            if (into.Length > 1024) throw new InvalidDataException("header line too long");
            into.Append((char)b);
        }
    }

    /// <summary>Answers <paramref name="request"/>.</summary>
    public void Respond(JsonObject request, JsonNode body = null, string error = null)
    {
        var message = new JsonObject
        {
            ["type"] = "response",
            ["request_seq"] = request["seq"]?.GetValue<int>() ?? 0,
            ["command"] = request["command"]?.GetValue<string>() ?? "",
            ["success"] = error is null,
        };
        if (error is not null) message["message"] = error;
        if (body is not null) message["body"] = body;
        Send(message);
    }

    /// <summary>Sends an event to the client, if one is connected.</summary>
    public void SendEvent(string name, JsonNode body = null)
    {
        var message = new JsonObject { ["type"] = "event", ["event"] = name };
        if (body is not null) message["body"] = body;
        Send(message);
    }

    private void Send(JsonObject message)
    {
        var stream = _stream;
        if (stream is null) return;
        lock (_sendGate)
        {
            message["seq"] = ++_seq;
            var body = Encoding.UTF8.GetBytes(message.ToJsonString());
            var header = Encoding.ASCII.GetBytes($"Content-Length: {body.Length}\r\n\r\n");
            try
            {
                stream.Write(header);
                stream.Write(body);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        }
    }

    public void Dispose()
    {
        _closed = true;
        _listener.Stop();
        try { _stream?.Close(); } catch (IOException) { }
        _acceptThread.Join(2000);
    }
}
