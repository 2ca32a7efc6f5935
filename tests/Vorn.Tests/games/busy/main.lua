-- A game whose frames keep Lua busy in named functions, for the profiler and the debugger.
local function add_up(n)
  local s = 0
  for i = 1, n do s = s + i % 7 end
  return s
end

local function busy()
  local total = 0
  for _ = 1, 100 do total = total + add_up(500) end
  return total
end

local frames, elapsed = 0, 0
function Update(dt)
  frames = frames + 1
  elapsed = elapsed + dt
  local result = busy()
  if frames % 10 == 0 then
    print(string.format("busy: frame %d result %d draw %d after %.6f s", frames, result, math.random(1000000), elapsed))
  end
end
