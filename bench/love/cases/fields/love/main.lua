-- 100,000 accesses a frame to a bound number property (50,000 getX and 50,000 setX of a body), Lua
-- time only, with the JIT off (the Vorn side is a plain Lua interpreter).
jit.off()
local frames = require 'frames'
local world = love.physics.newWorld(0, 0)
local body = love.physics.newBody(world, 5, 0, "static")
frames.run(function()
    for _ = 1, 50000 do body:setX(body:getX() + 1e-9) end
end, nil, true, function() return string.format("x %.6f", body:getX()) end)
