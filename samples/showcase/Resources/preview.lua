-- The character preview: a figure in a corner of the world no other camera sees, drawn by its own camera
-- into a texture (LibVorn.CameraRenderTexture) that a raw image on the panel shows. The figure is the
-- robot model of the preview bundle, with the animator its file's animations give it ("idle", "run");
-- without the model, a figure of squares on pivots whose animator plays the states of a controller from
-- the same bundle with its two clips of the same names. The panel's buttons call the camera texture's
-- Play, which plays the state on every figure under the mount.

local V = Vorn
local ui = require 'ui'

local preview = {}

preview.LAYER = 8
local STAGE = V.Vector3(1000, 0, 0)

local function part(parent, name, x, y, w, h, color)
    local o = V.SceneObject(name)
    o.Transform:SetParent(parent, false)
    o.Transform.LocalPosition = V.Vector3(x, y, 0)
    o.Transform.LocalScale = V.Vector3(w, h, 1)
    o:AddComponent(V.QuadRenderer).Color = color
    o.Layer = preview.LAYER
    return o.Transform
end

local function pivot(parent, name, x, y)
    local o = V.SceneObject(name)
    o.Transform:SetParent(parent, false)
    o.Transform.LocalPosition = V.Vector3(x, y, 0)
    o.Layer = preview.LAYER
    return o.Transform
end

-- A figure seen from the side, facing right; its parts are drawn in the order made (back to front).
local function figure(parent)
    local suit, suitDark = V.Color(0.36, 0.55, 0.9, 1), V.Color(0.22, 0.34, 0.6, 1)
    local skin, boots = V.Color(0.96, 0.78, 0.62, 1), V.Color(0.18, 0.16, 0.2, 1)
    local root = pivot(parent, "Figure", 0, -0.1)
    part(root, "Shadow", 0, -0.86, 0.9, 0.08, V.Color(0, 0, 0, 0.45))
    local body = pivot(root, "Body", 0, 0)
    local armBack = pivot(body, "ArmBack", 0, 0.62)
    part(armBack, "Arm", 0, -0.27, 0.13, 0.56, suitDark)
    local legBack = pivot(root, "LegBack", 0, 0)
    part(legBack, "Leg", 0, -0.38, 0.17, 0.8, suitDark)
    part(legBack, "Boot", 0.05, -0.78, 0.26, 0.1, boots)
    local legFront = pivot(root, "LegFront", 0, 0)
    part(legFront, "Leg", 0, -0.38, 0.17, 0.8, suit)
    part(legFront, "Boot", 0.05, -0.78, 0.26, 0.1, boots)
    part(body, "Torso", 0, 0.32, 0.36, 0.72, suit)
    part(body, "Belt", 0, 0.02, 0.38, 0.08, V.Color(0.95, 0.72, 0.35, 1))
    local head = pivot(body, "Head", 0.02, 0.86)
    part(head, "Face", 0, 0, 0.34, 0.34, skin)
    part(head, "Hair", -0.03, 0.15, 0.38, 0.1, V.Color(0.3, 0.2, 0.16, 1))
    part(head, "Visor", 0.1, 0.02, 0.22, 0.08, V.Color(0.3, 0.95, 1, 1))
    local armFront = pivot(body, "ArmFront", 0, 0.62)
    part(armFront, "Arm", 0, -0.27, 0.13, 0.56, suit)
    part(armFront, "Hand", 0, -0.58, 0.14, 0.12, skin)
    return root
end

-- Builds the stage, its camera and the figure; shows the camera's texture in rawImage.
function preview.build(rawImage)
    local stage = V.SceneObject("PreviewStage")
    stage.Transform.Position = STAGE
    stage.Layer = preview.LAYER
    -- A backdrop, a strip of ground and its horizon line behind the figure.
    part(stage.Transform, "Backdrop", 0, 0.35, 3.2, 3.2, V.Color(0.1, 0.12, 0.17, 1))
    part(stage.Transform, "Ground", 0, -1.02, 3.2, 0.5, V.Color(0.13, 0.15, 0.21, 1))
    part(stage.Transform, "Horizon", 0, -0.78, 3.2, 0.02, V.Color(0.3, 0.4, 0.55, 1))

    local mount = pivot(stage.Transform, "Mount", 0, 0)
    local fig = figure(mount)
    local animator = fig.SceneObject:AddComponent(V.Animator)

    local camObj = V.SceneObject("PreviewCamera")
    camObj.Transform:SetParent(stage.Transform, false)
    camObj.Transform.LocalPosition = V.Vector3(0, 0.2, -10)
    local cam = camObj:AddComponent(V.Camera)
    cam.Orthographic = true
    cam.OrthographicSize = 1.25
    cam.CullingMask = 1 << preview.LAYER
    cam.BackgroundColor = V.Color(0.08, 0.095, 0.13, 1)
    cam.Depth = -1
    local crt = camObj:AddComponent(LibVorn.CameraRenderTexture)
    crt._width = 384
    crt._height = 384
    crt._mount = mount
    crt:SetRawImage(rawImage)

    preview.animator, preview.crt, preview.figure, preview.mount = animator, crt, fig, mount
    return preview
end

-- The card: the raw image the camera's texture shows in, a title, the state playing and two buttons.
function preview.card(card)
    local p = ui.palette
    local frame = ui.rect(card, "Frame", 188, 188, -110, 0)
    ui.paint(frame, p.line)
    local raw = ui.rect(frame, "Picture", 180, 180).SceneObject:AddComponent(V.RawImage)
    raw.RaycastTarget = false
    ui.text(card, "Title", "Character preview", 17, 200, 24, 98, 72, p.text, 3, true)
    ui.text(card, "About", "its own camera draws into a texture\nthat a raw image shows; the buttons\nplay the animator's states", 12, 200, 54, 98, 28, p.muted, 0)
    preview.stateText = ui.text(card, "State", "state: none", 14, 200, 22, 98, -22, p.accent, 3)
    preview.buttons = {}
    for i, state in ipairs({ "idle", "run" }) do
        preview.buttons[state] = ui.button(card, "Play" .. state, state == "idle" and "Idle" or "Run", 92, 36, 47 + (i - 1) * 102, -66,
            state == "idle" and p.cool or p.accent, function() preview.play(state) end)
    end
    return raw
end

-- Every frame: the state line follows the animator.
function preview.step()
    local state = preview.animator.CurrentState
    if state ~= preview.shown then
        preview.shown = state
        preview.stateText.Content = "state: " .. (state ~= "" and state or "none")
    end
end

-- The figure's controller arrived (from the preview bundle): the animator plays its default state.
function preview.setController(controller)
    preview.animator.Controller = controller
end

-- The robot model arrived (from the preview bundle): it takes the figure's place under the mount, with
-- the animator the model brings (one state per animation in its file: "idle" and "run"). The figure
-- of squares stays as the fallback when the bundle has no model.
function preview.setModel(model)
    local robot = V.Model.Instantiate(model)
    local animator = robot:GetComponent(V.Animator)
    if not animator then
        V.EngineObject.Destroy(robot)
        return
    end
    robot.Transform:SetParent(preview.mount, false)
    -- Scaled to stand 1.9 units tall, its feet on the stage's ground line.
    local b = model.Bounds
    local k = 1.9 / math.max(0.01, b.Size.Y)
    robot.Transform.LocalScale = V.Vector3(k, k, k)
    robot.Transform.LocalPosition = V.Vector3(-b.Center.X * k, -0.92 - b.Min.Y * k, 0)
    robot.Transform.LocalEulerAngles = V.Vector3(0, -120, 0)
    LibVorn.SceneObjectExtensions.SetLayerRecursively(robot, preview.LAYER)
    preview.figure.SceneObject:SetActive(false)
    preview.animator, preview.robot = animator, robot
end

-- Plays a state on every figure under the mount; false when the figure has no controller yet.
function preview.play(state)
    if not V.EngineObject.IsAlive(preview.animator.Controller) then
        print("preview: no controller yet to play " .. state)
        return false
    end
    preview.crt:Play(state)
    print("preview: playing " .. state)
    return true
end

return preview
