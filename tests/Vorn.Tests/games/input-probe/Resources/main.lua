-- A game with no UI at all: it reads the keyboard and the pointer each frame and prints what it saw,
-- and quits when the pointer's button is let go. With INPUT_PROBE_FAKE=1 it fakes that input itself
-- (for headless runs); in the window a person (or xdotool) gives it: Space down and up, then a click.
local Input = Vorn.Input
local FakeInput = Vorn.FakeInput
local Space = Vorn.Key.Space

local function say(line) print("input probe: " .. line) end

say("ready, " .. Vorn.UiSystem.Canvases.Count .. " canvases")

if os.getenv("INPUT_PROBE_FAKE") == "1" then
    FakeInput.PointerMove(100, 760)
    FakeInput.KeyDown(Space)
    FakeInput.Wait(2)
    FakeInput.KeyUp(Space)
    FakeInput.PointerDown(100, 760)
    FakeInput.PointerUp(100, 760)
end

function Update(dt)
    local p = Input.PointerPosition
    if Input.IsKeyPressed(Space) then say("space pressed") end
    if Input.IsKeyReleased(Space) then say("space released") end
    if Input.PointerPressedThisFrame then say(string.format("pointer pressed at %.0f,%.0f", p.X, p.Y)) end
    if Input.PointerReleasedThisFrame then
        say(string.format("pointer released at %.0f,%.0f, %d canvases", p.X, p.Y, Vorn.UiSystem.Canvases.Count))
        Vorn.Application.Quit()
    end
end
