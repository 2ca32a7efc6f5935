/*
 * Runs a small WebSocket server on Kestrel that echoes messages and relays one chat room between
 * its clients. StartAsync binds the port and routes each request to HandleAsync, which registers a
 * client and stays in ServeAsync's receive loop until the connection ends. Each complete binary
 * message goes to HandleMessageAsync, which replies to the sender or broadcasts to the room. The
 * connections run concurrently and share the client list and counters under one lock, while a lock
 * per client puts its outgoing messages in sequence.
 */
using System.Net;
using System.Net.WebSockets;
using System.Text;
using LibVorn;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Vorn.Cli.Serve;

/// <summary>
/// A WebSocket game server for local development, speaking the game's binary codec: it echoes messages
/// and keeps one chat room that broadcasts every line to everyone connected (see <see cref="GameProtocol"/>).
/// It has no accounts and no security, so it listens on a loopback address only.
/// </summary>
public sealed class DevGameServer : IAsyncDisposable
{
    public const int MaxMessageBytes = 64 * 1024;
    public const int MaxClients = 64;
    public const int MaxNameLength = 24;
    public const int MaxLineLength = 500;

    private sealed class Client(WebSocket socket, string name)
    {
        public readonly WebSocket Socket = socket;
        /// <summary>
        /// A WebSocket allows one outstanding send at a time, and other clients' handlers broadcast
        /// to this socket too, so a send must hold this lock.
        /// </summary>
        public readonly SemaphoreSlim SendLock = new(1, 1);
        public string Name = name;
        /// <summary>
        /// Set by Join or Say and never cleared; leaving the room means being removed from the
        /// client list.
        /// </summary>
        public bool InRoom;
    }

    /// <summary>
    /// Guards the client list, both counters and changes to a client's Name and InRoom. Work that
    /// awaits, such as sending, is done after it is released.
    /// </summary>
    private readonly object _gate = new();
    private readonly List<Client> _clients = new();
    private readonly Action<string> _log;
    private WebApplication _app;
    private long _lineNumber;
    private int _guests;

    /// <summary>
    /// A null log becomes a no-op, so callers of _log need no check.
    /// </summary>
    private DevGameServer(Action<string> log) => _log = log ?? (_ => { });

    public int Port { get; private set; }
    public string Url => $"ws://127.0.0.1:{Port}";

    /// <summary>Runs the server until <paramref name="ct"/> is cancelled, telling what happens on standard output.</summary>
    public static async Task RunAsync(string host, int port, CancellationToken ct)
    {
        await using var server = await StartAsync(host, port, Console.WriteLine, ct);
        Console.WriteLine($"Game server on ws://{host}:{server.Port} (echo: type {GameProtocol.Echo}; chat: join {GameProtocol.Join}, say {GameProtocol.Say}). Ctrl+C stops it.");
        // The delay ends only through cancellation, which is swallowed so that the method returns
        // normally and the server is disposed.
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
        // With port 0 the system picks the port while starting, so the real one is read back from
        // the bound address, and only after StartAsync has finished.
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.Port = new Uri(bound).Port;
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        if (_app is null) return;
        // An open WebSocket is a request still in progress, which a graceful stop waits for; two
        // seconds bound that wait before the app is disposed.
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
            // Checked before the handshake, so a refused client gets a plain HTTP 503 instead of a
            // socket that closes at once.
            if (_clients.Count >= MaxClients) { context.Response.StatusCode = 503; return; }
        }
        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        lock (_gate)
        {
            // Incremented under the lock, so concurrent connections get different numbers:
            // guest-1, guest-2 and so on. A number is not reused after a disconnect.
            client = new Client(socket, "guest-" + ++_guests);
            _clients.Add(client);
        }
        _log($"{client.Name} connected");
        try
        {
            // The socket lives only as long as this request, so the handler must not return before
            // the loop ends.
            await ServeAsync(client, context.RequestAborted);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or InvalidOperationException)
        {
            // The client went away without a close.
        }
        finally
        {
            bool wasInRoom;
            lock (_gate)
            {
                // Removal comes before the Left broadcast, so the departed client is neither
                // counted in it nor sent it.
                _clients.Remove(client);
                wasInRoom = client.InRoom;
            }
            _log($"{client.Name} disconnected");
            if (wasInRoom) await BroadcastAsync(Presence(GameProtocol.Left, client.Name));
        }
    }

    /// <summary>
    /// Receives until the client closes, sends too much or the request is aborted. The buffer is
    /// kept between messages, so it grows at most once to each size.
    /// </summary>
    private async Task ServeAsync(Client client, CancellationToken ct)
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
                // Reached only when more data is expected and the buffer is full. It doubles from
                // 4096 through 8192, 16384 and 32768 to 65536 bytes; once that is full without the
                // end of the message, the connection is closed.
                if (count == buffer.Length)
                {
                    if (buffer.Length >= MaxMessageBytes)
                    {
                        await ws.CloseAsync(WebSocketCloseStatus.MessageTooBig, $"messages are at most {MaxMessageBytes} bytes", ct);
                        return;
                    }
                    Array.Resize(ref buffer, buffer.Length * 2);
                }
                r = await ws.ReceiveAsync(buffer.AsMemory(count), ct);
                count += r.Count;
            } while (!r.EndOfMessage && r.MessageType != WebSocketMessageType.Close);

            if (r.MessageType == WebSocketMessageType.Close)
            {
                await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", ct);
                return;
            }
            // The client is told and stays connected; only the text message is dropped.
            if (r.MessageType == WebSocketMessageType.Text)
            {
                await SendTextAsync(client, "text messages are not part of this protocol: send binary messages");
                continue;
            }
            // The range makes a copy of exactly the received bytes, so the next receive cannot
            // overwrite the message.
            var message = buffer[..count];
            reader.InitReadBuf(message, (uint)count);
            await HandleMessageAsync(client, reader, message);
        }
    }

    private async Task HandleMessageAsync(Client client, MsgHelper reader, byte[] message)
    {
        // Reading the type moves the reader on to the payload, so the cases below must read their
        // fields in wire order.
        int type = reader.ReadUInt16();
        switch (type)
        {
            case GameProtocol.Echo:
                // Sends back the whole message, its type included.
                await SendAsync(client, message);
                break;
            case GameProtocol.Join:
            {
                string name = Clean(Text(reader.ReadStr()), MaxNameLength);
                lock (_gate)
                {
                    // A name that is empty after cleaning keeps the current one, so a guest can
                    // join as guest-3. InRoom is set before the broadcast, so the newcomer is
                    // counted and gets its own notice.
                    if (name.Length > 0) client.Name = name;
                    client.InRoom = true;
                }
                _log($"{client.Name} joined the chat");
                await BroadcastAsync(Presence(GameProtocol.Joined, client.Name));
                break;
            }
            case GameProtocol.Say:
            {
                string text = Clean(Text(reader.ReadStr()), MaxLineLength);
                long number;
                lock (_gate)
                {
                    // Speaking also enters the room, without a Joined notice, so the speaker
                    // receives its own line.
                    client.InRoom = true;
                    // Numbers are handed out under the lock but broadcasts run outside it, so the
                    // number, not the arrival, gives the order of lines.
                    number = ++_lineNumber;
                }
                await BroadcastAsync(Build(m =>
                {
                    m.WriteUInt16(GameProtocol.ChatLine);
                    m.WriteNumber(number);
                    m.WriteStr(Encoding.UTF8.GetBytes(client.Name));
                    m.WriteStr(Encoding.UTF8.GetBytes(text));
                }));
                break;
            }
            default:
                await SendAsync(client, Build(m =>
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
        // Counts the room as it is now, so callers change the membership first.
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
        // Cuts the buffer to the length written, so no unused tail is sent.
        return m.WriteBuffer()[..(int)m.WriteBufferLength()];
    }

    private static string Text(byte[] bytes) => bytes is null ? "" : Encoding.UTF8.GetString(bytes);

    /// <summary>Trims a name or line, drops control characters and cuts it to a length.</summary>
    private static string Clean(string s, int max)
    {
        // Control characters go first, so that spaces behind them are trimmed too. The limit
        // counts UTF-16 units, not bytes.
        var kept = new string(s.Where(ch => !char.IsControl(ch)).ToArray()).Trim();
        return kept.Length <= max ? kept : kept[..max];
    }

    private async Task BroadcastAsync(byte[] message)
    {
        Client[] everyone;
        // A snapshot, because the sends are awaited and the list may change meanwhile; a client
        // that has closed since is skipped by the state check in SendRawAsync.
        lock (_gate) everyone = _clients.Where(c => c.InRoom).ToArray();
        foreach (var c in everyone) await SendAsync(c, message);
    }

    private static Task SendAsync(Client c, byte[] message) => SendRawAsync(c, message, WebSocketMessageType.Binary);

    private static Task SendTextAsync(Client c, string text) => SendRawAsync(c, Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text);

    private static async Task SendRawAsync(Client c, byte[] bytes, WebSocketMessageType type)
    {
        // Taken outside the try, so the finally releases only a lock that was really acquired.
        await c.SendLock.WaitAsync();
        try
        {
            if (c.Socket.State == WebSocketState.Open)
                await c.Socket.SendAsync(bytes, type, true, CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(5));
        }
        catch (Exception e) when (e is WebSocketException or TimeoutException or ObjectDisposedException or OperationCanceledException)
        {
            // A client that cannot take the message is on its way out; its own loop ends it.
        }
        finally { c.SendLock.Release(); }
    }
}
