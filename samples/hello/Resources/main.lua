-- The entry module: the host runs it from the built-in resources, with every module it requires
-- while it runs, then calls FixedUpdate, Update and LateUpdate with the elapsed seconds.

local GameMain = Game.GameMain
local Prefs = Game.Prefs
local Scheduler = LibVorn.Scheduler
local AssetMgr = LibVorn.AssetMgr

local greeting = require 'greeting' -- from the built-in resources too
local chat = require 'chat'
local screen = require 'screen'

-- The scheduler's object is made on first use, and making it empties its queues: touch it first.
local _ = Scheduler.Instance

-- Statics keep their values across a restart: an empty version text means this is the first start.
local firstStart = GameMain.bundleVersion == ""
GameMain.bundleVersion = "hello-1.0"

local runs = Prefs.GetInt("hello.runs", 0) + 1
Prefs.SetInt("hello.runs", runs)
Prefs.Save()

-- Prints a line of what the sample does and shows it on the screen as well.
local function say(line)
    print(line)
    screen.event(line)
end

local title = greeting.text("Vorn")
local run = "run " .. runs .. (firstStart and ", first start" or ", after a restart")
screen.build(title, firstStart and run .. " (it restarts itself once)" or run)
-- The scene load of a restart destroyed the first run's screen: one canvas, the one just built.
print(string.format("screen: built, %d canvas(es) on the screen", Vorn.UiSystem.Canvases.Count))

print(title .. " (" .. run .. ")")
say("md5(abc) = " .. LibVorn.MD5.MD5FromString("abc"))
print("device " .. GameMain.deviceId)

local frames, fixedSteps, lateCalls, elapsed = 0, 0, 0, 0

function FixedUpdate(dt)
    fixedSteps = fixedSteps + 1
end

function Update(dt)
    frames = frames + 1
    elapsed = elapsed + dt
    if elapsed >= 1 then
        local line = string.format("%d frames, %d fixed steps in the last %.2f s", frames, fixedSteps, elapsed)
        print(line)
        screen.stats(line)
        frames, fixedSteps, elapsed = 0, 0, 0
    end
end

function LateUpdate(dt)
    lateCalls = lateCalls + 1
end

function Stop()
    chat.stop()
    print("Stop: the script state is going away")
end

chat.changed = screen.chat
chat.start(firstStart and "hello-1" or "hello-2")

Scheduler.Delay(function() say("a callback in the next scheduler pass") end)
Scheduler.Delay(function() say("a callback after 0.5 s of real time") end, 0.5)

-- With bundles (not the project files), the hot-update flow runs; a restart waits for it.
local hotupdate = require 'hotupdate'
if AssetMgr.IsAssetModelFile() then hotupdate.finished = true else hotupdate.start(os.getenv("HELLO_UPDATE_URL")) end

Scheduler.RunCoroutine(coroutine.create(function()
    say("routine: first step runs at once")
    coroutine.yield()          -- one frame
    coroutine.yield(0.25)      -- a quarter of a second
    say("routine: resumed after 0.25 s")
    if AssetMgr.IsAssetModelFile() then
        local counter = require 'counter' -- a project script file under Assets/Game/lua/
        say("counter module from the project files: " .. counter.next() .. ", " .. counter.next())
    else
        say("asset model " .. AssetMgr.assetModel .. ": later modules come from the script bundle")
    end
    if firstStart then
        coroutine.yield(0.5)
        while not hotupdate.finished do coroutine.yield() end
        -- The chat says its line and leaves before the restart (given at most 5 s), so its goodbye is seen.
        local giveUp = Vorn.Time.RealtimeAsDouble + 5
        while chat.conn and Vorn.Time.RealtimeAsDouble < giveUp do coroutine.yield() end
        say("restarting once")
        GameMain.ReStart()
    else
        say("restarted: a fresh script state, statics kept (version " .. GameMain.bundleVersion .. ")")
    end
end))
