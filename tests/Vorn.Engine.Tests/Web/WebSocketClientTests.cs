/*
 * Checks WebSocketClient against real loopback servers, well-behaved and hostile. MapRoutes
 * defines the server side, and the constructor starts one server with it for each test case. A
 * Pump plays the game's main thread: the client posts its callbacks to the pump's queue, and
 * RunUntil runs them on the test's thread until a condition holds. Clients made by Pump.Client
 * write their events as short strings into Events, so a test can compare the whole sequence at
 * once. Tests connect, pump until the expected event has come, act, and pump again; without
 * pumping no event is seen.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Vorn.Testing;

namespace Vorn.Engine.Tests.Web;

public sealed class WebSocketClientTests : IDisposable
{
    private readonly LoopbackServer _server;
    /// <summary>
    /// Filled by the /record route on server threads and read by the test thread, hence the
    /// concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<byte[]> _recorded = new();

    public WebSocketClientTests()
    {
        _server = LoopbackServer.Start(MapRoutes);
    }

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Kept apart from the constructor so that tests needing a server of their own, one to kill or
    /// one with TLS, can start it with the same routes.
    /// </summary>
    private void MapRoutes(WebApplication app)
    {
        // Echoes every message as it came; the message "close" makes the server close with 4000 "bye".
        app.Map("/echo", async (HttpContext c) =>
        {
            using var ws = await c.WebSockets.AcceptWebSocketAsync();
            var buffer = new byte[64 * 1024];
            while (true)
            {
                var r = await ws.ReceiveAsync(buffer.AsMemory(), c.RequestAborted);
                // The client's close has already arrived, so CloseOutputAsync just sends the reply
                // and does not wait for another frame.
                if (r.MessageType == WebSocketMessageType.Close) { await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", default); return; }
                int n = r.Count;
                // Appends further pieces behind the first n bytes until the message ends. A whole
                // message has to fit in the 64 KiB buffer.
                while (!r.EndOfMessage) { r = await ws.ReceiveAsync(buffer.AsMemory(n), c.RequestAborted); n += r.Count; }
                // Looks at the bytes and not at the message type, so "close" sent as a binary
                // message works too.
                if (Encoding.UTF8.GetString(buffer, 0, n) == "close")
                {
                    // Codes from 4000 to 4999 are free for applications, so 4000 cannot be
                    // mistaken for a code the protocol itself produces.
                    await ws.CloseAsync((WebSocketCloseStatus)4000, "bye", default);
                    return;
                }
                await ws.SendAsync(buffer.AsMemory(0, n), r.MessageType, true, c.RequestAborted);
            }
        });
        // One binary message in three frames, then a text message; then it waits for the close.
        app.Map("/frames", async (HttpContext c) =>
        {
            using var ws = await c.WebSockets.AcceptWebSocketAsync();
            // The false argument says that the message goes on. The three sends are one message,
            // 01 02, 03 and 04 05, which the client must report as 0102030405.
            await ws.SendAsync(new byte[] { 1, 2 }, WebSocketMessageType.Binary, false, default);
            await ws.SendAsync(new byte[] { 3 }, WebSocketMessageType.Binary, false, default);
            await ws.SendAsync(new byte[] { 4, 5 }, WebSocketMessageType.Binary, true, default);
            await ws.SendAsync(Encoding.UTF8.GetBytes("ünïcode"), WebSocketMessageType.Text, true, default);
            var r = await ws.ReceiveAsync(new byte[16], default);
            if (r.MessageType == WebSocketMessageType.Close) await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", default);
        });
        // Starts a message, then drops the connection in the middle of it.
        app.Map("/midway", async (HttpContext c) =>
        {
            using var ws = await c.WebSockets.AcceptWebSocketAsync();
            await ws.SendAsync(new byte[] { 9, 9, 9 }, WebSocketMessageType.Binary, false, default);
            // Gives the unfinished frame time to reach the client, so that the abort falls inside
            // a message.
            await Task.Delay(100);
            c.Abort();
        });
        // Keeps what it receives; never answers.
        app.Map("/record", async (HttpContext c) =>
        {
            using var ws = await c.WebSockets.AcceptWebSocketAsync();
            var buffer = new byte[1024];
            while (true)
            {
                var r = await ws.ReceiveAsync(buffer.AsMemory(), c.RequestAborted);
                if (r.MessageType == WebSocketMessageType.Close) { await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", default); return; }
                // A range on an array makes a new array, so the next receive into buffer cannot
                // change what was recorded. One receive is stored as one message, which suits the
                // four-byte messages sent here.
                _recorded.Enqueue(buffer[..r.Count]);
            }
        });
        // Holds the connection open until the server goes away.
        app.Map("/hold", async (HttpContext c) =>
        {
            using var ws = await c.WebSockets.AcceptWebSocketAsync();
            // Stopping the server cancels the wait; swallowing that lets the handler end quietly.
            try { await Task.Delay(Timeout.Infinite, c.RequestAborted); } catch (OperationCanceledException) { }
        });
        app.Map("/slow-upgrade", async (HttpContext c) =>
        {
            // Keeps the client in its connecting state long enough for a test to close it there.
            await Task.Delay(1500);
            using var ws = await c.WebSockets.AcceptWebSocketAsync();
        });
    }

    /// <summary>The main-thread queue of a game in miniature: events run only when the test pumps it.</summary>
    private sealed class Pump
    {
        /// <summary>
        /// The client may post from another thread, while actions are taken out and run in RunUntil
        /// alone.
        /// </summary>
        private readonly ConcurrentQueue<Action> _queue = new();
        /// <summary>
        /// A plain list without a lock, which relies on callbacks running on the pumping thread.
        /// DeliveryThreads records the thread ids so that a test can check this.
        /// </summary>
        public readonly List<string> Events = new();
        public readonly HashSet<int> DeliveryThreads = new();

        public void Post(Action a) => _queue.Enqueue(a);

        /// <summary>
        /// Subscribes before handing the client out, so no event can be missed between creation and
        /// connecting.
        /// </summary>
        public WebSocketClient Client(string url)
        {
            var ws = new WebSocketClient(url, Post);
            ws.Opened += s => Note(s, "opened");
            // An empty reason leaves a trailing space, which TrimEnd removes: code 1000 without a
            // reason becomes "closed 1000".
            ws.Closed += (s, code, reason) => Note(s, $"closed {code} {reason}".TrimEnd());
            ws.MessageReceived += (s, m) => Note(s, m.Opcode == WebSocketOpcode.Text ? "text " + m.Text : "binary " + Convert.ToHexString(m.Data));
            // Leaves out the error text, which differs from fault to fault; tests that care about
            // it subscribe to Error themselves.
            ws.Error += (s, e) => Note(s, "error");
            return ws;
        }

        private void Note(WebSocketClient ws, string e)
        {
            DeliveryThreads.Add(Environment.CurrentManagedThreadId);
            Events.Add(e);
        }

        /// <summary>
        /// Empties the queue before testing the condition, so done sees the effect of everything
        /// queued so far, and RunUntil(() =&gt; true) works as a single flush. On time-out the
        /// exception lists the events that did arrive.
        /// </summary>
        public void RunUntil(Func<bool> done, double seconds = 10)
        {
            var sw = Stopwatch.StartNew();
            while (true)
            {
                while (_queue.TryDequeue(out var a)) a();
                if (done()) return;
                if (sw.Elapsed.TotalSeconds > seconds) throw new TimeoutException("events so far: " + string.Join(" | ", Events));
                Thread.Sleep(2);
            }
        }

        /// <summary>
        /// Stays true once a closed event has been noted, so a test that goes on with the same pump
        /// has to clear Events first.
        /// </summary>
        public bool Closed => Events.Any(e => e.StartsWith("closed", StringComparison.Ordinal));
    }

    [Fact]
    public void Events_arrive_in_order_on_the_pumping_thread_and_a_server_close_carries_its_code_and_reason()
    {
        var pump = new Pump();
        var ws = pump.Client(_server.WsUrl("/echo"));
        Assert.Equal(WebSocketReadyState.Connecting, ws.ReadyState);
        ws.ConnectAsync();
        pump.RunUntil(() => pump.Events.Count == 1);
        Assert.Equal(WebSocketReadyState.Open, ws.ReadyState);

        // The fourth byte, CD, must not show up in the echo, which reads 0100AB.
        ws.SendAsync([0x01, 0x00, 0xAB, 0xCD], 3); // only the first three bytes
        ws.SendAsync([0x02], 1);
        var close = Encoding.UTF8.GetBytes("close");
        ws.SendAsync(close, close.Length);
        pump.RunUntil(() => pump.Closed);

        // Comparing the full list checks order and completeness together: an extra, missing or
        // swapped event fails.
        Assert.Equal(new[] { "opened", "binary 0100AB", "binary 02", "closed 4000 bye" }, pump.Events);
        Assert.Equal(new[] { Environment.CurrentManagedThreadId }, pump.DeliveryThreads);
        Assert.Equal(WebSocketReadyState.Closed, ws.ReadyState);
    }

    [Fact]
    public void Messages_are_reassembled_from_their_frames_and_a_client_close_ends_with_1000()
    {
        var pump = new Pump();
        var ws = pump.Client(_server.WsUrl("/frames"));
        ws.ConnectAsync();
        // Three events are "opened", the joined binary message and the text. A client that
        // reported single frames would give different entries.
        pump.RunUntil(() => pump.Events.Count == 3);
        Assert.Equal(new[] { "opened", "binary 0102030405", "text ünïcode" }, pump.Events);

        ws.CloseAsync();
        // Read before any pumping: the state changes within CloseAsync itself, not when the closed
        // event is delivered.
        Assert.Equal(WebSocketReadyState.Closing, ws.ReadyState);
        pump.RunUntil(() => pump.Closed);
        Assert.Equal("closed 1000", pump.Events[^1]);
        Assert.Equal(WebSocketReadyState.Closed, ws.ReadyState);
    }

    [Fact]
    public void After_the_closed_event_nothing_more_arrives_and_sends_are_dropped()
    {
        var pump = new Pump();
        var ws = pump.Client(_server.WsUrl("/echo"));
        ws.ConnectAsync();
        pump.RunUntil(() => pump.Events.Count == 1);
        ws.SendAsync([7], 1);
        ws.CloseAsync(); // the message queued before the close still goes out first
        ws.SendAsync([8], 1); // not open any more: dropped
        ws.CloseAsync(); // closing twice does nothing
        pump.RunUntil(() => pump.Closed);
        // Leaves time for a late event to be queued; the flush after it would bring such an event
        // into the list.
        Thread.Sleep(200);
        pump.RunUntil(() => true);
        Assert.Equal(new[] { "opened", "binary 07", "closed 1000" }, pump.Events);
    }

    [Fact]
    public void The_bytes_are_copied_when_sent_so_the_caller_may_reuse_its_buffer_at_once()
    {
        var pump = new Pump();
        var ws = pump.Client(_server.WsUrl("/record"));
        ws.ConnectAsync();
        pump.RunUntil(() => pump.Events.Count == 1);
        var buffer = new byte[4];
        for (int i = 0; i < 500; i++)
        {
            // The same four bytes are overwritten for each send. If the client kept a reference to
            // the array, later numbers would appear in earlier messages.
            BitConverter.TryWriteBytes(buffer, i);
            ws.SendAsync(buffer, 4);
        }
        // Waits on what the server has recorded, not on events, because /record never answers.
        pump.RunUntil(() => _recorded.Count == 500);
        // Sequence equality checks order as well as content. Writing and reading both use the
        // machine's byte order, so it does not affect the result.
        Assert.Equal(Enumerable.Range(0, 500), _recorded.Select(b => BitConverter.ToInt32(b)));
        ws.CloseAsync();
        pump.RunUntil(() => pump.Closed);
    }

    [Theory]
    [InlineData("refused")]
    [InlineData("midway")]
    [InlineData("killed")]
    [InlineData("not-a-url")]
    public void A_failed_connect_or_a_broken_connection_gives_an_error_then_closed_1006(string fault)
    {
        var pump = new Pump();
        // A server of its own, so it can be stopped in mid-test. The using is harmless after the
        // explicit Dispose below, since a second stop does nothing.
        using var doomed = fault == "killed" ? LoopbackServer.Start(a => MapRoutes(a)) : null;
        string url = fault switch
        {
            "refused" => $"ws://127.0.0.1:{LoopbackServer.ClosedPort()}",
            "midway" => _server.WsUrl("/midway"),
            "killed" => doomed!.WsUrl("/hold"),
            _ => "ws://bad host name:80",
        };
        var ws = pump.Client(url);
        ws.ConnectAsync();
        if (fault == "killed")
        {
            // The connection has to be open before the server goes; otherwise this would be a
            // failed connect, without the "opened" event.
            pump.RunUntil(() => pump.Events.Count == 1);
            doomed!.Dispose();
        }
        pump.RunUntil(() => pump.Closed);

        // "midway" and "killed" break after the upgrade, so "opened" comes first. The other two
        // never get that far.
        var expected = fault is "killed" or "midway" ? new[] { "opened", "error", "closed 1006" } : new[] { "error", "closed 1006" };
        // The close reason carries a text that depends on the fault, so it is cut off before
        // comparing.
        Assert.Equal(expected, pump.Events.Select(e => e.StartsWith("closed 1006") ? "closed 1006" : e));
        Assert.Equal(WebSocketReadyState.Closed, ws.ReadyState);
    }

    [Fact]
    public void The_error_text_says_what_went_wrong()
    {
        var pump = new Pump();
        var ws = new WebSocketClient($"ws://127.0.0.1:{LoopbackServer.ClosedPort()}", pump.Post);
        string error = null, reason = null;
        // Zero stands for "not closed yet" and serves as the condition to pump on.
        int code = 0;
        ws.Error += (_, e) => error = e;
        ws.Closed += (_, c, r) => { code = c; reason = r; };
        ws.ConnectAsync();
        pump.RunUntil(() => code != 0);
        Assert.Contains("refused", error, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(1006, code);
        // The close reason repeats the error text, so a handler that listens to Closed alone still
        // learns the cause.
        Assert.Equal(error, reason);
    }

    /// <summary>
    /// Each row names a behaviour and the text it must produce. A close payload needs two bytes for
    /// its code, but "broken-close" sends one. 0xF2 is 1111 0010, the final bit, three reserved
    /// bits and the binary opcode. In "masked", 0x81 sets the mask bit on a length of one, which
    /// servers may not do.
    /// </summary>
    [Theory]
    [InlineData("broken-close", "the connection was aborted on a WebSocket protocol error (Faulted)")]
    [InlineData("reserved-bits", "The WebSocket received a frame with one or more reserved bits set.")]
    [InlineData("masked", "The WebSocket server sent a masked frame.")]
    [InlineData("reset", "The remote party closed the WebSocket connection without completing the close handshake. (Unable to read data from the transport connection: Connection reset by peer.)")]
    [InlineData("end", "The remote party closed the WebSocket connection without completing the close handshake.")]
    public void A_server_that_breaks_the_protocol_gives_an_error_that_says_what_happened(string behaviour, string expected)
    {
        using var server = new HostileWebSocketServer(HostileWebSocketServer.Behaviour(behaviour));
        var pump = new Pump();
        var ws = new WebSocketClient(server.Url, pump.Post);
        string error = null, reason = null;
        int code = 0;
        ws.Error += (_, e) => error = e;
        ws.Closed += (_, c, r) => { code = c; reason = r; };
        ws.ConnectAsync();
        pump.RunUntil(() => code != 0);
        // One tuple comparison covers error, code and reason, so a failure shows the three
        // together.
        Assert.Equal((expected, 1006, expected), (error, code, reason));
    }

    /// <summary>
    /// Pairs an exception with the text Describe must give for it. In the first row the search
    /// stops at the IOException and does not go on to the SocketException inside; in the second it
    /// passes through two wrappers. With nothing wrapped, the third row falls back to a sentence
    /// built around the error code's name.
    /// </summary>
    public static TheoryData<Exception, string> Failures => new()
    {
        // The socket's "see the inner exception" wrappers give way to what they wrap, down to the cause.
        { new WebSocketException(WebSocketError.InvalidState, "An exception caused the WebSocket to enter the Aborted state. Please see the InnerException, if present, for more details.",
              new IOException("Unable to write data to the transport connection: Broken pipe.", new SocketException((int)SocketError.Shutdown))),
          "Unable to write data to the transport connection: Broken pipe." },
        { new WebSocketException(WebSocketError.Faulted, "An internal WebSocket error occurred. Please see the innerException, if present, for more details.",
              new WebSocketException(WebSocketError.Faulted, "An exception caused the WebSocket to enter the Aborted state. Please see the InnerException, if present, for more details.",
                  new IOException("Unable to read data from the transport connection: Connection reset by peer."))),
          "Unable to read data from the transport connection: Connection reset by peer." },
        { new WebSocketException(WebSocketError.Faulted, "An internal WebSocket error occurred. Please see the innerException, if present, for more details."),
          "the connection was aborted on a WebSocket protocol error (Faulted)" },
        // Other texts keep their words and gain the one they wrap.
        { new WebSocketException("Unable to connect to the remote server", new HttpRequestException("Connection refused (127.0.0.1:9)", new SocketException((int)SocketError.ConnectionRefused))),
          "Unable to connect to the remote server (Connection refused (127.0.0.1:9))" },
        { new TimeoutException("Connecting to ws://x timed out after 3 s"), "Connecting to ws://x timed out after 3 s" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Error_texts_name_the_cause_rather_than_an_inner_exception(Exception failure, string expected)
    {
        Assert.Equal(expected, WebSocketClient.Describe(failure));
    }

    [Fact]
    public void A_close_while_connecting_ends_the_connection_without_an_error()
    {
        var pump = new Pump();
        var ws = pump.Client(_server.WsUrl("/slow-upgrade"));
        ws.ConnectAsync();
        // Lets the connect get under way; the route holds the upgrade back for 1.5 s, so the close
        // lands in between.
        Thread.Sleep(100);
        ws.CloseAsync();
        pump.RunUntil(() => pump.Closed);
        Assert.Equal(new[] { "closed 1006 closed before the connection opened" }, pump.Events);

        var never = pump.Client(_server.WsUrl("/echo"));
        never.CloseAsync(); // never started
        // The pump is shared with the first client, whose closed event is already in the list, so
        // the new one is the second.
        pump.RunUntil(() => pump.Events.Count == 2);
        Assert.Equal("closed 1006 closed before connecting", pump.Events[^1]);
    }

    [Fact]
    public void A_new_connection_works_after_a_broken_one()
    {
        var pump = new Pump();
        var first = pump.Client($"ws://127.0.0.1:{LoopbackServer.ClosedPort()}");
        first.ConnectAsync();
        pump.RunUntil(() => pump.Closed);
        // Without this, Closed would still be true from the first client and the counts below
        // would be off.
        pump.Events.Clear();

        var second = pump.Client(_server.WsUrl("/echo"));
        second.ConnectAsync();
        pump.RunUntil(() => pump.Events.Count == 1);
        second.SendAsync([5], 1);
        pump.RunUntil(() => pump.Events.Count == 2);
        Assert.Equal(new[] { "opened", "binary 05" }, pump.Events);
        second.CloseAsync();
        pump.RunUntil(() => pump.Closed);
    }

    [Fact]
    public void A_secure_connection_works_with_a_certificate_the_client_is_told_to_trust()
    {
        using var cert = LoopbackServer.SelfSignedCertificate();
        using var tls = LoopbackServer.Start(MapRoutes, cert);
        // Written out by hand because WsUrl builds ws addresses, while this server speaks TLS.
        string url = $"wss://127.0.0.1:{tls.Port}/echo";

        // By default an unknown certificate is refused.
        var refused = new Pump();
        refused.Client(url).ConnectAsync();
        refused.RunUntil(() => refused.Closed);
        Assert.Equal("error", refused.Events[0]);

        var pump = new Pump();
        var ws = pump.Client(url);
        string thumbprint = cert.Thumbprint;
        // Accepts exactly the certificate with this thumbprint, whatever errors the platform
        // reports for it. It is set before ConnectAsync because the check takes place during the
        // TLS handshake.
        ws.ConfigureOptions = o => o.RemoteCertificateValidationCallback = (_, c, _, _) => c is X509Certificate2 x && x.Thumbprint == thumbprint;
        ws.ConnectAsync();
        pump.RunUntil(() => pump.Events.Count == 1);
        ws.SendAsync([0x42], 1);
        pump.RunUntil(() => pump.Events.Count == 2);
        ws.CloseAsync();
        pump.RunUntil(() => pump.Closed);
        Assert.Equal(new[] { "opened", "binary 42", "closed 1000" }, pump.Events);
    }
}
