using LibVorn;
using Vorn.Engine;
using Vorn.Lua;

namespace Game;

/// <summary>The server connection, its message codec, the HTTP helper and the engine's web types: one part of <see cref="ScriptBindings"/>.</summary>
internal static class NetBindings
{
    public static void Add(BindingTable t)
    {
        t.Add<NetHelper>("Game.NetHelper",
            "Connect", "Disconnect", "SendMsg", "msgHelper", "ConnectDel", "DisconnectDel", "ReceiveDel", "ErrorDel", "isWebSocket");
        t.Add(typeof(Http), "LibVorn.Http",
            "RequestSend", "RequestGet", "RequestPost", "Download", "DownloadBundle", "Upload", "LoadSprite");
        t.Add<MsgHelper>("LibVorn.MsgHelper",
            "InitReadBuf", "BuffToString", "StringToBuff", "ReadInt8", "ReadUInt8", "ReadInt16", "ReadUInt16", "ReadInt32",
            "ReadUInt32", "ReadInt64", "ReadNumber", "ReadStr", "ReadBytes", "InitWriteBuf", "WriteInt8", "WriteUInt8",
            "WriteInt16", "WriteUInt16", "WriteInt32", "WriteUInt32", "WriteInt64", "WriteNumber", "WriteStr", "WriteBytes",
            "WriteBuffer", "WriteBufferLength");
        t.Add<NetClient>("LibVorn.NetClient",
            "Connect", "Disconnect", "SetKeepAlive", "SendMsg", "StartReceive", "ReceiveTimeout", "SendTimeout",
            "DisconnectDel", "ReceiveDel", "ConnectDel");

        // The engine's web types scripts use directly: the connection object NetHelper hands out, and
        // forms a script prepares for Http.RequestSend (web requests are bound with the engine types).
        t.Add<WebSocketClient>("Vorn.WebSocketClient", "Url", "ReadyState");
        t.Add<WebForm>("Vorn.WebForm");
    }
}
