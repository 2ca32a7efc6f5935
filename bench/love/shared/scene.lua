-- The sprite cases' scene, the same on both sides: 10,000 sprites of 16 × 16 pixels in 4 textures at
-- places from a fixed sequence over 5.2 × 9.6 world units (96 pixels a unit in a 540 × 960 window), and
-- the offset each moves by in frame n. Plain arithmetic so that both Lua runtimes make the same numbers.

local scene = {}

scene.COUNT = 10000
scene.SIZE = 16
scene.EXTENT_X, scene.EXTENT_Y = 2.6, 4.8
scene.PIXELS_PER_UNIT = 96

-- The places: x[i], y[i] in world units (y up), texture t[i] in 0..3.
function scene.places()
    local x, y, t = {}, {}, {}
    local seed = 12345
    local function next01()
        seed = (seed * 1103515245 + 12345) % 2147483648
        return seed / 2147483648
    end
    for i = 1, scene.COUNT do
        x[i] = (next01() * 2 - 1) * scene.EXTENT_X
        y[i] = (next01() * 2 - 1) * scene.EXTENT_Y
        t[i] = (i - 1) % 4
    end
    return x, y, t
end

-- The colour of texture t (bytes).
function scene.color(t) return 60 * t + 40, 200, 255 - 60 * t end

-- How far sprite i is moved in frame n (world units), a small wobble.
function scene.wobble(i, n) return 0.05 * math.sin(n * 0.05 + i) end

return scene
