-- Sprites, sprite masks and particles in the window. The camera sees 10 × 10 units (40 pixels a unit):
-- upper left, a red square shown only inside a disc mask; upper right, a green square shown only outside
-- one; lower left, a burst of additive sparks; lower right, one big particle that SetMaskInteraction
-- keeps inside a disc mask. A preview camera draws a masked square into a texture saved as a PNG
-- (SPRITES_PNG), then the game quits.
local V = Vorn

local white = V.UiAssets.LoadSprite("images/white")
local disc = V.UiAssets.LoadSprite("images/disc")
local function units(sprite, size) -- the same picture, `size` units across
    return V.Sprite(sprite.Texture, sprite.Rect, V.Vector2(0.5, 0.5), sprite.Rect.Width / size)
end

local function mask(name, x, y)
    local o = V.SceneObject(name)
    o.Transform.Position = V.Vector3(x, y, 0)
    local m = o:AddComponent(V.SpriteMask)
    m.Sprite = units(disc, 2)
    return m
end

local function square(name, x, y, color, interaction)
    local o = V.SceneObject(name)
    o.Transform.Position = V.Vector3(x, y, 0)
    local r = o:AddComponent(V.SpriteRenderer)
    r.Sprite = units(white, 3)
    r.Color = color
    r.MaskInteraction = interaction
    return r
end

local function sparks(name, x, y, count, size, color)
    local o = V.SceneObject(name)
    o.Transform.Position = V.Vector3(x, y, 0)
    local ps = o:AddComponent(V.ParticleSystem)
    ps.PlayOnAwake = false
    ps.StartLifetime = 100
    ps.StartSpeed = 0.6
    ps.SpeedVariation = 1
    ps.ConeAngle = 180
    ps.StartSize = size
    ps.EndSize = size
    ps.StartColor = color
    ps.EndColor = color
    ps:Emit(count)
    local r = o:AddComponent(V.ParticleSystemRenderer)
    return o, r
end

local function camera(name, x, y, size)
    local o = V.SceneObject(name)
    o.Transform.Position = V.Vector3(x, y, -10)
    local c = o:AddComponent(V.Camera)
    c.Orthographic = true
    c.OrthographicSize = size
    c.BackgroundColor = V.Color(0, 0, 0, 1)
    return c
end

mask("MaskIn", -2.5, 2.5)
square("Inside", -2.5, 2.5, V.Color(1, 0, 0, 1), 1)
mask("MaskOut", 2.5, 2.5)
square("Outside", 2.5, 2.5, V.Color(0, 1, 0, 1), 2)
sparks("Burst", -2.5, -2.5, 60, 0.3, V.Color(1, 0.6, 0.1, 1))
mask("MaskBig", 2.5, -2.5)
local big = sparks("Big", 2.5, -2.5, 1, 3, V.Color(0, 0.4, 1, 1))
big:GetComponent(V.ParticleSystem).StartSpeed = 0
Game.GameMain.SetMaskInteraction(big.Transform, 1, 1)

camera("Main", 0, 0, 5)

-- The preview: a mask and a red square seen by a camera drawing into a 64 × 64 texture.
mask("PreviewMask", 100, 0)
square("PreviewSquare", 100, 0, V.Color(1, 0, 0, 1), 1)
local preview = camera("PreviewCam", 100, 0, 2)
preview.Depth = -1
crt = preview.SceneObject:AddComponent(LibVorn.CameraRenderTexture)
crt._width = 64
crt._height = 64
crt:UpdateRenderTexture()

local frames = 0
function Update(dt)
    frames = frames + 1
    if frames == 10 then
        crt:SavePng(os.getenv("SPRITES_PNG"))
        print("sprite probe: saved")
    end
    if frames == 12 then V.Application.Quit() end
end
