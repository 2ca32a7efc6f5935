-- The game's entry module: it runs once when the game starts (and again after a restart: F5 while
-- running with --dev, or a saved edit under `vorn run . --watch`). It builds the screen, then the engine
-- calls FixedUpdate, Update and LateUpdate with the elapsed seconds, and Stop when the game ends.

local V = Vorn

-- Sprites, particles and meshes are drawn by a camera (texts and buttons on a canvas need none). This one
-- looks at the plane z = 0 and sees 10 world units from the bottom of the window to the top; a sprite:
--   V.SceneObject("Ship"):AddComponent(V.SpriteRenderer).Sprite = V.UiAssets.LoadSprite("images/ship")
-- (a picture at Resources/images/ship.png). docs/first-game.md builds a small game from here.
local camera = V.SceneObject("Camera"):AddComponent(V.Camera)
camera.Orthographic = true
camera.OrthographicSize = 5
camera.BackgroundColor = V.Color(0.07, 0.09, 0.16, 1)
camera.Transform.Position = V.Vector3(0, 0, -10)

-- A screen of its own: a canvas that fits the 1024 x 1820 design frame into the window.
local canvas = V.SceneObject("Screen", V.RectTransform)
canvas:AddComponent(V.Canvas)
canvas:AddComponent(V.CanvasFitter)
local root = canvas.Transform

-- A rectangle of w x h design units, its centre (x, y) from the parent's centre.
local function rect(parent, name, w, h, x, y)
    local rt = V.SceneObject(name, V.RectTransform).Transform
    rt:SetParent(parent, false)
    rt:SetSizeDelta(w, h)
    rt:SetAnchoredPosition(x, y)
    return rt
end

local function text(parent, name, content, size, w, h, x, y)
    local t = rect(parent, name, w, h, x, y).SceneObject:AddComponent(V.Text)
    t.FontSize = size
    t.Content = content
    t.Color = V.Color(1, 1, 1, 1)
    t.Alignment = V.TextAnchor.MiddleCenter
    t.RaycastTarget = false
    return t
end

text(root, "Title", "{{product}}", 72, 960, 120, 0, 400)
local counter = text(root, "Counter", "Press the button", 40, 900, 60, 0, -160)

local buttonRect = rect(root, "Button", 420, 120, 0, 0)
buttonRect.SceneObject:AddComponent(V.Image).Color = V.Color(0.3, 0.62, 0.35, 1)
text(buttonRect, "Label", "Press me", 44, 400, 100, 0, 0)
local clicks = 0
buttonRect.SceneObject:AddComponent(LibVorn.ButtonVo).OnClick:AddListener(function()
    clicks = clicks + 1
    counter.Content = "Pressed " .. clicks .. (clicks == 1 and " time" or " times")
    print("button pressed " .. clicks)
end)

print("{{product}}: ready")

function Update(dt)
    if V.Input.IsKeyPressed(V.Key.Escape) then V.Application.Quit() end
end

function Stop()
    print("{{product}}: stopped after " .. clicks .. " presses")
end
