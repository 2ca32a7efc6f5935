-- 300 grey sprites in a grid drawn unchanged for 30 frames, then one sprite in the middle of the grid
-- moved up and turned red, one near the start hidden, and a sprite of a second texture added after them;
-- the screenshot shows whether the window drew what changed (not what it held from the frames before).
-- The camera sees 10 × 10 units (40 pixels a unit): the point (x, y) is pixel (200 + 40x, 200 - 40y).
local V = Vorn

local function square(size, r, g, b)
    local tex = V.Texture2D(size, size, string.rep(string.char(r, g, b, 255), size * size))
    return V.Sprite(tex, V.Rect(0, 0, size, size), V.Vector2(0.5, 0.5), size / 0.2) -- 0.2 units across
end
local grey = square(20, 255, 255, 255)
local blue = square(10, 0, 0, 255)

local cam = V.SceneObject("Camera"):AddComponent(V.Camera)
cam.Orthographic = true
cam.OrthographicSize = 5
cam.BackgroundColor = V.Color(0, 0, 0, 1)
cam.Transform.Position = V.Vector3(0, 0, -10)

local renderers = {}
for i = 0, 299 do
    local o = V.SceneObject("S" .. i)
    o.Transform:SetPosition(-4 + (i % 20) * 0.4, -4 + (i // 20) * 0.4, 0)
    local r = o:AddComponent(V.SpriteRenderer)
    r.Sprite = grey
    r.Color = V.Color(0.5, 0.5, 0.5, 1)
    renderers[i] = r
end

local frame = 0
function Update()
    frame = frame + 1
    if frame == 30 then
        renderers[150].Transform:SetPosition(0, 3.5, 0) -- from (0, -1.2)
        renderers[150].Color = V.Color(1, 0, 0, 1)
        renderers[10].Enabled = false                  -- at (0, -4): every later corner moves up
        local o = V.SceneObject("Added")
        o.Transform:SetPosition(-3, 3.5, 0)
        o:AddComponent(V.SpriteRenderer).Sprite = blue
        print("sprite changes: made at frame " .. frame)
    end
end
