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
