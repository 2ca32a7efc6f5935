-- The chat card: talks to the development game server (`vorn serve --game-server`, port 8001 unless the
-- environment variable VORN_CHAT_PORT says otherwise) over a WebSocket in the game's binary codec, as
-- samples/hello's chat does: it connects, joins the room, says hello and shows the room's last lines; the
-- "Say hi" button sends another line. Without a server it shows one quiet "offline" line and the game goes on.
-- Every message starts with its type (unsigned 16-bit); the fields follow in the game's codec.

local V = Vorn
local ui = require 'ui'

local ECHO, ERROR, JOIN, SAY, PRESENCE, LINE = 1, 2, 10, 11, 12, 13
local LINES = 3

local chat = { lines = {}, state = "connecting", url = "" }

local function show()
    if not chat.stateText then return end
    local colors = { connected = ui.palette.green, offline = ui.palette.muted, connecting = ui.palette.accent }
    chat.stateText.Content = chat.state
    chat.stateText.Color = colors[chat.state] or ui.palette.muted
    chat.sayButton.SceneObject:SetActive(chat.conn ~= nil and chat.state == "connected")
    local lines = chat.lines
    if #lines == 0 and chat.state == "offline" then
        chat.linesText.Content = "<color=#8f9bb3>no game server: run `vorn serve --game-server`\nand start the showcase again to talk</color>"
    else
        chat.linesText.Content = table.concat(lines, "\n", math.max(1, #lines - LINES + 1), #lines)
    end
end

local function add(line)
    chat.lines[#chat.lines + 1] = line
    if #chat.lines > 20 then table.remove(chat.lines, 1) end
    print("chat: " .. line)
    show()
end

local function send(write)
    local net, conn = chat.net, chat.conn
    if not net or not conn then return end
    local m = net.msgHelper
    m:InitWriteBuf()
    write(m)
    net:SendMsg(conn)
end

local function say(text) send(function(m) m:WriteUInt16(SAY); m:WriteStr(text) end) end

-- The card: a header with the server's address, the connection's state, the last lines and a button.
function chat.build(card)
    local p = ui.palette
    ui.text(card, "Title", "Chat", 17, 200, 24, -100, 48, p.text, 3, true)
    chat.urlText = ui.text(card, "Url", "", 13, 240, 24, 84, 48, p.muted, 5)
    chat.stateText = ui.text(card, "State", "", 14, 280, 22, -60, 22, p.muted, 3)
    chat.linesText = ui.text(card, "Lines", "", 14, 392, 62, 0, -30, p.text, 0)
    chat.sayButton = ui.button(card, "SayHi", "Say hi", 84, 28, 156, 22, p.cool, function() say("hi from the showcase") end)
    show()
end

function chat.start(name)
    local port = tonumber(os.getenv("VORN_CHAT_PORT") or "") or 8001
    chat.name = name
    local net = Game.NetHelper()
    net.isWebSocket = true
    chat.net = net

    net.ConnectDel = function(conn, ok)
        chat.state = "connected"
        add("connected to " .. conn.Url)
        send(function(m) m:WriteUInt16(JOIN); m:WriteStr(name) end)
        say("hello from " .. name)
    end

    net.ReceiveDel = function(conn)
        local m = net.msgHelper
        local kind = m:ReadUInt16()
        if kind == PRESENCE then
            local joined = m:ReadUInt8() == 1
            local who = m:ReadStr()
            add(string.format("%s %s (%d in the room)", who, joined and "joined" or "left", m:ReadNumber()))
        elseif kind == LINE then
            local n, who, text = m:ReadNumber(), m:ReadStr(), m:ReadStr()
            add(string.format("[%d] %s: %s", n, who, text))
        elseif kind == ERROR then
            add("the server says " .. (m:ReadStr() or ""))
        elseif kind == ECHO then
            add(string.format("echo %d %s", m:ReadNumber(), m:ReadStr()))
        end
    end

    -- No server (or it went away): one quiet line, no error; the game goes on without the chat.
    net.ErrorDel = function(conn, err)
        if chat.state == "offline" then return end
        local was = chat.state
        chat.state = "offline"
        chat.conn = nil
        print("chat: offline (" .. (was == "connected" and "the server went away" or "no game server at " .. chat.url) .. ")")
        show()
    end

    net.DisconnectDel = function(conn)
        chat.conn = nil
        if chat.state ~= "offline" then
            chat.state = "offline"
            print("chat: offline (disconnected)")
        end
        show()
    end

    local conn = net:Connect("127.0.0.1", port)
    chat.conn = conn
    chat.url = conn.Url
    if chat.urlText then chat.urlText.Content = chat.url end
    show()
end

-- The script state is going away: empty the callback slots so no event reaches it afterwards.
function chat.stop()
    local net = chat.net
    if not net then return end
    net.ConnectDel, net.ReceiveDel, net.ErrorDel, net.DisconnectDel = nil, nil, nil, nil
    if chat.conn then net:Disconnect(chat.conn) end
    chat.net, chat.conn = nil, nil
end

return chat
