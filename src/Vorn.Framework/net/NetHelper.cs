using System.Text.RegularExpressions;
using LibVorn;
using Vorn.Engine;

namespace Game;

/// <summary>
/// The scripts' connection to the game server. Every binary message from the server is loaded into
/// <see cref="msgHelper"/> and announced through <see cref="ReceiveDel"/>; every message the script
/// writes into the same <see cref="msgHelper"/> goes out with <see cref="SendMsg"/>. The transport is
/// the WebSocket client when <see cref="isWebSocket"/> is set, else the (inert) stream-socket client.
/// All callbacks run on the main thread, in the scheduler's pass, with the connection as first argument.
/// </summary>
public sealed partial class NetHelper
{
    public delegate void ConnectDelegate(object connection, bool success);
    public delegate void DisconnectDelegate(object connection);
    public delegate void ReceiveDelegate(object connection);
    public delegate void ErrorDelegate(object connection, string message);

    /// <summary>The message reader and writer of this connection.</summary>
    public MsgHelper msgHelper = new();
    /// <summary>Callback slot: called with the connection and whether it opened.</summary>
    public ConnectDelegate ConnectDel;
    /// <summary>Callback slot: called with the connection when it closes.</summary>
    public DisconnectDelegate DisconnectDel;
    /// <summary>Callback slot: called with the connection when a message arrived; read it from msgHelper.</summary>
    public ReceiveDelegate ReceiveDel;
    /// <summary>Callback slot: called with the connection and the error text when it fails.</summary>
    public ErrorDelegate ErrorDel;
    /// <summary>True: the connection is a WebSocket (the only kind the desktop build has).</summary>
    public bool isWebSocket;

    // Made once, so the same handlers can be unsubscribed from each connection.
    private readonly Action<WebSocketClient> _onOpen;
    private readonly Action<WebSocketClient, int, string> _onClose;
    private readonly Action<WebSocketClient, WebSocketMessage> _onMessage;
    private readonly Action<WebSocketClient, string> _onError;
    // The last received message, where msgHelper reads it: the client's buffer is only lent for the event.
    private byte[] _received = [];

    // Each "." is a wildcard: four groups of 1 to 3 digits with any one character between them count as an address.
    [GeneratedRegex("^[0-9]{1,3}.[0-9]{1,3}.[0-9]{1,3}.[0-9]{1,3}$")]
    private static partial Regex AddressPattern();

    public NetHelper()
    {
        _onOpen = OnOpen;
        _onClose = OnClose;
        _onMessage = OnMessage;
        _onError = OnError;
    }

    /// <summary>The URL a connection to host and port uses: "ws://host:port" for an address, else "wss://host/port".</summary>
    public static string UrlFor(string host, int port)
        => AddressPattern().IsMatch(host ?? "")
            ? string.Format("ws://{0}:{1}", host, port)
            : string.Format("wss://{0}/{1}", host, port);

    /// <summary>Starts a connection and returns it at once; the callbacks tell how it goes.</summary>
    public object Connect(string host, int port)
    {
        if (!isWebSocket)
        {
            var client = new NetClient { ReceiveDel = OnStreamReceive, DisconnectDel = OnStreamDisconnect };
            client.Connect(host, port, OnStreamConnect);
            return client;
        }
        string url = UrlFor(host, port);
        Log.Info("Connect:" + url);
        var ws = new WebSocketClient(url, Scheduler.PostTask);
        ws.Opened += _onOpen;
        ws.Closed += _onClose;
        ws.MessageReceived += _onMessage;
        ws.Error += _onError;
        ws.ConnectAsync();
        return ws;
    }

    /// <summary>Closes the connection; the closed event follows.</summary>
    public void Disconnect(object connection)
    {
        if (isWebSocket) AsWebSocket(connection, nameof(Disconnect)).CloseAsync();
        else AsStream(connection, nameof(Disconnect)).Disconnect();
    }

    /// <summary>Sends the message written into <see cref="msgHelper"/> since its InitWriteBuf (only the written bytes).</summary>
    public void SendMsg(object connection)
    {
        byte[] buffer = msgHelper.WriteBuffer();
        int length = (int)msgHelper.WriteBufferLength();
        if (isWebSocket) AsWebSocket(connection, nameof(SendMsg)).SendAsync(buffer, length);
        else AsStream(connection, nameof(SendMsg)).SendMsg(buffer, length);
    }

    private static WebSocketClient AsWebSocket(object connection, string op)
        => connection as WebSocketClient ?? throw new InvalidCastException(
            $"NetHelper.{op}: the connection is {Describe(connection)}, not a WebSocket connection");

    private static NetClient AsStream(object connection, string op)
        => connection as NetClient ?? throw new InvalidCastException(
            $"NetHelper.{op}: the connection is {Describe(connection)}, not a stream-socket connection");

    private static string Describe(object o) => o is null ? "none" : "a " + o.GetType().Name;

    // ---- WebSocket events (main thread) ----

    private void OnOpen(WebSocketClient ws) => ConnectDel?.Invoke(ws, true);

    private void OnClose(WebSocketClient ws, int code, string reason)
    {
        ws.Opened -= _onOpen;
        ws.Closed -= _onClose;
        ws.MessageReceived -= _onMessage;
        ws.Error -= _onError;
        DisconnectDel?.Invoke(ws);
    }

    private void OnMessage(WebSocketClient ws, WebSocketMessage message)
    {
        switch (message.Opcode)
        {
            case WebSocketOpcode.Text:
                Log.Info(string.Format("Receive: {0}", message.Text));
                break;
            case WebSocketOpcode.Binary:
                if (_received.Length < message.Length) _received = new byte[Math.Max(message.Length, _received.Length * 2)];
                message.Bytes.CopyTo(_received);
                msgHelper.InitReadBuf(_received, (uint)message.Length);
                ReceiveDel?.Invoke(ws);
                break;
        }
    }

    private void OnError(WebSocketClient ws, string error) => ErrorDel?.Invoke(ws, error);

    // ---- Stream-socket events (never raised in this system: the client is inert) ----

    private void OnStreamConnect(NetClient client, bool success)
    {
        if (success) client.StartReceive();
        else ClearSlots(client);
        ConnectDel?.Invoke(client, success);
    }

    private void OnStreamDisconnect(NetClient client)
    {
        ClearSlots(client);
        DisconnectDel?.Invoke(client);
    }

    private void OnStreamReceive(NetClient client, byte[] data, uint length)
    {
        msgHelper.InitReadBuf(data, length);
        ReceiveDel?.Invoke(client);
    }

    private static void ClearSlots(NetClient client)
    {
        client.ConnectDel = null;
        client.ReceiveDel = null;
        client.DisconnectDel = null;
    }
}
