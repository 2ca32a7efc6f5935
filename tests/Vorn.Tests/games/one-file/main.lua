-- A game folder that is only this file: no game.json, no Resources/, no scene. Each start counts itself in
-- the preferences, which are saved only when the game ends, so the next run's count shows they were.
-- F5 (in development) and a saved edit under --watch restart it; Stop says that it ran.
-- ONE_FILE_FAKE_F5=1: the first start presses F5 through the fake input.
local Prefs = Game.Prefs
local starts = Prefs.GetInt("onefile.starts", 0) + 1
Prefs.SetInt("onefile.starts", starts)
print("one file: started " .. starts .. ", edit 0")

if os.getenv("ONE_FILE_FAKE_F5") == "1" and starts == 1 then Vorn.FakeInput.PressKey(Vorn.Key.F5) end

-- ONE_FILE_ERROR=1: the first frame raises an error (the game goes on).
local failing = os.getenv("ONE_FILE_ERROR") == "1"
function Update(dt)
    if failing then
        failing = false
        error("one file: a planned error")
    end
end

function Stop() print("one file: Stop ran") end
