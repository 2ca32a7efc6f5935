-- Light and shadows in the window: a grey floor seen from above at a slant, a directional light from
-- straight above (a little tilted), a red cube on the left and the robot model on the right. The cube's
-- shadow casting mode comes from SHADOW_CUBE, the robot's (through Game.GameMain.SetShadow over its
-- tree) from SHADOW_ROBOT; the game quits after a few frames (the test takes a screenshot).
local V = Vorn

local cam = V.SceneObject("Cam")
cam.Transform.Position = V.Vector3(0, 8, -6)
cam.Transform.LocalEulerAngles = V.Vector3(55, 0, 0)
local c = cam:AddComponent(V.Camera)
c.FieldOfView = 50
c.BackgroundColor = V.Color(0, 0, 0.3, 1)

local sun = V.SceneObject("Sun")
sun.Transform.LocalEulerAngles = V.Vector3(80, 0, 0) -- shining down, slightly forward
local light = sun:AddComponent(V.Light)
light.ShadowStrength = 1
V.Light.AmbientColor = V.Color(0.3, 0.3, 0.3, 1)

local floor = V.SceneObject("Floor")
floor.Transform.LocalScale = V.Vector3(12, 1, 12)
local fr = floor:AddComponent(V.MeshRenderer)
fr.Mesh = V.Mesh.Plane
fr.Material:SetColor("_Color", V.Color(0.6, 0.6, 0.6, 1))

local cube = V.SceneObject("Cube")
cube.Transform.Position = V.Vector3(-2, 1.5, 0)
cube.Transform.LocalScale = V.Vector3(1.5, 1.5, 1.5)
local cr = cube:AddComponent(V.MeshRenderer)
cr.Mesh = V.Mesh.Cube
cr.Material:SetColor("_Color", V.Color(1, 0.1, 0.1, 1))
cr.ShadowCastingMode = tonumber(os.getenv("SHADOW_CUBE") or "1")

local robot = V.Model.Instantiate(V.BuiltinResources.Load("models/robot", V.Model))
robot.Transform.Position = V.Vector3(2, 0.5, 0)
Game.GameMain.SetShadow(robot.Transform, tonumber(os.getenv("SHADOW_ROBOT") or "1"))

-- OVERLAY=1: a green cube under the floor, seen only by an overlay camera that clears depth (so the
-- floor the base camera drew does not hide it).
if os.getenv("OVERLAY") == "1" then
    c.CullingMask = ~(1 << 8)
    local over = V.SceneObject("Overlay")
    over.Transform.Position = cam.Transform.Position
    over.Transform.LocalEulerAngles = cam.Transform.LocalEulerAngles
    local oc = over:AddComponent(V.Camera)
    oc.FieldOfView = 50
    oc.ClearFlags = V.CameraClearFlags.Depth
    oc.CullingMask = 1 << 8
    Game.GameMain.AddCameraStack(c, oc, 0)
    local buried = V.SceneObject("Buried")
    buried.Layer = 8
    buried.Transform.Position = V.Vector3(0, -3, 3)
    buried.Transform.LocalScale = V.Vector3(2, 2, 2)
    local br = buried:AddComponent(V.MeshRenderer)
    br.Mesh = V.Mesh.Cube
    br.Material:SetColor("_Color", V.Color(0.1, 1, 0.1, 1))
end

-- SPRITE=1: a yellow sprite standing behind the red cube (hidden where the cube is in front) and
-- sticking out above it.
if os.getenv("SPRITE") == "1" then
    local white = V.UiAssets.LoadSprite("images/white")
    local s = V.SceneObject("Behind")
    s.Transform.Position = V.Vector3(-2, 1.5, 2)
    s.Transform.LocalEulerAngles = V.Vector3(55, 0, 0)
    s.Transform.LocalScale = V.Vector3(3 * 100 / white.Rect.Width, 6 * 100 / white.Rect.Height, 1)
    local r = s:AddComponent(V.SpriteRenderer)
    r.Sprite = white
    r.Color = V.Color(1, 0.9, 0.1, 1)
end

-- BROKEN=1: the cube (and the sprite, with SPRITE=1) drawn with a material whose shader does not compile;
-- they still draw, the cube with the lit shader and its red, the sprite with the default shader.
if os.getenv("BROKEN") == "1" then
    V.Shader.Register(V.BuiltinResources.Load("shaders/broken", V.Shader))
    local broken = V.Material("Test/Broken")
    broken:SetColor("_Color", V.Color(1, 0.1, 0.1, 1))
    cr.SharedMaterial = broken
    local behind = V.Scenes.Find("Behind")
    if behind then behind:GetComponent(V.SpriteRenderer).SharedMaterial = broken end
end

local frames = 0
function Update(dt)
    frames = frames + 1
    if frames == 20 then V.Application.Quit() end
end
