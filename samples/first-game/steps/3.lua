-- Fly the ship with the arrow keys and catch the coins; the button starts again.
local V = Vorn

-- The world: a camera looking at the plane z = 0, 10 world units from bottom to top.
local camera = V.SceneObject("Camera"):AddComponent(V.Camera)
camera.Orthographic = true
camera.OrthographicSize = 5
camera.BackgroundColor = V.Color(0.07, 0.09, 0.16, 1)
camera.Transform.Position = V.Vector3(0, 0, -10)

local function sprite(name, picture)
    local renderer = V.SceneObject(name):AddComponent(V.SpriteRenderer)
    renderer.Sprite = V.UiAssets.LoadSprite(picture)
    return renderer.Transform
end
local ship = sprite("Ship", "images/ship")
local coin = sprite("Coin", "images/coin")
coin.Position = V.Vector3(1.5, 2, 0)

-- The screen: a canvas in design units (1024 x 1820, fitted to the window) with the score.
local canvas = V.SceneObject("Screen", V.RectTransform)
canvas:AddComponent(V.Canvas)
canvas:AddComponent(V.CanvasFitter)
local function box(name, w, h, x, y)
    local rt = V.SceneObject(name, V.RectTransform).Transform
    rt:SetParent(canvas.Transform, false)
    rt:SetSizeDelta(w, h)
    rt:SetAnchoredPosition(x, y)
    return rt.SceneObject
end
local score = box("Score", 900, 100, 0, 800):AddComponent(V.Text)
score.FontSize, score.Alignment = 64, V.TextAnchor.MiddleCenter
local points = 0
local function setScore(n) points = n; score.Content = "Score: " .. n end
setScore(0)

function Update(dt)
    local input, key, step = V.Input, V.Key, 5 * dt
    local p = ship.Position
    if input.IsKeyHeld(key.Left) then p.X = p.X - step end
    if input.IsKeyHeld(key.Right) then p.X = p.X + step end
    if input.IsKeyHeld(key.Up) then p.Y = p.Y + step end
    if input.IsKeyHeld(key.Down) then p.Y = p.Y - step end
    ship.Position = p
    if V.Vector3.Distance(p, coin.Position) < 0.6 then
        setScore(points + 1)
        coin.Position = V.Vector3(math.random() * 4 - 2, math.random() * 8 - 4, 0)
    end
end
