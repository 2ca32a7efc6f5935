-- A particle system keeping 2,000 particles alive (2,000 a second, living a second).
local frames = require 'frames'
local data = love.image.newImageData(5, 5)
data:mapPixel(function() return 1, 1, 1, 1 end)
local ps = love.graphics.newParticleSystem(love.graphics.newImage(data), 2000)
ps:setEmissionRate(2000)
ps:setParticleLifetime(1, 1)
ps:setSpeed(96, 192)
ps:setSpread(2 * math.pi)
ps:setColors(1, 0.8, 0.3, 1, 1, 0.2, 0.1, 0)
ps:start()
-- Run it to its steady count before the frames are timed.
for _ = 1, 90 do ps:update(1 / 60) end
local lastTime = love.timer.getTime()
frames.run(function()
    local now = love.timer.getTime()
    ps:update(now - lastTime)
    lastTime = now
end, function() love.graphics.draw(ps, 270, 480) end, false, function() return ps:getCount() .. " particles" end)
