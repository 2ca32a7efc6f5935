-- A game with no UI at all: it reads the keyboard and the mouse each frame and prints what it saw, and
-- quits when the pointer's button is let go. With INPUT_PROBE_FAKE=1 it fakes that input itself (for
-- headless runs); in the window a person (or xdotool) gives it: Space down and up, the keys named below,
-- typed text, the right and middle buttons, the wheel up and down, then a click.
local Input = Vorn.Input
local FakeInput = Vorn.FakeInput
local Key = Vorn.Key
local Named = { "A", "Digit1", "F12", "Keypad5", "LeftAlt", "PageDown" }

local function say(line) print("input probe: " .. line) end

say("ready, " .. Vorn.UiSystem.Canvases.Count .. " canvases")

if os.getenv("INPUT_PROBE_FAKE") == "1" then
    FakeInput.PointerMove(100, 760)
    FakeInput.KeyDown(Key.Space)
    FakeInput.TypeText(" ")
    FakeInput.Wait(1)
    FakeInput.KeyUp(Key.Space)
    -- A person's key press types its character too (the next step here, in the same frame in the window).
    local Types = { A = "a", Digit1 = "1", Keypad5 = "5" }
    for _, name in ipairs(Named) do
        FakeInput.PressKey(Key[name])
        if Types[name] then FakeInput.TypeText(Types[name]) end
    end
    FakeInput.TypeText("Z")
    FakeInput.KeyDown(Key.MouseRight)
    FakeInput.KeyUp(Key.MouseRight)
    FakeInput.KeyDown(Key.MouseMiddle)
    FakeInput.KeyUp(Key.MouseMiddle)
    FakeInput.Scroll(100, 760, 0, 1)
    FakeInput.Scroll(100, 760, 0, -1)
    FakeInput.PointerDown(100, 760)
    FakeInput.PointerUp(100, 760)
end

function Update(dt)
    local p = Input.PointerPosition
    if Input.IsKeyPressed(Key.Space) then say("space pressed") end
    if Input.IsKeyReleased(Key.Space) then say("space released") end
    for _, name in ipairs(Named) do
        if Input.IsKeyPressed(Key[name]) then say("key " .. name .. " pressed") end
    end
    local typed = Input.TypedCharacters
    if typed.Count > 0 then
        local text = {}
        for i = 0, typed.Count - 1 do text[#text + 1] = utf8.char(typed[i]) end
        say("typed " .. table.concat(text))
    end
    if Input.IsKeyPressed(Key.MouseRight) then say("right button pressed") end
    if Input.IsKeyReleased(Key.MouseRight) then say("right button released") end
    if Input.IsKeyPressed(Key.MouseMiddle) then say("middle button pressed") end
    local wheel = Input.ScrollDelta.Y
    if wheel > 0 then say("wheel up") elseif wheel < 0 then say("wheel down") end
    if Input.PointerPressedThisFrame then say(string.format("pointer pressed at %.0f,%.0f", p.X, p.Y)) end
    if Input.PointerReleasedThisFrame then
        say(string.format("pointer released at %.0f,%.0f, %d canvases", p.X, p.Y, Vorn.UiSystem.Canvases.Count))
        Vorn.Application.Quit()
    end
end
