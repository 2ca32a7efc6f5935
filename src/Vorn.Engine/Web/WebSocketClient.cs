using System.Buffers;
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Threading.Channels;

namespace Vorn.Engine;

/// <summary>
/// A WebSocket connection (ws:// or wss://) on System.Net.WebSockets. Connecting and closing return at
/// once; a background task sends the queued messages in order, another receives and reassembles whole
/// messages from their frames. The four events (opened, closed with code and reason, message, error)
/// are handed to the dispatcher given at construction (the game's main-thread queue) in the order they
/// happened; nothing is raised on the background tasks. A failed connect or a broken connection gives
/// an error event followed by a closed event with code 1006; after the closed event nothing more comes.
/// </summary>
public sealed class WebSocketClient : ISessionConnection
{
    /// <summary>The close code of a connection that ended without a close handshake.</summary>
    public const int AbnormalClosure = 1006;
    /// <summary>Largest message accepted; a bigger one breaks the connection.</summary>
    public const int MaxMessageBytes = 16 * 1024 * 1024;
    /// <summary>How long a close waits for the server's answer before the connection is dropped.</summary>
    public static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(5);

    private enum Kind : byte { Opened, Closed, Message, Error }
    private readonly record struct Event(Kind Kind, int Code, string Text, WebSocketMessage Message);
    /// <summary>A queued send: a pooled copy of the bytes; no buffer marks the close.</summary>
    private readonly record struct Outgoing(byte[] Buffer, int Length);

    private readonly Action<Action> _dispatch;
    private readonly Action _deliverOne;
    private readonly ConcurrentQueue<Event> _events = new();
    private readonly object _gate = new();
    private readonly Channel<Outgoing> _outgoing = Channel.CreateUnbounded<Outgoing>(new UnboundedChannelOptions { SingleReader = true });
    private readonly SemaphoreSlim _sendLock = new(1, 1);
    private readonly CancellationTokenSource _life = new();
    private ClientWebSocket _socket;
    private volatile WebSocketReadyState _state = WebSocketReadyState.Connecting;
    private bool _finished;         // the closed event is queued: nothing follows it
    private bool _closedBeforeOpen; // a close was asked while connecting
    private int _started;
    private readonly int _sessionNumber; // this client's number in a recorded or replayed session, else -1

    /// <param name="url">ws://host:port/path or wss://host/path</param>
    /// <param name="dispatcher">Runs an event handler where the game wants it (the main thread); called in event order.</param>
    public WebSocketClient(string url, Action<Action> dispatcher)
    {
        Url = url ?? throw new ArgumentNullException(nameof(url));
        _dispatch = dispatcher ?? throw new ArgumentNullException(nameof(dispatcher));
        _deliverOne = DeliverOne;
        _sessionNumber = SessionNetwork.Register(this);
    }

    /// <summary>The address the client connects to.</summary>
    public string Url { get; }
    /// <summary>The connection's state: connecting, open, closing or closed.</summary>
    public WebSocketReadyState ReadyState => _state;
    /// <summary>Seconds a connect may take before it fails; 0 leaves it to the system.</summary>
    public int ConnectTimeoutSeconds { get; set; } = 30;
    /// <summary>Adjusts the socket's options before connecting (headers, sub-protocols, certificates).</summary>
    public Action<ClientWebSocketOptions> ConfigureOptions { get; set; }

    public event Action<WebSocketClient> Opened;
    /// <summary>The connection is over: close code and reason.</summary>
    public event Action<WebSocketClient, int, string> Closed;
    public event Action<WebSocketClient, WebSocketMessage> MessageReceived;
    public event Action<WebSocketClient, string> Error;

    /// <summary>Starts connecting (once) and returns at once.</summary>
    public void ConnectAsync()
    {
        if (Interlocked.Exchange(ref _started, 1) != 0) return;
        if (SessionNetwork.Replaying) return; // a replay's events come from the recording
        _ = Task.Run(RunAsync);
    }

    /// <summary>
    /// Starts closing and returns at once: messages queued before go out first, then the close; the
    /// closed event follows when the server has answered. Closing a closed connection does nothing.
    /// </summary>
    public void CloseAsync()
    {
        lock (_gate)
        {
            switch (_state)
            {
                case WebSocketReadyState.Connecting:
                    _state = WebSocketReadyState.Closing;
                    _closedBeforeOpen = true;
                    if (Volatile.Read(ref _started) == 0) Queue(new Event(Kind.Closed, AbnormalClosure, "closed before connecting", default));
                    else _life.Cancel();
                    break;
                case WebSocketReadyState.Open:
                    _state = WebSocketReadyState.Closing;
                    _outgoing.Writer.TryWrite(default);
                    _outgoing.Writer.TryComplete();
                    _life.CancelAfter(CloseWait);
                    break;
            }
        }
    }

    /// <summary>
    /// Queues the first <paramref name="length"/> bytes of <paramref name="data"/> as one binary message;
    /// the bytes are copied now, so the caller may reuse its buffer at once. Dropped when not open.
    /// </summary>
    public void SendAsync(byte[] data, int length)
    {
        ArgumentNullException.ThrowIfNull(data);
        if ((uint)length > (uint)data.Length) throw new ArgumentOutOfRangeException(nameof(length), "length is outside the data");
        if (_state != WebSocketReadyState.Open || SessionNetwork.Replaying) return;
        var copy = ArrayPool<byte>.Shared.Rent(Math.Max(length, 1));
        Buffer.BlockCopy(data, 0, copy, 0, length);
        if (!_outgoing.Writer.TryWrite(new Outgoing(copy, length))) ArrayPool<byte>.Shared.Return(copy);
    }

    private async Task RunAsync()
    {
        byte[] buffer = null;
        Task sending = null;
        try
        {
            var uri = new Uri(Url);
            _socket = new ClientWebSocket();
            ConfigureOptions?.Invoke(_socket.Options);
            using (var connecting = CancellationTokenSource.CreateLinkedTokenSource(_life.Token))
            {
                if (ConnectTimeoutSeconds > 0) connecting.CancelAfter(TimeSpan.FromSeconds(ConnectTimeoutSeconds));
                try { await _socket.ConnectAsync(uri, connecting.Token); }
                catch (OperationCanceledException) when (!_life.IsCancellationRequested)
                {
                    throw new TimeoutException($"Connecting to {Url} timed out after {ConnectTimeoutSeconds} s");
                }
            }
            lock (_gate)
            {
                if (_state != WebSocketReadyState.Connecting) throw new OperationCanceledException();
                _state = WebSocketReadyState.Open;
                Queue(new Event(Kind.Opened, 0, null, default));
            }
            sending = SendLoopAsync();

            buffer = ArrayPool<byte>.Shared.Rent(16 * 1024);
            int count = 0;
            while (true)
            {
                if (count == buffer.Length) buffer = Grow(buffer, count);
                var r = await _socket.ReceiveAsync(buffer.AsMemory(count), _life.Token);
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    int code = (int?)_socket.CloseStatus ?? 1005; // 1005: the close carried no code
                    string reason = _socket.CloseStatusDescription ?? "";
                    if (_socket.State == WebSocketState.CloseReceived) await AnswerCloseAsync(code);
                    Queue(new Event(Kind.Closed, code, reason, default));
                    return;
                }
                count += r.Count;
                if (!r.EndOfMessage) continue;
                // The receive buffer takes the next message at once: the handlers get a pooled copy, given back after them.
                var opcode = r.MessageType == WebSocketMessageType.Text ? WebSocketOpcode.Text : WebSocketOpcode.Binary;
                Queue(new Event(Kind.Message, 0, null, WebSocketMessage.Pooled(opcode, buffer.AsSpan(0, count))));
                count = 0;
            }
        }
        catch (Exception e)
        {
            if (_closedBeforeOpen) Queue(new Event(Kind.Closed, AbnormalClosure, "closed before the connection opened", default));
            else if (e is OperationCanceledException && _state == WebSocketReadyState.Closing)
                Fail(new TimeoutException($"the server did not answer the close within {CloseWait.TotalSeconds:0} s"));
            else Fail(e);
        }
        finally
        {
            _outgoing.Writer.TryComplete();
            _life.Cancel();
            if (sending is not null) await sending;
            _socket?.Dispose();
            if (buffer is not null) ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static byte[] Grow(byte[] buffer, int count)
    {
        if (count >= MaxMessageBytes) throw new WebSocketException(WebSocketError.Faulted, $"a message is larger than {MaxMessageBytes} bytes");
        var bigger = ArrayPool<byte>.Shared.Rent(Math.Min(MaxMessageBytes, count * 2));
        Buffer.BlockCopy(buffer, 0, bigger, 0, count);
        ArrayPool<byte>.Shared.Return(buffer);
        return bigger;
    }

    /// <summary>Sends the queued messages in order; the close marker sends the close and ends the loop.</summary>
    private async Task SendLoopAsync()
    {
        var reader = _outgoing.Reader;
        try
        {
            while (await reader.WaitToReadAsync(_life.Token))
            {
                while (reader.TryRead(out var m))
                {
                    await _sendLock.WaitAsync(_life.Token);
                    try
                    {
                        if (m.Buffer is null)
                        {
                            await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", _life.Token);
                            return;
                        }
                        await _socket.SendAsync(m.Buffer.AsMemory(0, m.Length), WebSocketMessageType.Binary, true, _life.Token);
                    }
                    finally
                    {
                        _sendLock.Release();
                        if (m.Buffer is not null) ArrayPool<byte>.Shared.Return(m.Buffer);
                    }
                }
            }
        }
        catch (OperationCanceledException)
        {
            // The connection is ending; the receiving side reports how.
        }
        catch (Exception e)
        {
            // A send that fails because the server is closing is reported by the receiving side.
            if (_socket.State is not (WebSocketState.CloseReceived or WebSocketState.CloseSent or WebSocketState.Closed)) Fail(e);
        }
    }

    /// <summary>Completes a close the server started.</summary>
    private async Task AnswerCloseAsync(int code)
    {
        await _sendLock.WaitAsync();
        try
        {
            var status = code is >= 1000 and <= 4999 and not 1005 and not 1006 ? (WebSocketCloseStatus)code : WebSocketCloseStatus.NormalClosure;
            await _socket.CloseOutputAsync(status, "", CancellationToken.None).WaitAsync(CloseWait);
        }
        catch (Exception e) when (e is WebSocketException or TimeoutException or ObjectDisposedException or InvalidOperationException)
        {
            // The server is gone already: the close still counts as its own.
        }
        finally { _sendLock.Release(); }
    }

    /// <summary>Reports a failure: the error event, then the closed event with code 1006 (once).</summary>
    private void Fail(Exception e)
    {
        string text = Describe(e);
        lock (_gate)
        {
            if (_finished) return;
            Queue(new Event(Kind.Error, 0, text, default));
            Queue(new Event(Kind.Closed, AbnormalClosure, text, default));
        }
        _life.Cancel();
        try { _socket?.Abort(); } catch (ObjectDisposedException) { }
    }

    /// <summary>
    /// The error text of a failure. The socket's wrappers that only say "see the inner exception" give way
    /// to what they wrap; one that wraps nothing says what it stands for with its error code. Other texts
    /// gain the message they wrap.
    /// </summary>
    internal static string Describe(Exception e)
    {
        while (SaysSeeInner(e.Message) && e.InnerException is not null) e = e.InnerException;
        if (SaysSeeInner(e.Message))
            return e is WebSocketException w
                ? $"the connection was aborted on a WebSocket protocol error ({w.WebSocketErrorCode})"
                : $"the connection failed ({e.GetType().Name})";
        var inner = e.InnerException;
        return inner is not null && !e.Message.Contains(inner.Message, StringComparison.Ordinal) ? $"{e.Message} ({inner.Message})" : e.Message;
    }

    private static bool SaysSeeInner(string message) => message.Contains("InnerException", StringComparison.OrdinalIgnoreCase);

    /// <summary>Queues an event and hands one delivery to the dispatcher; nothing after the closed event.</summary>
    private void Queue(in Event e)
    {
        lock (_gate)
        {
            if (_finished) return;
            if (e.Kind == Kind.Closed)
            {
                _finished = true;
                _state = WebSocketReadyState.Closed;
            }
            _events.Enqueue(e);
            _dispatch(_deliverOne);
        }
    }

    /// <summary>Runs on the dispatcher's thread: raises the oldest queued event to the handlers subscribed now.</summary>
    private void DeliverOne()
    {
        if (!_events.TryDequeue(out var e)) return;
        if (_sessionNumber >= 0)
            SessionNetwork.Delivered(_sessionNumber, new SessionNetworkEvent((byte)e.Kind, e.Code, e.Text,
                (byte)e.Message.Opcode, e.Kind == Kind.Message ? e.Message.Data : null));
        switch (e.Kind)
        {
            case Kind.Opened: Opened?.Invoke(this); break;
            case Kind.Closed: Closed?.Invoke(this, e.Code, e.Text); break;
            case Kind.Message:
                try { MessageReceived?.Invoke(this, e.Message); }
                finally { e.Message.ReturnBuffer(); }
                break;
            case Kind.Error: Error?.Invoke(this, e.Text); break;
        }
    }

    /// <summary>A replay hands the client an event the recording kept; it reaches the handlers as a real one would.</summary>
    public void ReplayEvent(SessionNetworkEvent e)
    {
        var kind = (Kind)e.Kind;
        lock (_gate)
        {
            if (kind == Kind.Opened && _state == WebSocketReadyState.Connecting) _state = WebSocketReadyState.Open;
            Queue(new Event(kind, e.Code, e.Text, kind == Kind.Message ? new WebSocketMessage((WebSocketOpcode)e.Opcode, e.Data) : default));
        }
    }

    public override string ToString() => $"WebSocketClient({Url}, {_state})";
}
