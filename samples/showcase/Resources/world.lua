-- The world on the left of the window, seen at a slant by a perspective camera (2.5D): a floor under a
-- directional light, crates, pillars and a robot (the model from the preview bundle, running round a
-- beacon) casting shadows on it; a round window on the back wall, a sprite mask: the coins drifting past
-- are gold inside it and blue outside it; embers rising from the beacon, and sparks where the world is
-- clicked. The camera draws into its part of the screen (the left 62.5 %) through the pipeline's bloom
-- (bloom.lua sets how much): the lamps are brighter than white, so they glow.

local V = Vorn

local world = {}

world.LAYER = 0
world.SCREEN_PART = 0.625 -- of the window's width, from the left

local function mesh(parent, name, shape, pos, scale, color)
    local o = V.SceneObject(name)
    o.Transform:SetParent(parent, false)
    o.Transform.LocalPosition = pos
    o.Transform.LocalScale = scale
    local r = o:AddComponent(V.MeshRenderer)
    r.Mesh = shape
    r.Material:SetColor("_Color", color)
    return r, o.Transform
end

local function sprite(picture, units)
    return V.Sprite(picture.Texture, picture.Rect, V.Vector2(0.5, 0.5), picture.Rect.Width / units)
end

-- A particle system on its own object under parent (its renderer draws it additively: glowing).
local function particles(parent, name, pos)
    local o = V.SceneObject(name)
    o.Transform:SetParent(parent, false)
    o.Transform.LocalPosition = pos
    local ps = o:AddComponent(V.ParticleSystem)
    o:AddComponent(V.ParticleSystemRenderer)
    return ps
end

function world.build()
    local root = V.SceneObject("World").Transform
    world.root = root

    -- The camera: up and back, tilted down; it draws the left part of the window.
    local camObj = V.SceneObject("WorldCamera")
    camObj.Transform.Position = V.Vector3(0, 5.6, -8.6)
    camObj.Transform.LocalEulerAngles = V.Vector3(27, 0, 0)
    camObj.Tag = "MainCamera"
    local cam = camObj:AddComponent(V.Camera)
    cam.FieldOfView = 46
    cam.BackgroundColor = V.Color(0.045, 0.055, 0.08, 1)
    cam.Rect = V.Rect(0, 0, world.SCREEN_PART, 1)
    cam.CullingMask = 1 << world.LAYER
    cam.RenderPostProcessing = true
    world.camera = cam

    -- The sun: warm, from the upper left behind the camera; a cool ambient light fills the shadows.
    local sun = V.SceneObject("Sun")
    sun.Transform.LocalEulerAngles = V.Vector3(52, 32, 0)
    local light = sun:AddComponent(V.Light)
    light.Color = V.Color(1, 0.92, 0.8, 1)
    light.Intensity = 1.15
    light.ShadowStrength = 0.75
    V.Light.AmbientColor = V.Color(0.17, 0.19, 0.27, 1)
    world.light = light

    world.floor = mesh(root, "Floor", V.Mesh.Plane, V.Vector3(0, 0, 3), V.Vector3(18, 1, 16), V.Color(0.32, 0.36, 0.46, 1))
    -- The back wall with its round window (the mask comes with the world bundle's pictures).
    mesh(root, "Wall", V.Mesh.Cube, V.Vector3(0, 2, 8.2), V.Vector3(18, 4, 0.4), V.Color(0.2, 0.24, 0.32, 1))

    -- Pillars along the back, each with a glowing lamp on top.
    world.lamps = {}
    for i, x in ipairs({ -5.4, -2.9, 2.9, 5.4 }) do
        mesh(root, "Pillar", V.Mesh.Cube, V.Vector3(x, 1.3, 6.6), V.Vector3(0.5, 2.6, 0.5), V.Color(0.42, 0.5, 0.62, 1))
        mesh(root, "PillarCap", V.Mesh.Cube, V.Vector3(x, 2.66, 6.6), V.Vector3(0.72, 0.14, 0.72), V.Color(0.55, 0.62, 0.75, 1))
        local lamp = mesh(root, "Lamp", V.Mesh.Sphere, V.Vector3(x, 3.05, 6.6), V.Vector3(0.42, 0.42, 0.42), V.Color(3, 2, 1, 1))
        lamp.ShadowCastingMode = 0
        world.lamps[i] = lamp.Material
    end

    -- Crates, one of them stacked.
    local wood = V.Color(0.72, 0.5, 0.32, 1)
    for _, c in ipairs({ { -3.2, 3.4, 20 }, { 3, 2.5, -15 }, { -2.4, 0.1, 8 }, { 3.5, -0.8, 35 } }) do
        local _, t = mesh(root, "Crate", V.Mesh.Cube, V.Vector3(c[1], 0.5, c[2]), V.Vector3(1, 1, 1), wood)
        t.LocalEulerAngles = V.Vector3(0, c[3], 0)
    end
    local _, top = mesh(root, "CrateOnTop", V.Mesh.Cube, V.Vector3(-3.2, 1.35, 3.4), V.Vector3(0.7, 0.7, 0.7), V.Color(0.8, 0.6, 0.4, 1))
    top.LocalEulerAngles = V.Vector3(0, 40, 0)
    mesh(root, "Orb", V.Mesh.Sphere, V.Vector3(2.2, 0.35, 0.6), V.Vector3(0.7, 0.7, 0.7), V.Color(0.45, 0.7, 1, 1))

    -- The beacon in the middle: a base, a turning glowing crystal, embers rising from it.
    mesh(root, "BeaconBase", V.Mesh.Cube, V.Vector3(0, 0.2, 2), V.Vector3(1, 0.4, 1), V.Color(0.3, 0.36, 0.48, 1))
    local crystal, crystalT = mesh(root, "Beacon", V.Mesh.Cube, V.Vector3(0, 1.1, 2), V.Vector3(0.5, 0.5, 0.5), V.Color(0.6, 1.8, 2.6, 1))
    crystal.ShadowCastingMode = 0
    world.beacon, world.beaconMaterial = crystalT, crystal.Material
    local embers = particles(root, "Embers", V.Vector3(0, 1.1, 2))
    embers.EmissionRate = 14
    embers.StartLifetime = 2.2
    embers.LifetimeVariation = 0.4
    embers.StartSpeed = 0.5
    embers.SpeedVariation = 0.5
    embers.Direction = V.Vector3(0, 1, 0)
    embers.ConeAngle = 25
    embers.StartSize = 0.12
    embers.EndSize = 0.02
    embers.StartColor = V.Color(0.6, 1.4, 2, 1)
    embers.EndColor = V.Color(0.2, 0.4, 1, 0)
    embers.Gravity = V.Vector3(0, 0.25, 0)
    embers.MaxParticles = 64
    embers.SimulationSpace = V.ParticleSpace.World

    -- Sparks where the world is clicked: one burst a click, falling back to the floor.
    local sparks = particles(root, "Sparks", V.Vector3(0, 0, 0))
    sparks.PlayOnAwake = false
    sparks.StartLifetime = 0.9
    sparks.LifetimeVariation = 0.5
    sparks.StartSpeed = 4.5
    sparks.SpeedVariation = 0.6
    sparks.Direction = V.Vector3(0, 1, 0)
    sparks.ConeAngle = 40
    sparks.StartSize = 0.24
    sparks.EndSize = 0.04
    sparks.StartColor = V.Color(3, 1.9, 0.6, 1)
    sparks.EndColor = V.Color(1, 0.2, 0.05, 0)
    sparks.Gravity = V.Vector3(0, -6, 0) -- they fade out before they fall back through the floor
    sparks.MaxParticles = 400
    sparks.SimulationSpace = V.ParticleSpace.World
    world.sparks = sparks

    world.time = 0
    return world
end

-- The world bundle arrived: the floor's tiles, the window in the wall and the coins passing it.
function world.dress(sprites, floorTexture)
    if floorTexture then world.floor.Material:SetTexture("_MainTex", floorTexture) end
    local window, coin = sprites.window, sprites.coin
    if not (window and coin) then return end
    local mask = V.SceneObject("Window")
    mask.Transform:SetParent(world.root, false)
    mask.Transform.LocalPosition = V.Vector3(0, 2.2, 7.95)
    local m = mask:AddComponent(V.SpriteMask)
    m.Sprite = sprite(window, 2.4)
    -- The window's frame: a slightly larger dark plate behind the coins.
    local frame = V.SceneObject("WindowFrame")
    frame.Transform:SetParent(world.root, false)
    frame.Transform.LocalPosition = V.Vector3(0, 2.2, 7.97)
    local f = frame:AddComponent(V.SpriteRenderer)
    f.Sprite = sprite(window, 2.7)
    f.Color = V.Color(0.07, 0.08, 0.12, 1)
    f.SortingOrder = -1
    world.coins = {}
    for row = 0, 1 do
        for i = 0, 5 do
            for inside = 1, 2 do
                local o = V.SceneObject("Coin")
                o.Transform:SetParent(world.root, false)
                local r = o:AddComponent(V.SpriteRenderer)
                r.Sprite = sprite(coin, 0.42)
                r.MaskInteraction = inside
                r.Color = inside == 1 and V.Color(1.6, 1.2, 0.35, 1) or V.Color(0.3, 0.42, 0.7, 1)
                world.coins[#world.coins + 1] = { t = o.Transform, x = i * 0.8 + row * 0.4, y = 1.75 + row * 0.9, speed = row == 0 and 0.6 or -0.45, pos = V.Vector3(0, 0, 7.9) }
            end
        end
    end
end

-- The robot from the preview bundle runs round the beacon.
function world.addRobot(model)
    local robot = V.Model.Instantiate(model)
    robot.Transform:SetParent(world.root, false)
    robot.Transform.LocalScale = V.Vector3(0.8, 0.8, 0.8)
    local animator = robot:GetComponent(V.Animator)
    if animator then animator:Play("run") end
    world.robot = robot.Transform
end

-- Sparks at a point on the floor (world x, z).
function world.spark(x, z)
    local at = world.sparkAt or V.Vector3(0, 0.15, 0)
    world.sparkAt = at
    at.X, at.Z = x, z
    world.sparks.Transform.Position = at
    world.sparks:Emit(90)
end

-- A click inside the world's part of the window: where its ray meets the floor.
local function clickedFloor()
    local input = V.Input
    if not input.PointerPressedThisFrame then return nil end
    local p = input.PointerPosition
    if p.X > V.Screen.Width * world.SCREEN_PART then return nil end
    world.pointer = world.pointer or V.Vector3(0, 0, 0)
    world.pointer.X, world.pointer.Y = p.X, p.Y
    local ray = world.camera:ScreenPointToRay(world.pointer)
    local o, d = ray.Origin, ray.Direction
    if d.Y > -0.01 then return nil end
    local k = -o.Y / d.Y
    return o.X + d.X * k, o.Z + d.Z * k
end

-- Every frame: the crystal turns and breathes, the lamps flicker, the robot runs its circle, the coins
-- drift, and a click throws sparks. A colour or vector made in Lua is a boxed copy on the .NET side, so
-- the values set every frame are made once and changed in place: a frame of the world allocates nothing.
-- Likewise a property named by a string would make a .NET string every call: its number is looked up once.
local euler, beaconColor, lampColor = V.Vector3(20, 0, 45), V.Color(0.6, 1.8, 2.6, 1), V.Color(3, 2, 1, 1)
local COLOR = V.Shader.PropertyToID("_Color")
local robotPos, robotTurn = V.Vector3(0, 0, 0), V.Vector3(0, 0, 0)

function world.step(dt)
    local t = world.time + dt
    world.time = t
    euler.Y = t * 70
    world.beacon.LocalEulerAngles = euler
    local k = 1 + 0.25 * math.sin(t * 2.4)
    beaconColor.R, beaconColor.G, beaconColor.B = 0.6 * k, 1.8 * k, 2.6 * k
    world.beaconMaterial:SetColor(COLOR, beaconColor)
    for i, lamp in ipairs(world.lamps) do
        local f = 1 + 0.08 * math.sin(t * 7 + i * 1.7)
        lampColor.R, lampColor.G, lampColor.B = 3 * f, 2 * f, 1 * f
        lamp:SetColor(COLOR, lampColor)
    end
    if world.robot then
        local a = t * 0.9
        robotPos.X, robotPos.Z = math.cos(a) * 2.1, 2 + math.sin(a) * 1.6
        world.robot.LocalPosition = robotPos
        robotTurn.Y = -math.deg(a) -- facing along the circle
        world.robot.LocalEulerAngles = robotTurn
    end
    if world.coins then
        for _, c in ipairs(world.coins) do
            local x = (c.x + t * c.speed) % 4.8 - 2.4 -- between the two middle pillars
            c.pos.X, c.pos.Y = x, c.y
            c.t.LocalPosition = c.pos
        end
    end
    local x, z = clickedFloor()
    if x then world.spark(x, z) end
end

return world
