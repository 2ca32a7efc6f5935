-- A game whose Update raises from its 20th frame on. Around a press of Ctrl it prints the clipboard once
-- that holds an error (read only then: an empty clipboard is not worth a question to the window system).
print("error panel: started")
local frames, told, watch = 0, nil, 0

local function broken(n)
  return n.field
end

function Update(dt)
  frames = frames + 1
  if Vorn.Input.ControlHeld then watch = 30 end
  if watch > 0 then
    watch = watch - 1
    local clip = Vorn.Input.Clipboard
    if clip ~= told and clip:find("stack traceback", 1, true) then
      told = clip
      print("error panel: copied " .. (clip:gsub("\n", " | ")))
    end
  end
  if frames >= 20 then broken(frames) end
end
