-- Cameras in the window: a main camera (bloom on or off, RENDER_BLOOM) sees a white square on black;
-- an overlay camera in its stack draws a green square on layer 5 over it; a preview camera draws a red
-- square into a texture shown in a raw image and saved as a PNG (RENDER_PNG), then the game quits.
local V = Vorn

local function quad(name, x, y, size, color, layer)
    local o = V.SceneObject(name)
    o.Transform.Position = V.Vector3(x, y, 0)
    o.Transform.LocalScale = V.Vector3(size, size, 1)
    o:AddComponent(V.QuadRenderer).Color = color
    if layer then o.Layer = layer end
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

quad("Bright", 0, 0, 1, V.Color(1, 1, 1, 1))
quad("Over", 0, 3, 1, V.Color(0, 1, 0, 1), 5)
quad("Preview", 100, 0, 1, V.Color(1, 0, 0, 1))
quad("Mark", 99.4, 0.6, 0.3, V.Color(0, 1, 0, 1)) -- upper left in the preview: shows which way is up

local main = camera("Main", 0, 0, 5)
main.CullingMask = ~(1 << 5)
main.RenderPostProcessing = os.getenv("RENDER_BLOOM") == "1"
local over = camera("Overlay", 0, 0, 5)
over.CullingMask = 1 << 5
over.ClearFlags = V.CameraClearFlags.Depth
Game.GameMain.AddCameraStack(main, over, 0)

local preview = camera("PreviewCam", 100, 0, 1)
preview.CullingMask = ~(1 << 5)
preview.Depth = -1
local rawObj = V.SceneObject("Raw", V.RectTransform)
rawObj.Transform:SetParent(V.Scenes.Find("Canvas").Transform, false)
rawObj.Transform:SetSizeDelta(128, 128)
rawObj.Transform:SetAnchoredPosition(0, -350)
local raw = rawObj:AddComponent(V.RawImage)
crt = preview.SceneObject:AddComponent(LibVorn.CameraRenderTexture)
crt._width = 128
crt._height = 128
crt:SetRawImage(raw)

local volume = V.SceneObject("Volume"):AddComponent(V.Volume)
local bloom = volume.Profile:AddComponent("LibVorn.GameBloom")
bloom:SetValue("threshold", 0.5)
bloom:SetValue("iterations", 4)
bloom:SetValue("blurRange", 1.5)

local frames = 0
function Update(dt)
    frames = frames + 1
    if frames == 10 then
        crt:SavePng(os.getenv("RENDER_PNG"))
        print("render probe: saved")
    end
    if frames == 12 then V.Application.Quit() end
end
