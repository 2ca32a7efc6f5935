-- A small chat against the development game server (`vorn serve --game-server`, port 8001 unless the
-- environment variable VORN_CHAT_PORT says otherwise). It connects, checks the echo, joins the room,
-- says hello, prints what the room says, and leaves once its own line has come back.
-- Every message starts with its type (unsigned 16-bit); the fields follow in the game's codec.

local NetHelper = Game.NetHelper

local ECHO, ERROR, JOIN, SAY, PRESENCE, LINE = 1, 2, 10, 11, 12, 13

local chat = {}

-- What a screen shows: the server's address, the connection states so far and the room's last lines;
-- chat.changed(chat), when set, is called on every change.
chat.url, chat.states, chat.lines, chat.changed = "", {}, {}, nil

local function show(state, line)
    if state then chat.states[#chat.states + 1] = state end
    if line then chat.lines[#chat.lines + 1] = line end
    if #chat.lines > 20 then table.remove(chat.lines, 1) end
    if chat.changed then chat.changed(chat) end
end

local function send(net, conn, write)
    local m = net.msgHelper
    m:InitWriteBuf()
    write(m)
    net:SendMsg(conn)
end

function chat.start(name)
    local port = tonumber(os.getenv("VORN_CHAT_PORT") or "") or 8001
    local screen = Vorn.Screen
    local safe = Game.GameMain.safeRect
    -- The input line of a chat screen goes above the home bar: where the safe area starts.
    print(string.format("chat: screen %dx%d, safe area from y %d, height %d", screen.Width, screen.Height, math.floor(safe.Y + 0.5), math.floor(safe.Height + 0.5)))

    local net = NetHelper()
    net.isWebSocket = true
    chat.net = net

    net.ConnectDel = function(conn, ok)
        print("chat: connected to " .. conn.Url)
        show("connected")
        send(net, conn, function(m) m:WriteUInt16(ECHO); m:WriteNumber(-300); m:WriteStr("ping") end)
        send(net, conn, function(m) m:WriteUInt16(JOIN); m:WriteStr(name) end)
        send(net, conn, function(m) m:WriteUInt16(SAY); m:WriteStr("hello from " .. name) end)
    end

    net.ReceiveDel = function(conn)
        local m = net.msgHelper
        local kind = m:ReadUInt16()
        if kind == ECHO then
            local line = string.format("echo %d %s", m:ReadNumber(), m:ReadStr())
            print("chat: " .. line)
            show(nil, line)
        elseif kind == PRESENCE then
            local joined = m:ReadUInt8() == 1
            local who = m:ReadStr()
            local line = string.format("%s %s (%d in the room)", who, joined and "joined" or "left", m:ReadNumber())
            print("chat: " .. line)
            show(nil, line)
        elseif kind == LINE then
            local n, who, text = m:ReadNumber(), m:ReadStr(), m:ReadStr()
            local line = string.format("[%d] %s: %s", n, who, text)
            print("chat: " .. line)
            show(nil, line)
            if who == name then net:Disconnect(conn) end -- our own line came back: done
        elseif kind == ERROR then
            local line = "the server says " .. (m:ReadStr() or "")
            print("chat: " .. line)
            show(nil, line)
        end
    end

    net.ErrorDel = function(conn, err)
        print("chat: connection error: " .. err)
        show("error", err)
    end

    net.DisconnectDel = function(conn)
        print("chat: disconnected")
        chat.conn = nil
        show("disconnected")
    end

    local conn = net:Connect("127.0.0.1", port)
    chat.conn = conn
    chat.url = conn.Url
    show("connecting")
end

-- The script state is going away: empty the callback slots so no event reaches it afterwards.
function chat.stop()
    local net = chat.net
    if not net then return end
    net.ConnectDel, net.ReceiveDel, net.ErrorDel, net.DisconnectDel = nil, nil, nil, nil
    if chat.conn then net:Disconnect(chat.conn) end
    chat.net, chat.conn, chat.changed = nil, nil, nil
end

return chat
