-- The entry module: the host runs it from the built-in resources, with every module it requires
-- while it runs, then calls FixedUpdate, Update and LateUpdate with the elapsed seconds.

local GameMain = Game.GameMain
local Prefs = Game.Prefs
local Scheduler = LibVorn.Scheduler
local AssetMgr = LibVorn.AssetMgr

local greeting = require 'greeting' -- from the built-in resources too
local chat = require 'chat'

-- The scheduler's object is made on first use, and making it empties its queues: touch it first.
local _ = Scheduler.Instance

-- Statics keep their values across a restart: an empty version text means this is the first start.
local firstStart = GameMain.bundleVersion == ""
GameMain.bundleVersion = "hello-1.0"

local runs = Prefs.GetInt("hello.runs", 0) + 1
Prefs.SetInt("hello.runs", runs)
Prefs.Save()

print(greeting.text("Vorn") .. " (run " .. runs .. (firstStart and ", first start)" or ", after a restart)"))
print("md5(abc) = " .. LibVorn.MD5.MD5FromString("abc"))
print("device " .. GameMain.deviceId)

local frames, fixedSteps, lateCalls, elapsed = 0, 0, 0, 0

function FixedUpdate(dt)
    fixedSteps = fixedSteps + 1
end

function Update(dt)
    frames = frames + 1
    elapsed = elapsed + dt
    if elapsed >= 1 then
        print(string.format("%d frames, %d fixed steps in the last %.2f s", frames, fixedSteps, elapsed))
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

chat.start(firstStart and "hello-1" or "hello-2")

Scheduler.Delay(function() print("a callback in the next scheduler pass") end)
Scheduler.Delay(function() print("a callback after 0.5 s of real time") end, 0.5)

-- With bundles (not the project files), the hot-update flow runs; a restart waits for it.
local hotupdate = require 'hotupdate'
if AssetMgr.IsAssetModelFile() then hotupdate.finished = true else hotupdate.start(os.getenv("HELLO_UPDATE_URL")) end

Scheduler.RunCoroutine(coroutine.create(function()
    print("routine: first step runs at once")
    coroutine.yield()          -- one frame
    coroutine.yield(0.25)      -- a quarter of a second
    print("routine: resumed after 0.25 s")
    if AssetMgr.IsAssetModelFile() then
        local counter = require 'counter' -- a project script file under Assets/Game/lua/
        print("counter module from the project files: " .. counter.next() .. ", " .. counter.next())
    else
        print("asset model " .. AssetMgr.assetModel .. ": later modules come from the script bundle")
    end
    if firstStart then
        coroutine.yield(0.5)
        while not hotupdate.finished do coroutine.yield() end
        print("restarting once")
        GameMain.ReStart()
    else
        print("restarted: a fresh script state, statics kept (version " .. GameMain.bundleVersion .. ")")
    end
end))
