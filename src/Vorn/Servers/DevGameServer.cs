using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;
using LibVorn;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Vorn.Cli.Servers;

/// <summary>
/// A WebSocket game server for local development, speaking the game's binary codec: it echoes messages
/// and keeps one chat room that broadcasts every line to everyone connected (see <see cref="GameProtocol"/>).
/// It has no accounts and no security, so it listens on a loopback address only. Every member has its own
/// bounded send queue drained by its own sender, so nobody waits for anybody: a member whose queue is full
/// (it stopped reading) is disconnected with a log line, with a close code when the close can still go out.
/// </summary>
public sealed class DevGameServer : IAsyncDisposable
{
    public const int MaxMessageBytes = 64 * 1024;
    public const int MaxClients = 64;
    public const int MaxNameLength = 24;
    public const int MaxLineLength = 500;

    /// <summary>Messages a member may have waiting before it counts as fallen behind.</summary>
    public const int SendQueueLength = 256;

    private static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(2);

    private readonly record struct Outgoing(byte[] Bytes, WebSocketMessageType Type);

    private sealed class Client(WebSocket socket, string name)
    {
        public readonly WebSocket Socket = socket;
        public readonly Channel<Outgoing> Queue = Channel.CreateBounded<Outgoing>(
            new BoundedChannelOptions(SendQueueLength) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
        public readonly TaskCompletionSource FellBehind = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public string Name = name;
        public bool InRoom;
    }

    private readonly object _gate = new();
    private readonly List<Client> _clients = new();
    private readonly Action<string> _log;
    private WebApplication _app;
    private long _lineNumber;
    private int _guests;

    private DevGameServer(Action<string> log) => _log = log ?? (_ => { });

    public int Port { get; private set; }
    public string Url => $"ws://127.0.0.1:{Port}";

    /// <summary>Runs the server until <paramref name="ct"/> is cancelled, telling what happens on standard output.</summary>
    public static async Task RunAsync(string host, int port, CancellationToken ct)
    {
        await using var server = await StartAsync(host, port, Console.WriteLine, ct);
        Console.WriteLine($"Game server on ws://{host}:{server.Port} (echo: type {GameProtocol.Echo}; chat: join {GameProtocol.Join}, say {GameProtocol.Say}). Ctrl+C stops it.");
        try { await Task.Delay(Timeout.Infinite, ct); }
        catch (OperationCanceledException) { }
    }

    /// <summary>Starts the server on <paramref name="host"/> (a loopback address) and <paramref name="port"/> (0: any free port).</summary>
    public static async Task<DevGameServer> StartAsync(string host, int port, Action<string> log = null, CancellationToken ct = default)
    {
        if (!IPAddress.TryParse(host, out var address) || !IPAddress.IsLoopback(address))
            throw new ArgumentException($"the development game server listens on a loopback address only (127.0.0.1), not '{host}'", nameof(host));
        if (port is < 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(port), "a port is 0 to 65535");

        var server = new DevGameServer(log);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(address, port));
        var app = builder.Build();
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(30) });
        app.Run(server.HandleAsync); // any path: "ws://host:port" and "ws://host:port/8001" alike
        await app.StartAsync(ct);
        server._app = app;
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.Port = new Uri(bound).Port;
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        if (_app is null) return;
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        try { await _app.StopAsync(cts.Token); } catch (OperationCanceledException) { }
        await _app.DisposeAsync();
        _app = null;
    }

    private async Task HandleAsync(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = 400;
            await context.Response.WriteAsync("This is a WebSocket game server for development.");
            return;
        }
        Client client;
        lock (_gate)
        {
            if (_clients.Count >= MaxClients) { context.Response.StatusCode = 503; return; }
        }
        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        lock (_gate)
        {
            client = new Client(socket, "guest-" + ++_guests);
            _clients.Add(client);
        }
        _log($"{client.Name} connected");
        var sending = SendLoopAsync(client);
        var serving = ServeAsync(client, context.RequestAborted);
        (WebSocketCloseStatus Status, string Reason)? close;
        try
        {
            close = await Task.WhenAny(serving, client.FellBehind.Task) == serving
                ? await serving
                : (WebSocketCloseStatus.PolicyViolation, $"fell behind: more than {SendQueueLength} messages waiting");
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or InvalidOperationException or IOException)
        {
            close = null; // the client went away without a close
        }
        bool wasInRoom;
        lock (_gate)
        {
            _clients.Remove(client);
            wasInRoom = client.InRoom;
        }
        // What is queued still goes out, for a little while; then the close, if the socket can still take it.
        // A member that fell behind gets its close only when the send it is stuck in goes out at once.
        client.Queue.Writer.TryComplete();
        var drain = client.FellBehind.Task.IsCompleted ? TimeSpan.FromMilliseconds(200) : CloseWait;
        bool closed = false;
        if (close is { } c && await Finishes(sending, drain))
        {
            try
            {
                await socket.CloseOutputAsync(c.Status, c.Reason, CancellationToken.None).WaitAsync(CloseWait);
                closed = true;
            }
            catch (Exception e) when (e is WebSocketException or TimeoutException or ObjectDisposedException or InvalidOperationException or IOException) { }
        }
        if (!closed || !serving.IsCompleted) socket.Abort();
        await Task.WhenAll(Quietly(sending), Quietly(serving));
        _log($"{client.Name} disconnected");
        if (wasInRoom) Broadcast(Presence(GameProtocol.Left, client.Name));
    }

    private static async Task<bool> Finishes(Task task, TimeSpan within) => await Task.WhenAny(task, Task.Delay(within)) == task;

    private static async Task Quietly(Task task)
    {
        try { await task; }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or InvalidOperationException or ObjectDisposedException or IOException) { }
    }

    /// <summary>Reads the member's messages until it closes; returns the close to answer with.</summary>
    private async Task<(WebSocketCloseStatus, string)> ServeAsync(Client client, CancellationToken ct)
    {
        var ws = client.Socket;
        var buffer = new byte[4096];
        var reader = new MsgHelper();
        while (true)
        {
            int count = 0;
            ValueWebSocketReceiveResult r;
            do
            {
                if (count == buffer.Length)
                {
                    if (buffer.Length >= MaxMessageBytes)
                        return (WebSocketCloseStatus.MessageTooBig, $"messages are at most {MaxMessageBytes} bytes");
                    Array.Resize(ref buffer, buffer.Length * 2);
                }
                r = await ws.ReceiveAsync(buffer.AsMemory(count), ct);
                count += r.Count;
            } while (!r.EndOfMessage && r.MessageType != WebSocketMessageType.Close);

            if (r.MessageType == WebSocketMessageType.Close) return (WebSocketCloseStatus.NormalClosure, "");
            if (r.MessageType == WebSocketMessageType.Text)
            {
                SendText(client, "text messages are not part of this protocol: send binary messages");
                continue;
            }
            var message = buffer[..count];
            reader.InitReadBuf(message, (uint)count);
            HandleMessage(client, reader, message);
        }
    }

    private void HandleMessage(Client client, MsgHelper reader, byte[] message)
    {
        int type = reader.ReadUInt16();
        switch (type)
        {
            case GameProtocol.Echo:
                Send(client, message);
                break;
            case GameProtocol.Join:
            {
                string name = Clean(Text(reader.ReadStr()), MaxNameLength);
                lock (_gate)
                {
                    if (name.Length > 0) client.Name = name;
                    client.InRoom = true;
                }
                _log($"{client.Name} joined the chat");
                Broadcast(Presence(GameProtocol.Joined, client.Name));
                break;
            }
            case GameProtocol.Say:
            {
                string text = Clean(Text(reader.ReadStr()), MaxLineLength);
                long number;
                lock (_gate)
                {
                    client.InRoom = true;
                    number = ++_lineNumber;
                }
                Broadcast(Build(m =>
                {
                    m.WriteUInt16(GameProtocol.ChatLine);
                    m.WriteNumber(number);
                    m.WriteStr(Encoding.UTF8.GetBytes(client.Name));
                    m.WriteStr(Encoding.UTF8.GetBytes(text));
                }));
                break;
            }
            default:
                Send(client, Build(m =>
                {
                    m.WriteUInt16(GameProtocol.Error);
                    m.WriteStr(Encoding.UTF8.GetBytes($"unknown message type {type}"));
                }));
                break;
        }
    }

    private byte[] Presence(byte kind, string name)
    {
        int people;
        lock (_gate) people = _clients.Count(c => c.InRoom);
        return Build(m =>
        {
            m.WriteUInt16(GameProtocol.Presence);
            m.WriteUInt8(kind);
            m.WriteStr(Encoding.UTF8.GetBytes(name));
            m.WriteNumber(people);
        });
    }

    private static byte[] Build(Action<MsgHelper> write)
    {
        var m = new MsgHelper();
        m.InitWriteBuf();
        write(m);
        return m.WriteBuffer()[..(int)m.WriteBufferLength()];
    }

    private static string Text(byte[] bytes) => bytes is null ? "" : Encoding.UTF8.GetString(bytes);

    /// <summary>Trims a name or line, drops control characters and cuts it to a length.</summary>
    private static string Clean(string s, int max)
    {
        var kept = new string(s.Where(ch => !char.IsControl(ch)).ToArray()).Trim();
        return kept.Length <= max ? kept : kept[..max];
    }

    private void Broadcast(byte[] message)
    {
        Client[] everyone;
        lock (_gate) everyone = _clients.Where(c => c.InRoom).ToArray();
        foreach (var c in everyone) Send(c, message);
    }

    private void Send(Client c, byte[] message) => Enqueue(c, new Outgoing(message, WebSocketMessageType.Binary));

    private void SendText(Client c, string text) => Enqueue(c, new Outgoing(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text));

    /// <summary>Queues a message for one member without waiting; a member whose queue is full is let go.</summary>
    private void Enqueue(Client c, Outgoing message)
    {
        if (c.Queue.Writer.TryWrite(message) || c.FellBehind.Task.IsCompleted) return;
        if (!c.Queue.Writer.TryComplete()) return; // it is leaving already
        if (c.FellBehind.TrySetResult())
            _log($"{c.Name} fell behind ({SendQueueLength} messages waiting) and is disconnected");
    }

    /// <summary>Sends one member's queued messages in order, until its queue is completed or it fell behind.</summary>
    private static async Task SendLoopAsync(Client c)
    {
        var reader = c.Queue.Reader;
        while (await reader.WaitToReadAsync())
        {
            while (!c.FellBehind.Task.IsCompleted && reader.TryRead(out var m))
            {
                if (c.Socket.State != WebSocketState.Open) return;
                await c.Socket.SendAsync(m.Bytes, m.Type, true, CancellationToken.None);
            }
            if (c.FellBehind.Task.IsCompleted) return;
        }
    }
}
