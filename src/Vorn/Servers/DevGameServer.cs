using System.Diagnostics;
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
/// It has no accounts and no security, so it listens on a loopback address only, and holds at most
/// <see cref="MaxClients"/> members. Every member has its own send queue drained by its own sender, so
/// nobody waits for anybody, however fast the room talks. Only a member that stops reading is let go:
/// one that has taken nothing for <see cref="StallTimeout"/> while messages wait for it, or that has more
/// than <see cref="MaxQueuedBytes"/> waiting (the bound on what one member can make the server hold);
/// it is disconnected with a log line, and a close code when the close can still go out.
/// </summary>
public sealed class DevGameServer : IAsyncDisposable
{
    public const int MaxMessageBytes = 64 * 1024;
    public const int MaxClients = 64;
    public const int MaxNameLength = 24;
    public const int MaxLineLength = 500;

    /// <summary>Bytes that may wait for one member before it counts as fallen behind.</summary>
    public const int MaxQueuedBytes = 8 * 1024 * 1024;

    /// <summary>How long a member may take nothing while messages wait for it before it counts as stopped reading.</summary>
    public static readonly TimeSpan StallTimeout = TimeSpan.FromSeconds(5);

    private static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan WatchEvery = TimeSpan.FromMilliseconds(250);

    private readonly record struct Outgoing(byte[] Bytes, WebSocketMessageType Type);

    private sealed class Client(WebSocket socket, string name)
    {
        public readonly WebSocket Socket = socket;
        public readonly Channel<Outgoing> Queue = Channel.CreateUnbounded<Outgoing>(new UnboundedChannelOptions { SingleReader = true });
        /// <summary>Completed with the reason once the member is let go.</summary>
        public readonly TaskCompletionSource<string> LetGo = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public long QueuedBytes;
        /// <summary>When the send under way began (a <see cref="Stopwatch"/> timestamp), 0 while none is.</summary>
        public long SendingSince;
        public string Name = name;
        public bool InRoom;
    }

    private readonly object _gate = new();
    private readonly List<Client> _clients = new();
    private readonly Action<string> _log;
    private readonly CancellationTokenSource _stopWatching = new();
    private WebApplication _app;
    private Task _watching = Task.CompletedTask;
    private long _lineNumber;
    private int _guests;
    private int _held;

    private DevGameServer(Action<string> log) => _log = log ?? (_ => { });

    /// <summary>The connections held now: members, and those being let in.</summary>
    public int Members { get { lock (_gate) return _held; } }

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
        server._watching = server.WatchAsync(server._stopWatching.Token);
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        if (_app is null) return;
        _stopWatching.Cancel();
        await _watching;
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        try { await _app.StopAsync(cts.Token); } catch (OperationCanceledException) { }
        await _app.DisposeAsync();
        _app = null;
        _stopWatching.Dispose();
    }

    /// <summary>Lets go, a few times a second, every member whose send under way has taken nothing for <see cref="StallTimeout"/>.</summary>
    private async Task WatchAsync(CancellationToken ct)
    {
        using var timer = new PeriodicTimer(WatchEvery);
        try
        {
            while (await timer.WaitForNextTickAsync(ct))
            {
                Client[] everyone;
                lock (_gate) everyone = _clients.ToArray();
                long now = Stopwatch.GetTimestamp();
                foreach (var c in everyone)
                {
                    long since = Volatile.Read(ref c.SendingSince);
                    if (since != 0 && Stopwatch.GetElapsedTime(since, now) > StallTimeout)
                        Let(c, "stopped reading", $"took nothing for {StallTimeout.TotalSeconds:0} s");
                }
            }
        }
        catch (OperationCanceledException) { }
    }

    private async Task HandleAsync(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = 400;
            await context.Response.WriteAsync("This is a WebSocket game server for development.");
            return;
        }
        // The place is taken before the handshake, in the same step as the check, so that connections
        // arriving together never hold more than the limit.
        lock (_gate)
        {
            if (_held >= MaxClients) { context.Response.StatusCode = 503; return; }
            _held++;
        }
        try { await ServeMemberAsync(context); }
        finally { lock (_gate) _held--; }
    }

    private async Task ServeMemberAsync(HttpContext context)
    {
        Client client;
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
            close = await Task.WhenAny(serving, client.LetGo.Task) == serving
                ? await serving
                : (WebSocketCloseStatus.PolicyViolation, await client.LetGo.Task);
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
        // A member that was let go gets its close only when the send it is stuck in goes out at once.
        client.Queue.Writer.TryComplete();
        bool letGo = client.LetGo.Task.IsCompleted;
        var drain = letGo ? TimeSpan.FromMilliseconds(200) : CloseWait;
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

    /// <summary>Queues a message for one member without waiting; a member with too much waiting is let go.</summary>
    private void Enqueue(Client c, Outgoing message)
    {
        if (c.LetGo.Task.IsCompleted) return;
        if (Interlocked.Add(ref c.QueuedBytes, message.Bytes.Length) > MaxQueuedBytes)
        {
            Let(c, "fell behind", $"more than {MaxQueuedBytes / (1024 * 1024)} MiB waiting");
            return;
        }
        if (!c.Queue.Writer.TryWrite(message)) Interlocked.Add(ref c.QueuedBytes, -message.Bytes.Length); // it is leaving already
    }

    /// <summary>Lets a member go, once, saying why in the log and in its close.</summary>
    private void Let(Client c, string what, string why)
    {
        if (!c.LetGo.TrySetResult($"{what}: {why}")) return;
        c.Queue.Writer.TryComplete();
        _log($"{c.Name} {what} ({why}) and is let go");
    }

    /// <summary>Sends one member's queued messages in order, until its queue is completed or it is let go.</summary>
    private static async Task SendLoopAsync(Client c)
    {
        var reader = c.Queue.Reader;
        while (await reader.WaitToReadAsync())
        {
            while (!c.LetGo.Task.IsCompleted && reader.TryRead(out var m))
            {
                if (c.Socket.State != WebSocketState.Open) return;
                Volatile.Write(ref c.SendingSince, Stopwatch.GetTimestamp());
                await c.Socket.SendAsync(m.Bytes, m.Type, true, CancellationToken.None);
                Volatile.Write(ref c.SendingSince, 0);
                Interlocked.Add(ref c.QueuedBytes, -m.Bytes.Length);
            }
            if (c.LetGo.Task.IsCompleted) return;
        }
    }
}
