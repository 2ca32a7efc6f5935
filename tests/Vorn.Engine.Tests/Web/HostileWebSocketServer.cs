using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Vorn.Testing;

/// <summary>
/// A WebSocket server of the test's own on 127.0.0.1 that breaks the protocol on purpose: it accepts one
/// connection, answers the upgrade properly, then does what its behaviour says with the raw socket.
/// </summary>
internal sealed class HostileWebSocketServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);

    public HostileWebSocketServer(Func<Socket, Task> behaviour)
    {
        _listener.Start();
        _ = Task.Run(async () =>
        {
            using var s = await _listener.AcceptSocketAsync();
            await Upgrade(s);
            await behaviour(s);
        });
    }

    public string Url => $"ws://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";

    private static async Task Upgrade(Socket s)
    {
        var request = new StringBuilder();
        var one = new byte[1];
        while (!request.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await s.ReceiveAsync(one) == 1) request.Append((char)one[0]);
        var key = request.ToString().Split("\r\n").First(l => l.StartsWith("Sec-WebSocket-Key:", StringComparison.OrdinalIgnoreCase))[18..].Trim();
        var accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));
        await s.SendAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: {accept}\r\n\r\n"));
    }

    /// <summary>Behaviours by name: frames no server may send, a close frame with a broken payload, a reset, an end without a close.</summary>
    public static Func<Socket, Task> Behaviour(string name) => async s =>
    {
        switch (name)
        {
            case "broken-close": await s.SendAsync(new byte[] { 0x88, 0x01, 0x03 }); break; // a close payload of one byte
            case "reserved-bits": await s.SendAsync(new byte[] { 0xF2, 0x01, 0x00 }); break;
            case "masked": await s.SendAsync(new byte[] { 0x82, 0x81, 1, 2, 3, 4, 5 }); break;
            case "reset": await Task.Delay(100); Reset(s); return;
            case "end": await Task.Delay(100); s.Shutdown(SocketShutdown.Send); break;
            default: throw new ArgumentException("no behaviour " + name, nameof(name));
        }
        await Task.Delay(2000);
    };

    /// <summary>Resets the connection (no close handshake, no FIN): the peer sees "connection reset".</summary>
    public static void Reset(Socket s)
    {
        s.LingerState = new LingerOption(true, 0);
        s.Close();
    }

    /// <summary>Stops listening; a connection still open ends when its behaviour does.</summary>
    public void Dispose() => _listener.Stop();
}
