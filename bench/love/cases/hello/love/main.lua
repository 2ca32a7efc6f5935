-- The hello sample's work on LÖVE, for its resident memory: the same screen (a safe-area outline, a panel,
-- two cards, the title, the run, what the sample does, a stats line and the chat) in the same font at the
-- same pixel sizes, the same prints, an MD5, a saved run count, a refused connection to the chat server,
-- the packed banner's text and icon read, and one restart of the script state; then 60 frames a second
-- until it is ended. The runner copies DejaVuSans.ttf and the banner's files beside it.

local g = love.graphics
local socket = require "socket"

-- Only the process's first run restarts: LÖVE 11.4 keeps nothing across a restart, so the first run
-- leaves this process's id in a file for the second one.
local function processId()
    local f = io.open("/proc/self/stat")
    local id = f and f:read("*n")
    if f then f:close() end
    return tostring(id)
end
local firstStart = love.filesystem.read("hello.restarted") ~= processId()

local runs = tonumber(love.filesystem.read("hello.runs") or "0") + 1
love.filesystem.write("hello.runs", tostring(runs))

local UNSAFE, BORDER, PANEL, CARD = { 0.36, 0.12, 0.12 }, { 0.25, 0.8, 1 }, { 0.1, 0.13, 0.19 }, { 0.15, 0.19, 0.27 }
local WHITE, GREY, GOLD = { 1, 1, 1 }, { 0.68, 0.72, 0.8 }, { 1, 0.84, 0.3 }

local function font(px) return g.newFont("DejaVuSans.ttf", px) end
local fonts = { title = font(36), subtitle = font(19), info = font(15), header = font(18), line = font(15), chat = font(14) }

local W, H = 540, 960
local title = "Hello from LÖVE!"
local run = "run " .. runs .. (firstStart and ", first start (it restarts itself once)" or ", after a restart")
local events, stats = {}, ""
local chat = { url = "ws://127.0.0.1:8001", states = {}, lines = {} }

local function say(line)
    print(line)
    events[#events + 1] = line
    if #events > 9 then table.remove(events, 1) end
end

print(title .. " (" .. run .. ")")
say("md5(abc) = " .. love.data.encode("string", "hex", love.data.hash("md5", "abc")))

chat.states[1] = "connecting"
local tcp = socket.tcp()
tcp:settimeout(1)
local ok, err = tcp:connect("127.0.0.1", 8001)
tcp:close()
if ok then chat.states[#chat.states + 1] = "connected" else
    print("chat: connection error: " .. tostring(err))
    chat.states[#chat.states + 1] = "error"
    chat.lines[1] = "Unable to connect to the remote server (" .. tostring(err) .. " (127.0.0.1:8001))"
end
chat.states[#chat.states + 1] = "disconnected"

local banner = love.filesystem.read("banner.txt")
local icon = g.newImage("icon.png")
print("banner: " .. (banner or ""):gsub("%s+$", ""))

say("routine: first step runs at once")
say("a callback in the next scheduler pass")
say(firstStart and "asset model 1: later modules come from the script bundle" or "restarted: a fresh script state, run count kept")

local startedAt = love.timer.getTime()
local frames, elapsed = 0, 0
-- Lines said a while after the start, as the Vorn game's routine and delayed callback say them.
local later = { { 0.25, "routine: resumed after 0.25 s" }, { 0.5, "a callback after 0.5 s of real time" } }

function love.run()
    local step = 1 / 60
    local last = love.timer.getTime()
    return function()
        love.event.pump()
        for name, a in love.event.poll() do
            if name == "quit" then return a or 0 end
        end
        local now = love.timer.getTime()
        local dt = now - last
        last = now
        frames, elapsed = frames + 1, elapsed + dt
        if later[1] and now - startedAt >= later[1][1] then say(table.remove(later, 1)[2]) end
        if elapsed >= 1 then
            stats = string.format("%d frames in the last %.2f s", frames, elapsed)
            print(stats)
            frames, elapsed = 0, 0
        end
        if firstStart and now - startedAt > 1 then
            say("restarting once")
            love.filesystem.write("hello.restarted", processId())
            return "restart"
        end
        g.origin()
        g.clear(UNSAFE)
        g.setColor(BORDER); g.rectangle("fill", 0, 0, W, H)
        g.setColor(PANEL); g.rectangle("fill", 5, 5, W - 10, H - 10)
        g.setColor(WHITE); g.setFont(fonts.title); g.printf(title, 0, 195, W, "center")
        g.setColor(GOLD); g.setFont(fonts.subtitle); g.printf(run, 0, 248, W, "center")
        g.setColor(GREY); g.setFont(fonts.info); g.printf("screen 540x960, safe area from y 0, height 960", 0, 281, W, "center")
        g.setColor(CARD); g.rectangle("fill", 17, 317, W - 34, 255)
        g.setColor(BORDER); g.setFont(fonts.header); g.print("What the sample does", 28, 324)
        g.setColor(WHITE); g.setFont(fonts.line); g.print(table.concat(events, "\n"), 28, 350)
        g.setColor(GREY); g.setFont(fonts.info); g.printf(stats, 0, 583, W, "center")
        g.setColor(CARD); g.rectangle("fill", 17, 758, W - 34, 184)
        g.setColor(BORDER); g.setFont(fonts.header); g.print("Chat  " .. chat.url, 28, 766)
        g.setColor(GOLD); g.setFont(fonts.info); g.print(table.concat(chat.states, " > "), 28, 792)
        g.setColor(WHITE); g.setFont(fonts.chat); g.print(table.concat(chat.lines, "\n"), 28, 818)
        g.setColor(1, 1, 1); g.draw(icon, W - 60, 20)
        g.present()
        love.timer.sleep(math.max(0, step - (love.timer.getTime() - now)))
    end
end
