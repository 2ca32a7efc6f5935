/*
 * Tests the development game server over real loopback sockets, mostly in this process and once as
 * a child `vorn serve` process. Each test starts its own server on a port the system picks, opens
 * clients with Open, and exchanges binary messages through Send and Receive. Presence and Line
 * turn a received message into a string that is easy to compare. The load tests use ReadAll to
 * count chat lines concurrently with the senders, and look in the server's log for members it has
 * let go. JoinAndStopReading goes below ClientWebSocket to make a member that never reads.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using LibVorn;
using Vorn.Cli.Servers;
using Vorn.Testing;

namespace Vorn.Tests;

public sealed class DevGameServerTests
{
    /// <summary>
    /// Returns a connected socket that the caller must dispose. It is not in the chat room until it
    /// sends a Join message.
    /// </summary>
    private static async Task<ClientWebSocket> Open(int port)
    {
        var ws = new ClientWebSocket();
        await ws.ConnectAsync(new Uri($"ws://127.0.0.1:{port}"), default);
        return ws;
    }

    /// <summary>
    /// Packs what the callback writes into one binary message. Only the first WriteBufferLength
    /// bytes are sent, since the buffer itself may be longer than what was written.
    /// </summary>
    private static async Task Send(ClientWebSocket ws, Action<MsgHelper> write)
    {
        var m = new MsgHelper();
        m.InitWriteBuf();
        write(m);
        await ws.SendAsync(m.WriteBuffer().AsMemory(0, (int)m.WriteBufferLength()), WebSocketMessageType.Binary, true, default);
    }

    /// <summary>
    /// Takes the result of a single read as the whole message, so it suits messages that fit in
    /// 4096 bytes. If nothing comes for 10 seconds the read is cancelled and throws, so a lost
    /// answer fails the test instead of hanging it.
    /// </summary>
    private static async Task<MsgHelper> Receive(ClientWebSocket ws)
    {
        var buffer = new byte[4096];
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var r = await ws.ReceiveAsync(buffer.AsMemory(), cts.Token);
        Assert.Equal(WebSocketMessageType.Binary, r.MessageType);
        var m = new MsgHelper();
        m.InitReadBuf(buffer[..r.Count], (uint)r.Count);
        return m;
    }

    /// <summary>
    /// ReadStr may give null, which becomes an empty string here.
    /// </summary>
    private static string Str(MsgHelper m) => Encoding.UTF8.GetString(m.ReadStr() ?? []);

    /// <summary>
    /// Reads type, kind, name and member count in wire order and gives, for example, "joined ann
    /// 1". The reads advance the message, so their order in the interpolated string matters.
    /// </summary>
    private static string Presence(MsgHelper m)
    {
        Assert.Equal(GameProtocol.Presence, m.ReadUInt16());
        int kind = m.ReadUInt8();
        return $"{(kind == GameProtocol.Joined ? "joined" : "left")} {Str(m)} {m.ReadNumber()}";
    }

    /// <summary>
    /// Gives "[1] ann: hi all" from a line's number, speaker and text. The two Str calls differ
    /// only by position: holes in the string are evaluated left to right, so the speaker is read
    /// first.
    /// </summary>
    private static string Line(MsgHelper m)
    {
        Assert.Equal(GameProtocol.ChatLine, m.ReadUInt16());
        return $"[{m.ReadNumber()}] {Str(m)}: {Str(m)}";
    }

    [Fact]
    public async Task The_server_echoes_and_its_chat_room_broadcasts_to_everyone_with_joins_and_leaves()
    {
        // Port 0 lets the system pick a free port, so tests don't collide; the real one is read
        // back from server.Port.
        await using var server = await DevGameServer.StartAsync("127.0.0.1", 0);
        using var ann = await Open(server.Port);
        using var bob = await Open(server.Port);

        // Echo works before joining the room. The negative number checks that the sign survives
        // the round trip.
        await Send(ann, m => { m.WriteUInt16(GameProtocol.Echo); m.WriteNumber(-300); m.WriteStr("ping"u8.ToArray()); });
        var echo = await Receive(ann);
        Assert.Equal(GameProtocol.Echo, echo.ReadUInt16());
        Assert.Equal((-300L, "ping"), (echo.ReadNumber(), Str(echo)));

        await Send(ann, m => { m.WriteUInt16(GameProtocol.Join); m.WriteStr("ann"u8.ToArray()); });
        // A member hears of its own join too. Each message has to be read here in turn, or the
        // next assertion would get this one.
        Assert.Equal("joined ann 1", Presence(await Receive(ann)));
        await Send(bob, m => { m.WriteUInt16(GameProtocol.Join); m.WriteStr("bob\n\u0007"u8.ToArray()); }); // control characters are dropped
        Assert.Equal("joined bob 2", Presence(await Receive(ann)));
        Assert.Equal("joined bob 2", Presence(await Receive(bob)));

        await Send(ann, m => { m.WriteUInt16(GameProtocol.Say); m.WriteStr("hi all"u8.ToArray()); });
        Assert.Equal("[1] ann: hi all", Line(await Receive(ann)));
        Assert.Equal("[1] ann: hi all", Line(await Receive(bob)));

        // Closing without a leave message is enough: the others hear "left", with the count down
        // from 2 to 1.
        await bob.CloseAsync(WebSocketCloseStatus.NormalClosure, "", default);
        Assert.Equal("left bob 1", Presence(await Receive(ann)));
    }

    [Fact]
    public async Task Unknown_types_and_text_messages_are_answered_with_what_was_wrong()
    {
        await using var server = await DevGameServer.StartAsync("127.0.0.1", 0);
        using var ws = await Open(server.Port);
        await Send(ws, m => m.WriteUInt16(99));
        var error = await Receive(ws);
        Assert.Equal(GameProtocol.Error, error.ReadUInt16());
        Assert.Equal("unknown message type 99", Str(error));

        // The answer to a text message is itself text, so it is read by hand: Receive would fail
        // on anything but binary.
        await ws.SendAsync("hello"u8.ToArray(), WebSocketMessageType.Text, true, default);
        var buffer = new byte[256];
        var r = await ws.ReceiveAsync(buffer.AsMemory(), default);
        Assert.Equal(WebSocketMessageType.Text, r.MessageType);
        Assert.Contains("binary", Encoding.UTF8.GetString(buffer, 0, r.Count));
    }

    /// <summary>A member that joins the chat and then never reads: a raw socket with a small receive buffer.</summary>
    private static async Task<Socket> JoinAndStopReading(int port, string name)
    {
        // The receive buffer is set before connecting, so that little data fits on this side and
        // the server's sends back up soon.
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 4096 };
        await s.ConnectAsync(IPAddress.Loopback, port);
        // The WebSocket handshake asks for a key of 16 random bytes in base64. The server's accept
        // value isn't checked here, only the 101 status.
        var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(16));
        await s.SendAsync(Encoding.ASCII.GetBytes($"GET / HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n" +
                                                  $"Sec-WebSocket-Key: {key}\r\nSec-WebSocket-Version: 13\r\n\r\n"));
        // Read byte by byte, so that reading stops exactly at the blank line ending the headers.
        // If the server closes early the loop ends as well, and the status check below judges what
        // came.
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await s.ReceiveAsync(one) == 1) head.Append((char)one[0]);
        Assert.StartsWith("HTTP/1.1 101", head.ToString());

        var m = new MsgHelper();
        m.InitWriteBuf();
        m.WriteUInt16(GameProtocol.Join);
        m.WriteStr(Encoding.UTF8.GetBytes(name));
        var payload = m.WriteBuffer()[..(int)m.WriteBufferLength()];
        var mask = RandomNumberGenerator.GetBytes(4);
        // 0x82 marks a final binary frame. The second byte holds the mask bit and a 7-bit length,
        // so the payload must stay under 126 bytes: 20 bytes would give 0x94.
        var frame = new List<byte> { 0x82, (byte)(0x80 | payload.Length) }; // one binary frame, masked as a client's must be
        frame.AddRange(mask);
        // Each byte is XORed with the mask byte at its index modulo 4, so byte 5 uses mask[1].
        frame.AddRange(payload.Select((b, i) => (byte)(b ^ mask[i % 4])));
        await s.SendAsync(frame.ToArray());
        return s;
    }

    /// <summary>
    /// Three stalled members share the room with Ann, who keeps sending lines until the server has
    /// let all three go, and then 200 more. Her round-trip time shows whether a stuck member holds
    /// up the others.
    /// </summary>
    [Fact]
    public async Task Members_that_stop_reading_are_let_go_while_the_others_get_every_line_at_once()
    {
        var log = new ConcurrentQueue<string>();
        await using var server = await DevGameServer.StartAsync("127.0.0.1", 0, log.Enqueue);
        var stalled = new List<Socket>();
        for (int i = 0; i < 3; i++) stalled.Add(await JoinAndStopReading(server.Port, "stall" + i));
        using var ann = await Open(server.Port);
        await Send(ann, m => { m.WriteUInt16(GameProtocol.Join); m.WriteStr("ann"u8.ToArray()); });

        // Ann says long lines one after another and times how long each takes to come back to her.
        string text = new('x', DevGameServer.MaxLineLength);
        var slowest = TimeSpan.Zero;
        // afterTheLast is -1 while any stalled member remains, becomes 0 once the log shows three
        // let go, and then counts lines up to 200.
        int lines = 0, afterTheLast = -1;
        var clock = new Stopwatch();
        while (afterTheLast < 200)
        {
            // The cap ends the test with the log in the message if the server never lets the
            // stalled members go.
            Assert.True(lines < 50_000, $"the stalled members were not all let go after {lines} lines: {string.Join(" | ", log)}");
            clock.Restart();
            await Send(ann, m => { m.WriteUInt16(GameProtocol.Say); m.WriteStr(Encoding.UTF8.GetBytes(text)); });
            MsgHelper line;
            // Presence messages, such as Ann's own join or the stalled members leaving, are
            // skipped. Reading the type here also leaves the message positioned at the line
            // number.
            do line = await Receive(ann); while (line.ReadUInt16() != GameProtocol.ChatLine);
            // Ann is the only speaker, so the numbers must run 1, 2, 3 without a gap.
            Assert.Equal(++lines, line.ReadNumber());
            if (clock.Elapsed > slowest) slowest = clock.Elapsed;
            if (afterTheLast >= 0) afterTheLast++;
            else if (log.Count(l => l.EndsWith(" and is let go")) == 3) afterTheLast = 0;
        }
        Assert.True(slowest < TimeSpan.FromSeconds(1), $"a line took {slowest.TotalMilliseconds:0} ms to come back ({lines} lines)");
        // Either reason is accepted for each member, because timing and socket buffering decide
        // whether the time limit or the size limit is reached first.
        var names = new[] { "stall0", "stall1", "stall2" };
        foreach (var name in names)
            Assert.Contains(log, l => l == $"{name} stopped reading (took nothing for 5 s) and is let go"
                                      || l == $"{name} fell behind (more than 8 MiB waiting) and is let go");
        // The "disconnected" entry is waited for separately, as it need not be in the log yet when
        // the member is let go.
        for (var wait = Stopwatch.StartNew(); !names.All(n => log.Contains(n + " disconnected")); await Task.Delay(20))
            Assert.True(wait.Elapsed < TimeSpan.FromSeconds(10), "not all disconnected: " + string.Join(" | ", log));

        // The server has dropped them: what is left to read ends (or the connection is reset).
        foreach (var s in stalled)
        {
            using (s)
            {
                var buffer = new byte[64 * 1024];
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
                // Data already buffered is drained until a read returns 0. A connection still open
                // would run into the 10 second limit, whose cancellation isn't caught and so fails
                // the test.
                try { while (await s.ReceiveAsync(buffer, SocketFlags.None, cts.Token) > 0) { } }
                catch (SocketException) { }
            }
        }
    }

    /// <summary>
    /// A member that reads everything at full speed: it joins, then counts the chat lines of each speaker,
    /// checking they come in the order said, until it has <paramref name="expected"/> of them or the server closes.
    /// </summary>
    private static async Task<(int Lines, string Trouble)> ReadAll(ClientWebSocket ws, int expected)
    {
        // Must hold a whole message, since the pieces of one are gathered here one after another.
        var buffer = new byte[8192];
        // The last line number heard from each speaker. Numbers have to rise but may skip, because
        // other speakers' lines lie between: 3 then 7 is fine, 7 then 7 is trouble.
        var last = new Dictionary<string, long>();
        int lines = 0;
        try
        {
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            while (lines < expected)
            {
                int count = 0;
                ValueWebSocketReceiveResult r;
                do
                {
                    // Each piece is written behind the earlier ones, at offset count, until the
                    // end of the message.
                    r = await ws.ReceiveAsync(buffer.AsMemory(count), cts.Token);
                    count += r.Count;
                } while (!r.EndOfMessage);
                if (r.MessageType == WebSocketMessageType.Close) return (lines, $"closed by the server: {ws.CloseStatusDescription}");
                var m = new MsgHelper();
                m.InitReadBuf(buffer[..count], (uint)count);
                // Joins and leaves don't count towards the expected lines.
                if (m.ReadUInt16() != GameProtocol.ChatLine) continue;
                long number = m.ReadNumber();
                string who = Str(m);
                if (last.TryGetValue(who, out var before) && number <= before) return (lines, $"line {number} of {who} after {before}");
                last[who] = number;
                lines++;
            }
            // A null Trouble means that every expected line came.
            return (lines, null);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
            // Failures are returned with the count reached so far instead of thrown, so the caller
            // can report on all members together.
            return (lines, e.GetType().Name + ": " + e.Message);
        }
    }

    /// <summary>
    /// The cases range from one speaker with many listeners to everyone speaking. Each member must
    /// hear speakers times linesEach lines, its own included: 64 speakers with 20 lines each make
    /// 1,280.
    /// </summary>
    [Theory]
    [InlineData(1, 10, 1000)]
    [InlineData(1, 63, 1000)]
    [InlineData(64, 64, 20)]
    [InlineData(20, 20, 500)]
    public async Task A_chat_burst_reaches_every_member_that_keeps_reading(int speakers, int members, int linesEach)
    {
        var log = new ConcurrentQueue<string>();
        await using var server = await DevGameServer.StartAsync("127.0.0.1", 0, log.Enqueue);
        var sockets = await Task.WhenAll(Enumerable.Range(0, members).Select(_ => Open(server.Port)));
        for (int i = 0; i < members; i++)
        {
            // A copy for each pass, so the lambda doesn't capture the shared loop variable.
            int n = i;
            await Send(sockets[i], m => { m.WriteUInt16(GameProtocol.Join); m.WriteStr(Encoding.UTF8.GetBytes("m" + n)); });
        }
        // Everyone is in the room once the first member hears of a room that full.
        while (!Presence(await Receive(sockets[0])).EndsWith($" {members}")) { }

        int expected = speakers * linesEach;
        // The readers start before the first line is said, so every member is already reading when
        // the burst begins. ReadAll passes over the join messages still waiting in the other
        // sockets.
        var readers = sockets.Select(ws => ReadAll(ws, expected)).ToArray();
        string text = new('x', DevGameServer.MaxLineLength);
        // One speaker's sends are awaited one by one, as a ClientWebSocket allows a single send at
        // a time; the speakers run side by side. A receive may run alongside a send, so speakers
        // are readers too.
        await Task.WhenAll(sockets.Take(speakers).Select(async ws =>
        {
            for (int k = 0; k < linesEach; k++)
                await Send(ws, m => { m.WriteUInt16(GameProtocol.Say); m.WriteStr(Encoding.UTF8.GetBytes(text)); });
        }));
        var results = await Task.WhenAll(readers);
        // Keeps the index with each result, so the failure message can name the member.
        var short_ = results.Select((r, i) => (r, i)).Where(x => x.r.Lines != expected).ToList();
        Assert.True(short_.Count == 0,
            $"{short_.Count} of {members} members did not get all {expected} lines: " +
            string.Join("; ", short_.Take(5).Select(x => $"m{x.i}: {x.r.Lines} ({x.r.Trouble})")) + " | " + string.Join(" | ", log.Where(l => !l.Contains("connected") && !l.Contains("joined"))));
        // A member could have had all its lines and still been let go afterwards, so the log is
        // checked as well.
        Assert.DoesNotContain(log, l => l.EndsWith(" and is let go"));
        foreach (var ws in sockets) ws.Dispose();
    }

    [Fact]
    public async Task A_member_that_reads_slowly_but_keeps_reading_hears_a_whole_burst()
    {
        var log = new ConcurrentQueue<string>();
        await using var server = await DevGameServer.StartAsync("127.0.0.1", 0, log.Enqueue);
        using var ann = await Open(server.Port);
        using var slow = await Open(server.Port);
        await Send(ann, m => { m.WriteUInt16(GameProtocol.Join); m.WriteStr("ann"u8.ToArray()); });
        await Send(slow, m => { m.WriteUInt16(GameProtocol.Join); m.WriteStr("slow"u8.ToArray()); });
        // Holds the burst back until Ann hears of two members, so the slow one is in the room for
        // the first line.
        while (!Presence(await Receive(ann)).EndsWith(" 2")) { }

        // Ann says 2,000 long lines at once; the slow member takes 3 ms over each, so the burst takes it
        // longer than the server lets a member take nothing (5 s), with a megabyte waiting for it.
        const int lines = 2000;
        var annHears = ReadAll(ann, lines);
        // Reads one piece, then waits at least 3 ms: 2,000 lines take 6 seconds or more, beyond
        // the 5 second stall limit. Returns null on success, or a text saying how far it got.
        var slowHears = Task.Run(async () =>
        {
            var buffer = new byte[8192];
            int heard = 0;
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            while (heard < lines)
            {
                var r = await slow.ReceiveAsync(buffer.AsMemory(), cts.Token);
                if (r.MessageType == WebSocketMessageType.Close) return $"closed after {heard} lines: {slow.CloseStatusDescription}";
                // The type is the first two bytes of the message, so it is compared without
                // unpacking the rest. Only chat lines count; a presence message still costs its
                // delay.
                if (r.EndOfMessage && BitConverter.ToUInt16(buffer, 0) == GameProtocol.ChatLine) heard++;
                await Task.Delay(3);
            }
            return null;
        });
        string text = new('x', DevGameServer.MaxLineLength);
        var clock = Stopwatch.StartNew();
        for (int k = 0; k < lines; k++)
            await Send(ann, m => { m.WriteUInt16(GameProtocol.Say); m.WriteStr(Encoding.UTF8.GetBytes(text)); });
        Assert.Equal((lines, (string)null), await annHears);
        Assert.Null(await slowHears);
        // Guards the test itself: had the slow member finished within the stall limit, its
        // survival would prove nothing.
        Assert.True(clock.Elapsed > DevGameServer.StallTimeout, $"the slow member heard everything in {clock.Elapsed.TotalSeconds:0.0} s: it was not slow");
        Assert.DoesNotContain(log, l => l.EndsWith(" and is let go"));
    }

    /// <summary>
    /// Each round makes 400 connection attempts at once and expects exactly MaxClients to succeed.
    /// Repeating it shows that closed connections give their places back.
    /// </summary>
    [Fact]
    public async Task Hundreds_connecting_at_once_never_hold_more_than_the_limit_and_the_places_come_back()
    {
        await using var server = await DevGameServer.StartAsync("127.0.0.1", 0);
        for (int round = 0; round < 3; round++)
        {
            var tries = Enumerable.Range(0, 400).Select(async _ =>
            {
                var ws = new ClientWebSocket();
                // A refused attempt counts as null, not as a failure. Its socket is disposed at
                // once, while the connected ones are kept open so that they go on filling places.
                try { await ws.ConnectAsync(new Uri($"ws://127.0.0.1:{server.Port}"), default); return ws; }
                catch (WebSocketException) { ws.Dispose(); return null; }
            }).ToArray();
            var held = (await Task.WhenAll(tries)).Where(ws => ws is not null).ToList();
            Assert.Equal(DevGameServer.MaxClients, held.Count);
            foreach (var ws in held) await ws.CloseAsync(WebSocketCloseStatus.NormalClosure, "", default);
            foreach (var ws in held) ws.Dispose();
            // The server may notice the closes a little later. The next round has to start from
            // zero members, or fewer than MaxClients would get in.
            for (var wait = Stopwatch.StartNew(); server.Members > 0; await Task.Delay(20))
                Assert.True(wait.Elapsed < TimeSpan.FromSeconds(10), $"{server.Members} members still held after all closed");
        }
    }

    /// <summary>
    /// Only a literal loopback address will do: even the name "localhost" is refused, with exactly
    /// an ArgumentException.
    /// </summary>
    [Theory]
    [InlineData("0.0.0.0")]
    [InlineData("192.168.1.5")]
    [InlineData("localhost")]
    public async Task It_listens_on_a_loopback_address_only(string host)
    {
        await Assert.ThrowsAsync<ArgumentException>(() => DevGameServer.StartAsync(host, 0));
    }

    [Fact]
    public async Task Serve_with_the_game_server_flag_runs_the_server_until_asked_to_stop()
    {
        // The flag and a folder exclude each other. This run must exit by itself, with code 2,
        // before the real server is started.
        var refused = VornProcess.Run("serve --game-server some/folder");
        Assert.Equal(2, refused.ExitCode);
        Assert.Contains("--game-server takes no folder", refused.All);

        // The port goes on the command line, so it has to be chosen before the server starts.
        int port = LoopbackServer.ClosedPort();
        var psi = new ProcessStartInfo("dotnet", $"\"{Path.Combine(AppContext.BaseDirectory, "vorn.dll")}\" serve --game-server --port {port}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var p = Process.Start(psi)!;
        try
        {
            var started = new TaskCompletionSource();
            // The start-up line signals that clients may connect. TrySetResult tolerates the line
            // coming more than once, and the handler is attached before reading begins so that no
            // line is missed.
            p.OutputDataReceived += (_, e) => { if (e.Data?.Contains("Game server on") == true) started.TrySetResult(); };
            p.BeginOutputReadLine();
            await started.Task.WaitAsync(TimeSpan.FromSeconds(60));

            using var ws = await Open(port);
            await Send(ws, m => { m.WriteUInt16(GameProtocol.Echo); m.WriteInt32(42); });
            var echo = await Receive(ws);
            // The literal 1 pins the echo type's value on the wire, where the other tests compare
            // with the constant.
            Assert.Equal((1, 42), (echo.ReadUInt16(), echo.ReadInt32()));

            // Asked to stop as a service manager or `timeout` asks (SIGTERM), it shuts down and exits 0.
            using (var term = Process.Start("kill", $"-TERM {p.Id}")) term.WaitForExit();
            Assert.True(p.WaitForExit(15_000), "the server did not stop on SIGTERM");
            Assert.Equal(0, p.ExitCode);
        }
        finally
        {
            // After a failed check the server may still be running, and would outlive the test
            // with its port taken.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit(10_000);
        }
    }
}
