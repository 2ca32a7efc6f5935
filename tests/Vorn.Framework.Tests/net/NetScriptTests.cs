/*
 * Runs Lua source inside a booted host and checks what it leaves in its global variables, so that
 * MsgHelper, NetHelper, NetClient and a few static bindings are tested with the types and argument
 * forms a script sees. A test hands its script to HostFixture, calls Boot, pumps the engine where
 * network callbacks are expected, and reads the globals back through Lua. The network scripts make
 * Scheduler.Instance before connecting, because making it empties its queues. Their results have a
 * known last entry, and the wait is on that entry.
 */
using Game;
using LibVorn;
using Vorn.Engine;
using Vorn.Testing;

namespace Vorn.Framework.Tests.Net;

/// <summary>The codec and the connection classes as a game script reaches them through the binding.</summary>
[Collection("Engine")]
public sealed class NetScriptTests
{
    /// <summary>
    /// Runs a chunk that returns the expression and takes its first result. A Lua integer arrives
    /// as long, which is why the expected values are long, and nil arrives as null, which the waits
    /// use to tell that an entry is not there yet.
    /// </summary>
    private static object Lua(HostFixture game, string expression) => game.Host.luaenv.DoString("return " + expression)[0];

    [Fact]
    public void A_script_writes_and_reads_every_field_with_the_wire_signedness()
    {
        using var game = new HostFixture("""
            local m = LibVorn.MsgHelper()
            m:InitWriteBuf()
            m:WriteUInt16(0x1234)
            m:WriteInt8(-1)
            m:WriteUInt8(255)
            m:WriteInt16(-2)
            m:WriteUInt32(4294967295)
            m:WriteInt32(-3)
            m:WriteInt64(-4)
            m:WriteNumber(-300)
            m:WriteStr("ab")
            m:WriteStr(nil)
            m:WriteBytes("xyz", 2)
            written = m:WriteBufferLength()
            local r = LibVorn.MsgHelper()
            r:InitReadBuf(m:WriteBuffer(), written)
            got = { r:ReadUInt16(), r:ReadInt8(), r:ReadUInt8(), r:ReadInt16(), r:ReadUInt32(), r:ReadInt32(), r:ReadInt64(), r:ReadNumber() }
            str, none, raw = r:ReadStr(), r:ReadStr(), r:ReadBytes(2)
            past = r:ReadInt8()
            -- the same bytes read as the other signedness
            local s = LibVorn.MsgHelper()
            s:StringToBuff("\255\255\255\255")
            flipped = { s:ReadUInt8(), s:ReadInt8(), s:ReadUInt16() }
            tailIsLastTwo = s:BuffToString(2) == "\255\255"
            """);
        game.Boot();

        // The terms follow the writes and add up to 36. The number -300 takes 2 bytes, "ab" takes
        // 4 more than its own 2, and a nil string takes the same 4 with no text; it comes back as
        // nil, not as an empty string.
        Assert.Equal(2L + 1 + 1 + 2 + 4 + 4 + 8 + 2 + 6 + 4 + 2, Lua(game, "written"));
        long[] got = Enumerable.Range(1, 8).Select(i => (long)Lua(game, $"got[{i}]")).ToArray();
        Assert.Equal(new long[] { 0x1234, -1, 255, -2, 4294967295, -3, -4, -300 }, got);
        Assert.Equal("ab", Lua(game, "str"));
        Assert.Null(Lua(game, "none"));
        Assert.Equal("xy", Lua(game, "raw"));
        // Reading past the end gives 0 and a warning instead of an error. In the warning 4660 is
        // 0x1234, the first field of the message, and position and length are both 36.
        Assert.Equal(0L, Lua(game, "past"));
        // A byte of 255 read signed is -1, and two of them read as one unsigned value are 65535.
        // BuffToString(2) starts at offset 2 of the four bytes, which leaves the last two.
        Assert.Equal(new long[] { 255, -1, 65535 }, Enumerable.Range(1, 3).Select(i => (long)Lua(game, $"flipped[{i}]")).ToArray());
        Assert.Equal(true, Lua(game, "tailIsLastTwo"));
        Assert.Contains("ReadInt8 fail msg:[4660] pos:[36]len:[36]", game.Engine.Texts(LogLevel.Warning));
    }

    [Fact]
    public void A_script_connects_sends_receives_and_closes_and_the_bound_forms_are_chosen_by_argument_count()
    {
        using var server = NetHelperTests.StartGameServer();
        // With two dollar signs, single braces stay Lua tables and double braces insert the port.
        // The message goes out from inside ConnectDel and the connection is closed from inside
        // ReceiveDel, so the callbacks carry the session from one step to the next.
        using var game = new HostFixture($$"""
            local _ = LibVorn.Scheduler.Instance -- made first: making it empties its queues
            events = {}
            local net = Game.NetHelper()
            net.isWebSocket = true
            net.ConnectDel = function(conn, ok)
                events[#events + 1] = "connect " .. tostring(ok)
                local m = net.msgHelper
                m:InitWriteBuf()
                m:WriteUInt16(9)
                m:WriteNumber(123456789)
                net:SendMsg(conn)
            end
            net.ReceiveDel = function(conn)
                local m = net.msgHelper
                events[#events + 1] = "receive " .. m:ReadUInt16() .. " " .. m:ReadNumber()
                net:Disconnect(conn)
            end
            net.DisconnectDel = function(conn) events[#events + 1] = "disconnect " .. conn.Url end
            net:Connect("127.0.0.1", {{server.Port}})

            local stream = Game.NetHelper()
            inert = stream:Connect("127.0.0.1", 1) -- the stream transport: made, never called back
            local client = LibVorn.NetClient()
            client:Connect("127.0.0.1", 1)
            client:Connect("127.0.0.1", 1, function() end)
            client:SendMsg("ab", 2)
            client:SendMsg("ab", 2, function() end)
            client:SetKeepAlive(1, 2, 3)
            timeouts = client.ReceiveTimeout + client.SendTimeout

            local function errorOf(f) local ok, e = pcall(f) return tostring(e) end
            noCtor = errorOf(function() return LibVorn.Http() end)
            badGet = errorOf(function() LibVorn.Http.RequestGet() end)
            badTrans = errorOf(function() Game.PlatAdapter.TextTrans("x") end)
            """);
        game.Boot();
        game.Engine.RunUntil(() => Lua(game, "events[3]") is not null, what: "connect, receive and disconnect");

        Assert.Equal("connect true", Lua(game, "events[1]"));
        Assert.Equal("receive 9 123456789", Lua(game, "events[2]"));
        Assert.Equal($"disconnect ws://127.0.0.1:{server.Port}", Lua(game, "events[3]"));
        Assert.IsType<NetClient>(Lua(game, "inert"));
        Assert.Equal(0L, Lua(game, "timeouts"));
        // Lua puts the place of the error in front of the message, so the end is compared; the two
        // binding errors below may run over several lines, of which the first counts.
        Assert.EndsWith("LibVorn.Http does not have a constructor!", (string)Lua(game, "noCtor"));
        Assert.EndsWith("invalid arguments to LibVorn.Http.RequestGet!", ((string)Lua(game, "badGet")).Split('\n')[0]);
        Assert.EndsWith("invalid arguments to Game.PlatAdapter.TextTrans!", ((string)Lua(game, "badTrans")).Split('\n')[0]);
    }

    [Fact]
    public void A_script_is_told_in_plain_words_when_the_server_breaks_the_protocol()
    {
        using var server = new HostileWebSocketServer(HostileWebSocketServer.Behaviour("broken-close"));
        var port = new Uri(server.Url).Port;
        using var game = new HostFixture($$"""
            local _ = LibVorn.Scheduler.Instance
            events = {}
            local net = Game.NetHelper()
            net.isWebSocket = true
            net.ConnectDel = function(conn, ok) events[#events + 1] = "connect " .. tostring(ok) end
            net.ErrorDel = function(conn, text) events[#events + 1] = "error " .. text end
            net.DisconnectDel = function(conn) events[#events + 1] = "disconnect" end
            net:Connect("127.0.0.1", {{port}})
            """);
        game.Boot();
        game.Engine.RunUntil(() => Lua(game, "events[3]") is not null, what: "connect, error and disconnect");
        Assert.Equal("connect true", Lua(game, "events[1]"));
        Assert.Equal("error the connection was aborted on a WebSocket protocol error (Faulted)", Lua(game, "events[2]"));
        Assert.Equal("disconnect", Lua(game, "events[3]"));
    }

    [Fact]
    public void Each_received_message_reads_as_its_own_bytes_after_longer_and_shorter_ones()
    {
        using var server = NetHelperTests.StartGameServer();
        // Message i is its number in two bytes and then sizes[i] copies of one letter, A for 1 to
        // E for 5, so bytes left from a longer message would show as a wrong length or letter. The
        // five are written through one msgHelper within ConnectDel, so a later write that changed
        // an earlier message would show too. The longest is 3002 bytes, within the echo server's
        // 4096-byte buffer.
        using var game = new HostFixture($$"""
            local _ = LibVorn.Scheduler.Instance
            got = {}
            local sizes = { 3000, 10, 0, 700, 2 }
            local net = Game.NetHelper()
            net.isWebSocket = true
            local function send(conn, i)
                local m = net.msgHelper
                m:InitWriteBuf()
                m:WriteUInt16(i)
                m:WriteBytes(string.rep(string.char(64 + i), sizes[i]), sizes[i])
                net:SendMsg(conn)
            end
            net.ConnectDel = function(conn, ok) for i = 1, #sizes do send(conn, i) end end
            net.ReceiveDel = function(conn)
                local m = net.msgHelper
                local i = m:ReadUInt16()
                local rest = m:BuffToString(2) or ""
                got[#got + 1] = i .. ":" .. #rest .. ":" .. tostring(rest == string.rep(string.char(64 + i), sizes[i]))
                if #got == #sizes then net:Disconnect(conn) end
            end
            net:Connect("127.0.0.1", {{server.Port}})
            """);
        game.Boot();
        game.Engine.RunUntil(() => Lua(game, "got[5]") is not null, what: "five echoed messages");

        Assert.Equal("1:3000:true 2:10:true 3:0:true 4:700:true 5:2:true", Lua(game, "table.concat(got, ' ')"));
    }
}
