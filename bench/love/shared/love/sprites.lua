-- 10,000 sprites in 4 textures through 4 sprite batches; with moving, every one moved from Lua each frame
-- with set. The two sprite cases call it.
return function(moving)
    local frames = require 'frames'
    local scene = require 'scene'

    local PPU = scene.PIXELS_PER_UNIT
    local scale = scene.SIZE / 100 * PPU / scene.SIZE -- 16 px at 100 px a unit, drawn at 96 px a unit
    local half = scene.SIZE / 2
    local batches = {}
    for t = 0, 3 do
        local r, g, b = scene.color(t)
        local data = love.image.newImageData(scene.SIZE, scene.SIZE)
        data:mapPixel(function() return r / 255, g / 255, b / 255, 1 end)
        local img = love.graphics.newImage(data)
        img:setFilter("linear", "linear")
        batches[t] = love.graphics.newSpriteBatch(img, scene.COUNT, moving and "dynamic" or "static")
    end

    local x, y, t = scene.places()
    local ids = {}
    for i = 1, scene.COUNT do
        ids[i] = batches[t[i]]:add(270 + x[i] * PPU, 480 - y[i] * PPU, 0, scale, scale, half, half)
    end

    local moved = 0
    local work = nil
    if moving then
        local wobble = scene.wobble
        work = function(n)
            for i = 1, scene.COUNT do
                local d = wobble(i, n)
                batches[t[i]]:set(ids[i], 270 + (x[i] + d) * PPU, 480 - y[i] * PPU, 0, scale, scale, half, half)
            end
            moved = moved + scene.COUNT
        end
    end

    frames.run(work, function()
        for b = 0, 3 do love.graphics.draw(batches[b]) end
    end, false, function()
        local count = 0
        for b = 0, 3 do count = count + batches[b]:getCount() end
        return string.format("%d sprites, %d moves", count, moved)
    end)
end
