/*
 * Checks NetHelper against a WebSocket server in the same process: the address rule, a session
 * from open to close, two connections at once, failed connections and the stream transport. Helper
 * wires the four callbacks to Note, which adds a line of text to _calls and the running thread to
 * _threads. The callbacks arrive while the engine is pumped, so a test connects or sends, runs the
 * engine until the expected calls are there, and then compares the lines. NetScriptTests starts
 * its echo servers with StartGameServer too.
 */
using System.Net.WebSockets;
using System.Text;
using Game;
using LibVorn;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Vorn.Engine;
using Vorn.Testing;

namespace Vorn.Framework.Tests.Net;

[Collection("Engine")]
public sealed class NetHelperTests : IDisposable
{
    private readonly EngineFixture _engine = new();
    private readonly LoopbackServer _server = StartGameServer();
    private readonly List<string> _calls = new();
    private readonly HashSet<int> _threads = new();

    /// <summary>
    /// Makes the scheduler before a test can connect: making it empties its queues, so work queued
    /// earlier would be lost.
    /// </summary>
    public NetHelperTests() => _ = Scheduler.Instance;

    public void Dispose()
    {
        _server.Dispose();
        _engine.Dispose();
    }

    /// <summary>Echoes binary messages; "text?" is answered with a text message, "bye" with a server close.</summary>
    internal static LoopbackServer StartGameServer() => LoopbackServer.Start(app => app.Run(async (HttpContext c) =>
    {
        using var ws = await c.WebSockets.AcceptWebSocketAsync();
        var buffer = new byte[4096];
        try
        {
            while (true)
            {
                // A receive is answered as one whole message without looking at EndOfMessage, so a
                // test message must fit in the 4096-byte buffer.
                var r = await ws.ReceiveAsync(buffer.AsMemory(), c.RequestAborted);
                if (r.MessageType == WebSocketMessageType.Close) { await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", default); return; }
                string asText = Encoding.UTF8.GetString(buffer, 0, r.Count);
                if (asText == "text?") await ws.SendAsync(Encoding.UTF8.GetBytes("hello text"), WebSocketMessageType.Text, true, default);
                else if (asText == "bye") { await ws.CloseAsync(WebSocketCloseStatus.NormalClosure, "bye", default); return; }
                else await ws.SendAsync(buffer.AsMemory(0, r.Count), WebSocketMessageType.Binary, true, default);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
    }));

    /// <summary>
    /// Names are looked up when a callback runs, not when it is wired, so a test may fill the
    /// dictionary after Connect has returned the connection. A connection without a name gets no
    /// prefix.
    /// </summary>
    private NetHelper Helper(Dictionary<object, string> names = null)
    {
        string Name(object c) => names is not null && names.TryGetValue(c, out var n) ? n + " " : "";
        var net = new NetHelper { isWebSocket = true };
        net.ConnectDel = (c, ok) => Note($"{Name(c)}connect {ok}");
        net.DisconnectDel = c => Note($"{Name(c)}disconnect");
        net.ErrorDel = (c, e) => Note($"{Name(c)}error");
        // The parts are evaluated left to right, so the type is read before the position: "pos 0"
        // shows that reading MessageType does not move the reader. The hex is the message from
        // offset 0, with null written as nothing; a UInt16 of 1 gives "0100", low byte first.
        net.ReceiveDel = c => Note($"{Name(c)}receive type {ReadType(net.msgHelper)} pos {net.msgHelper.ReadPosition} {Convert.ToHexString(net.msgHelper.BuffToString(0) ?? [])}");
        return net;
    }

    private static int ReadType(MsgHelper m) => m.MessageType;

    private void Note(string call)
    {
        _threads.Add(Environment.CurrentManagedThreadId);
        _calls.Add(call);
    }

    /// <summary>
    /// The length passed is the count of characters, which matches the count of UTF-8 bytes for
    /// ASCII text alone, so text must be ASCII. This fills the write buffer and leaves the sending
    /// to the caller.
    /// </summary>
    private static void Write(NetHelper net, string text)
    {
        net.msgHelper.InitWriteBuf();
        net.msgHelper.WriteBytes(Encoding.UTF8.GetBytes(text), text.Length);
    }

    /// <summary>
    /// The host 1234.1.1.1 has a four-digit first group and is treated as a name, so it gets wss
    /// and the port as path.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", 8001, "ws://127.0.0.1:8001")]
    [InlineData("game.example", 8001, "wss://game.example/8001")]
    [InlineData("1a2b3c4", 80, "ws://1a2b3c4:80")] // each "." of the pattern is a wildcard
    [InlineData("1-2-3-4", 9, "ws://1-2-3-4:9")]
    [InlineData("1234.1.1.1", 7, "wss://1234.1.1.1/7")]
    [InlineData("localhost", 5, "wss://localhost/5")]
    public void An_address_connects_plainly_to_its_port_and_a_name_securely_with_the_port_as_path(string host, int port, string url)
    {
        Assert.Equal(url, NetHelper.UrlFor(host, port));
    }

    [Fact]
    public void A_session_opens_receives_binary_messages_into_the_msgHelper_logs_text_and_closes_on_the_main_thread()
    {
        var net = Helper();
        var conn = (WebSocketClient)net.Connect("127.0.0.1", _server.Port);
        Assert.Equal($"ws://127.0.0.1:{_server.Port}", conn.Url);
        Assert.Contains($"Connect:ws://127.0.0.1:{_server.Port}", _engine.Texts(LogLevel.Info));
        _engine.RunUntil(() => _calls.Count == 1);
        Assert.Equal("connect True", _calls[0]);

        net.msgHelper.InitWriteBuf();
        net.msgHelper.WriteUInt16(1);
        net.SendMsg(conn); // only the two written bytes, not the rest of the 1024-byte buffer
        _engine.RunUntil(() => _calls.Count == 2);
        Assert.Equal("receive type 1 pos 0 0100", _calls[1]);

        Write(net, "text?");
        net.SendMsg(conn);
        _engine.RunUntil(() => _engine.Texts(LogLevel.Info).Contains("Receive: hello text"));
        Assert.Equal(2, _calls.Count); // a text message reaches no callback

        net.Disconnect(conn);
        _engine.RunUntil(() => _calls.Count == 3);
        Assert.Equal("disconnect", _calls[2]);
        // A set with this thread's id as its one member means that connect, receive and disconnect
        // ran on the thread that pumps the engine.
        Assert.Equal(new[] { Environment.CurrentManagedThreadId }, _threads);
    }

    [Fact]
    public void Two_connections_of_one_helper_each_pass_their_own_connection_and_after_close_nothing_more_comes()
    {
        var names = new Dictionary<object, string>();
        var net = Helper(names);
        var a = net.Connect("127.0.0.1", _server.Port);
        var b = net.Connect("127.0.0.1", _server.Port);
        Assert.NotSame(a, b);
        // Filled before the engine is pumped, so both connect lines already carry their names.
        names[a] = "A";
        names[b] = "B";
        _engine.RunUntil(() => _calls.Count == 2);
        // The two connections may open in either order, hence the sort.
        Assert.Equal(new[] { "A connect True", "B connect True" }, _calls.Order());

        Write(net, "bye"); // the server closes A
        net.SendMsg(a);
        _engine.RunUntil(() => _calls.Contains("A disconnect"));

        _calls.Clear();
        net.SendMsg(a); // a closed connection: dropped
        net.Disconnect(a);
        // msgHelper is shared by both connections, so the "bye" written for A has to be cleared
        // before B's message is written.
        net.msgHelper.InitWriteBuf();
        net.msgHelper.WriteUInt16(7);
        net.SendMsg(b);
        _engine.RunUntil(() => _calls.Count == 1);
        // Gives a late callback from A time to show up; the comparison below then fails on an
        // extra line.
        _engine.RunFor(0.2);
        Assert.Equal(new[] { "B receive type 7 pos 0 0700" }, _calls);
        net.Disconnect(b);
        _engine.RunUntil(() => _calls.Contains("B disconnect"));
    }

    [Fact]
    public void A_refused_connect_and_a_killed_server_give_an_error_then_a_disconnect_and_a_new_connect_works()
    {
        var net = Helper();
        net.Connect("127.0.0.1", LoopbackServer.ClosedPort());
        _engine.RunUntil(() => _calls.Count == 2);
        Assert.Equal(new[] { "error", "disconnect" }, _calls); // no connect callback with false on this transport

        _calls.Clear();
        var doomed = StartGameServer();
        var conn = net.Connect("127.0.0.1", doomed.Port);
        _engine.RunUntil(() => _calls.Count == 1);
        // Losing the server adds two calls, an error and then a disconnect, while a close asked
        // for by the client gives the disconnect alone.
        doomed.Dispose();
        _engine.RunUntil(() => _calls.Count == 3);
        Assert.Equal(new[] { "connect True", "error", "disconnect" }, _calls);

        _calls.Clear();
        var again = net.Connect("127.0.0.1", _server.Port);
        _engine.RunUntil(() => _calls.Count == 1);
        net.msgHelper.InitWriteBuf();
        net.msgHelper.WriteUInt16(3);
        net.SendMsg(again);
        _engine.RunUntil(() => _calls.Count == 2);
        Assert.Equal(new[] { "connect True", "receive type 3 pos 0 0300" }, _calls);
        net.Disconnect(again);
        _engine.RunUntil(() => _calls.Count == 3);
    }

    [Fact]
    public void The_stream_transport_is_inert_and_each_transport_refuses_the_others_connection()
    {
        var net = Helper();
        net.isWebSocket = false;
        var client = Assert.IsType<NetClient>(net.Connect("127.0.0.1", _server.Port));
        Assert.Equal(262144, client._readBuffer._buffer.Length);
        Assert.Equal(16384, client._messageBuffer.Length);
        Assert.Empty(client._writeQueue);
        client.ReceiveTimeout = 5;
        Assert.Equal(0, client.ReceiveTimeout);
        net.SendMsg(client);
        net.Disconnect(client);
        _engine.RunFor(0.2);
        Assert.Empty(_calls);

        Assert.Throws<InvalidCastException>(() => net.SendMsg(new object()));
        // SendMsg and Disconnect go by isWebSocket at the time of the call, not by the transport
        // that made the connection, so changing the flag makes the helper refuse its own
        // NetClient.
        net.isWebSocket = true;
        var ex = Assert.Throws<InvalidCastException>(() => net.Disconnect(client));
        Assert.Contains("not a WebSocket connection", ex.Message);
        Assert.Throws<InvalidCastException>(() => net.SendMsg(client));
    }
}
