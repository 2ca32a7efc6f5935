-- The world on the left of the window: a perspective camera looking down at a tiled floor with a few
-- objects on it, seen at a slant (2.5D). The camera draws into its part of the screen (the left 62.5 %);
-- the panel covers the rest. Its picture goes through the pipeline's bloom (bloom.lua sets how much):
-- the lamps are brighter than white, so they glow.

local V = Vorn

local world = {}

world.LAYER = 0
world.SCREEN_PART = 0.625 -- of the window's width, from the left

local function quad(parent, name, pos, size, color, euler)
    local o = V.SceneObject(name)
    o.Transform:SetParent(parent, false)
    o.Transform.LocalPosition = pos
    o.Transform.LocalScale = V.Vector3(size[1], size[2], 1)
    if euler then o.Transform.LocalEulerAngles = euler end
    local q = o:AddComponent(V.QuadRenderer)
    q.color = color
    return o.Transform, q
end

local FLAT = V.Vector3(90, 0, 0) -- a quad turned to lie on the floor

function world.build()
    local root = V.SceneObject("World").Transform
    world.root = root

    -- The camera: up and back, tilted down; it draws the left part of the window.
    local camObj = V.SceneObject("WorldCamera")
    camObj.Transform.Position = V.Vector3(0, 5.6, -8.6)
    camObj.Transform.LocalEulerAngles = V.Vector3(27, 0, 0)
    camObj.Tag = "MainCamera"
    local cam = camObj:AddComponent(V.Camera)
    cam.fieldOfView = 46
    cam.backgroundColor = V.Color(0.045, 0.055, 0.08, 1)
    cam.rect = V.Rect(0, 0, world.SCREEN_PART, 1)
    cam.cullingMask = 1 << world.LAYER
    cam.renderPostProcessing = true
    world.camera = cam

    -- Drawn in the order made, so far things come first: the floor, then the objects from back to front.
    -- Far behind everything, a faint band of sky above the horizon.
    quad(root, "Sky", V.Vector3(0, 4, 14), { 60, 10 }, V.Color(0.07, 0.085, 0.125, 1))
    quad(root, "Haze", V.Vector3(0, 0.3, 13.9), { 60, 0.8 }, V.Color(0.1, 0.12, 0.17, 1))
    local floor = V.SceneObject("Floor").Transform
    floor:SetParent(root, false)
    quad(floor, "Ground", V.Vector3(0, 0, 4.5), { 30, 19 }, V.Color(0.085, 0.1, 0.14, 1), FLAT)
    local grid = V.Color(0.13, 0.16, 0.22, 1)
    for x = -9, 9 do quad(floor, "GridZ", V.Vector3(x, 0.005, 4.5), { 0.04, 19 }, grid, FLAT) end
    for z = -5, 13 do quad(floor, "GridX", V.Vector3(0, 0.005, z), { 18, 0.04 }, grid, FLAT) end
    -- A warm path across the middle of the floor.
    quad(floor, "Path", V.Vector3(0, 0.01, 1.5), { 1.4, 13 }, V.Color(0.2, 0.15, 0.11, 1), FLAT)

    local things = V.SceneObject("Things").Transform
    things:SetParent(root, false)
    world.things = things

    -- Pillars along the back, each with a lamp on top.
    world.lamps = {}
    for i, x in ipairs({ -4, -1.6, 1.6, 4 }) do
        quad(things, "PillarShadow", V.Vector3(x + 0.25, 0.02, 6.1), { 1.1, 0.6 }, V.Color(0, 0, 0, 0.35), FLAT)
        quad(things, "Pillar", V.Vector3(x, 1.3, 6), { 0.55, 2.6 }, V.Color(0.2, 0.27, 0.36, 1))
        quad(things, "PillarCap", V.Vector3(x, 2.65, 5.99), { 0.8, 0.18 }, V.Color(0.3, 0.38, 0.5, 1))
        local _, lamp = quad(things, "Lamp", V.Vector3(x, 3.0, 5.98), { 0.42, 0.42 }, V.Color(2.4, 1.6, 0.8, 1), V.Vector3(0, 0, 45))
        world.lamps[i] = lamp
    end

    -- Crates, back to front.
    local crates = { { -3, 3.5 }, { 2.8, 2.6 }, { -2.2, 0.2 }, { 3.4, -0.8 } }
    for _, c in ipairs(crates) do
        local x, z = c[1], c[2]
        quad(things, "CrateShadow", V.Vector3(x + 0.2, 0.02, z + 0.15), { 1.2, 0.7 }, V.Color(0, 0, 0, 0.35), FLAT)
        quad(things, "Crate", V.Vector3(x, 0.5, z), { 1, 1 }, V.Color(0.62, 0.42, 0.26, 1))
        quad(things, "CrateBand", V.Vector3(x, 0.5, z - 0.01), { 1, 0.14 }, V.Color(0.44, 0.28, 0.17, 1))
        quad(things, "CrateLid", V.Vector3(x, 0.96, z - 0.01), { 1, 0.08 }, V.Color(0.78, 0.56, 0.36, 1))
    end

    -- A beacon in the middle that turns and pulses.
    quad(things, "BeaconShadow", V.Vector3(0.15, 0.02, 1.65), { 1.1, 0.5 }, V.Color(0, 0, 0, 0.4), FLAT)
    quad(things, "BeaconBase", V.Vector3(0, 0.25, 1.5), { 0.9, 0.5 }, V.Color(0.22, 0.3, 0.42, 1))
    world.beacon, world.beaconQuad = quad(things, "Beacon", V.Vector3(0, 1.35, 1.49), { 0.8, 0.8 }, V.Color(0.5, 1.4, 2.2, 1))

    world.time = 0
    return world
end

-- Every frame: the beacon turns and its light breathes, the lamps flicker a little. A colour or vector
-- made in Lua is a boxed copy on the .NET side, so the values set every frame are made once and changed
-- in place: a frame of the world allocates nothing.
local euler, beaconColor, lampColor = V.Vector3(0, 0, 45), V.Color(0.5, 1.4, 2.2, 1), V.Color(2.4, 1.6, 0.8, 1)

function world.step(dt)
    local t = world.time + dt
    world.time = t
    euler.Y = t * 70
    world.beacon.LocalEulerAngles = euler
    local k = 1 + 0.25 * math.sin(t * 2.4)
    beaconColor.r, beaconColor.g, beaconColor.b = 0.5 * k, 1.4 * k, 2.2 * k
    world.beaconQuad.color = beaconColor
    for i, lamp in ipairs(world.lamps) do
        local f = 1 + 0.08 * math.sin(t * 7 + i * 1.7)
        lampColor.r, lampColor.g, lampColor.b = 2.4 * f, 1.6 * f, 0.8 * f
        lamp.color = lampColor
    end
end

return world
