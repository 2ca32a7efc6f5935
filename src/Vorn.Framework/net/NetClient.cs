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

    public DisconnectDelegate DisconnectDel;
    public ReceiveDelegate ReceiveDel;
    public ConnectDelegate ConnectDel;

    public int ReceiveTimeout { get => 0; set { } }
    public int SendTimeout { get => 0; set { } }

    public void Connect(string host, int port, ConnectDelegate connectDelegate = null) { }
    public void Disconnect() { }
    public void SetKeepAlive(uint onOff, uint keepAliveTime, uint keepAliveInterval) { }
    public void SendMsg(byte[] data, int length, SendDelegate sendDelegate = null) { }
    public void StartReceive() { }
}
