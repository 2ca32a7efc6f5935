namespace LibVorn;

/// <summary>
/// The stream-socket transport, the alternative to the WebSocket client. It is wired in but does nothing
/// in this system: every operation returns at once without effect, <see cref="Connect"/> neither connects
/// nor calls back, and the time-outs read 0. Its buffers are still allocated, as a real transport needs them.
/// </summary>
public sealed class NetClient
{
    public delegate void ConnectDelegate(NetClient client, bool success);
    public delegate void DisconnectDelegate(NetClient client);
    public delegate void ReceiveDelegate(NetClient client, byte[] data, uint length);
    public delegate void SendDelegate(NetClient client);

    internal const int _ReadLength = 131072;
    internal readonly NetBuffer _readBuffer = new(262144);
    internal readonly byte[] _messageBuffer = new byte[16384];
    internal readonly Queue<WriteMessage> _writeQueue = new();
    internal bool _isWriting;

    /// <summary>Callback slot kept for scripts; never called.</summary>
    public DisconnectDelegate DisconnectDel;
    /// <summary>Callback slot kept for scripts; never called.</summary>
    public ReceiveDelegate ReceiveDel;
    /// <summary>Callback slot kept for scripts; never called.</summary>
    public ConnectDelegate ConnectDel;

    /// <summary>Always 0; writes are ignored.</summary>
    public int ReceiveTimeout { get => 0; set { } }
    /// <summary>Always 0; writes are ignored.</summary>
    public int SendTimeout { get => 0; set { } }

    /// <summary>Does nothing: the desktop build has no raw socket client (use Game.NetHelper).</summary>
    public void Connect(string host, int port, ConnectDelegate connectDelegate = null) { }
    /// <summary>Does nothing.</summary>
    public void Disconnect() { }
    /// <summary>Does nothing.</summary>
    public void SetKeepAlive(uint onOff, uint keepAliveTime, uint keepAliveInterval) { }
    /// <summary>Does nothing.</summary>
    public void SendMsg(byte[] data, int length, SendDelegate sendDelegate = null) { }
    /// <summary>Does nothing.</summary>
    public void StartReceive() { }
}
