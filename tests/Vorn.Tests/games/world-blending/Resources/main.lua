-- Sprites drawn over a red sprite of the same size, each in its own place: opaque ones replace the red,
-- see-through ones (by their colour's alpha, by their texture's, or one among opaque neighbours of the
-- same texture, drawn together with them) blend over it. The camera sees 10 × 10 units (40 pixels a
-- unit): the point (x, y) is pixel (200 + 40x, 200 - 40y).
local V = Vorn

local function texture(a)
    return V.Texture2D(8, 8, string.rep(string.char(255, 255, 255, a), 64))
end
local function sprite(tex, units) return V.Sprite(tex, V.Rect(0, 0, 8, 8), V.Vector2(0.5, 0.5), 8 / units) end
local white = texture(255)
local opaque = sprite(white, 2)
local small = sprite(white, 1) -- the same texture, 1 unit across
local half = sprite(texture(128), 2)

local cam = V.SceneObject("Camera"):AddComponent(V.Camera)
cam.Orthographic = true
cam.OrthographicSize = 5
cam.BackgroundColor = V.Color(0, 0, 0, 1)
cam.Transform.Position = V.Vector3(0, 0, -10)

local function put(x, y, s, color, order)
    local o = V.SceneObject("S")
    o.Transform:SetPosition(x, y, 0)
    local r = o:AddComponent(V.SpriteRenderer)
    r.Sprite = s
    r.Color = color
    r.SortingOrder = order
end

local red = V.Color(1, 0, 0, 1)
local places = {
    { -2.5, 2.5, opaque, V.Color(0, 1, 0, 1) },   -- opaque green: replaces the red
    { 2.5, 2.5, opaque, V.Color(0, 0, 1, 0.5) },  -- half-transparent blue colour, the red base's texture
    { -2.5, -2.5, half, V.Color(0, 0, 1, 1) },    -- opaque blue colour, half-transparent texture
}
for _, p in ipairs(places) do
    put(p[1], p[2], opaque, red, 0)
    put(p[1], p[2], p[3], p[4], 1)
end
-- Lower right: a row of opaque sprites of one texture (one draw) with a half-transparent one among them.
for i = 0, 2 do put(1.5 + i, -2.5, small, red, 0) end
for i = 0, 2 do put(1.5 + i, -2.5, small, i == 1 and V.Color(0, 0, 1, 0.5) or V.Color(0, 1, 0, 1), 1) end

local frame = 0
function Update()
    frame = frame + 1
    if frame == 2 then print("world blending: placed") end
end
