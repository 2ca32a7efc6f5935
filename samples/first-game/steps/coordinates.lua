-- The picture of docs/first-game.md's coordinates: the same points in world units, canvas design units and
-- screen pixels (docs/make-pictures.sh runs it).
local V = Vorn
local camera = V.SceneObject("Camera"):AddComponent(V.Camera)
camera.Orthographic, camera.OrthographicSize = true, 5
camera.BackgroundColor = V.Color(0.07, 0.09, 0.16, 1)
camera.Transform.Position = V.Vector3(0, 0, -10)
for _, p in ipairs({ { 0, 0 }, { 2, 4 }, { -2, -4 } }) do
    local r = V.SceneObject("Coin"):AddComponent(V.SpriteRenderer)
    r.Sprite = V.UiAssets.LoadSprite("images/coin")
    r.Transform.Position = V.Vector3(p[1], p[2], 0)
end

local canvas = V.SceneObject("Screen", V.RectTransform)
canvas:AddComponent(V.Canvas)
canvas:AddComponent(V.CanvasFitter)
local function label(text, x, y, color, anchor)
    local rt = V.SceneObject(text, V.RectTransform).Transform
    rt:SetParent(canvas.Transform, false)
    rt:SetSizeDelta(560, 60)
    rt:SetAnchoredPosition(x, y)
    local t = rt.SceneObject:AddComponent(V.Text)
    t.Content, t.FontSize, t.Color, t.Alignment = text, 34, color, anchor or V.TextAnchor.MiddleCenter
end
local world, design, screen = V.Color(1, 0.8, 0.3, 1), V.Color(0.5, 0.85, 1, 1), V.Color(0.6, 1, 0.6, 1)
label("world (0, 0)", 0, -70, world)
label("world (2, 4)", 210, 790, world)
label("world (-2, -4)", -210, -790, world)
label("canvas (0, 0) is the centre too", 0, 80, design)
label("canvas (-512, 910)", -222, 870, design, V.TextAnchor.MiddleLeft)
label("canvas (512, -910)", 222, -870, design, V.TextAnchor.MiddleRight)
label("screen (0, 0) bottom left", -222, -820, screen, V.TextAnchor.MiddleLeft)
label("screen (540, 960)", 222, 820, screen, V.TextAnchor.MiddleRight)
