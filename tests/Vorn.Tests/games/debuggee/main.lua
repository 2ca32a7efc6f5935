local rules = require 'rules'
local player = { name = "Ann", hp = 3 }
local frames = 0
function Update(dt)
  frames = frames + 1
  local score = rules.score(player, frames)
  if frames % 30 == 0 then print("debuggee: frame " .. frames .. " score " .. score) end
  if frames == 40 then
    local broken = nil
    print(broken.field)
  end
end
print("debuggee: ready")
