-- The render page: a second camera draws a small scene of coloured squares (no UI) into a texture that a
-- raw image shows; a toggle and a slider change the bloom of a volume (its switch and its threshold);
-- "Save PNG" writes the camera's texture into the persistent-data folder; an overlay camera, added to
-- the preview camera's stack, draws a badge over the bloomed picture. Built from Lua when first opened.

local V = Vorn
local BADGE_LAYER = 5

return function(ui)
    local canvas = V.Scenes.Find("Canvas").Transform
    local panel = ui.panel
    local pageRt = ui.rect(canvas, "RenderPage", 1024, 1820, 0, 0)
    pageRt.SceneObject:AddComponent(V.Image).Color = V.Color(0.14, 0.16, 0.22, 1)
    local page = pageRt.SceneObject
    ui.text(pageRt, "Title", "<b>Render</b> 相机与泛光", 52, 600, 80, 60, 850)

    -- The scene, far from anything else: squares on a dark ground, one of them bright.
    local stage = V.SceneObject("RenderStage")
    local function quad(name, x, y, size, color, layer)
        local o = V.SceneObject(name)
        o.Transform:SetParent(stage.Transform, false)
        o.Transform.LocalPosition = V.Vector3(x, y, 0)
        o.Transform.LocalScale = V.Vector3(size, size, 1)
        o:AddComponent(V.QuadRenderer).Color = color
        if layer then o.Layer = layer end
        return o.Transform
    end
    stage.Transform.Position = V.Vector3(5000, 0, 0)
    quad("Ground", 0, 0, 5, V.Color(0.08, 0.1, 0.16, 1))
    quad("Red", -1.1, -0.8, 0.9, V.Color(0.8, 0.25, 0.25, 1))
    quad("Blue", 1.1, -0.8, 0.9, V.Color(0.25, 0.4, 0.85, 1))
    local spinner = quad("Light", 0, 0.7, 0.8, V.Color(1, 0.95, 0.8, 1))
    quad("Badge", 1.6, 1.6, 0.5, V.Color(0.3, 0.9, 0.4, 1), BADGE_LAYER)

    local function camera(name)
        local o = V.SceneObject(name)
        o.Transform:SetParent(stage.Transform, false)
        o.Transform.LocalPosition = V.Vector3(0, 0, -10)
        local c = o:AddComponent(V.Camera)
        c.Orthographic = true
        c.OrthographicSize = 2
        c.BackgroundColor = V.Color(0, 0, 0, 1)
        return c
    end
    local preview = camera("PreviewCamera")
    preview.CullingMask = ~(1 << BADGE_LAYER)
    preview.RenderPostProcessing = true
    local badgeCam = camera("BadgeCamera")
    badgeCam.CullingMask = 1 << BADGE_LAYER
    badgeCam.ClearFlags = V.CameraClearFlags.Depth
    Game.GameMain.AddCameraStack(preview, badgeCam, 0)

    local raw = ui.rect(pageRt, "Preview", 640, 640, 0, 300).SceneObject:AddComponent(V.RawImage)
    local crt = preview.SceneObject:AddComponent(LibVorn.CameraRenderTexture)
    crt._width = 512
    crt._height = 512
    crt:SetRawImage(raw)
    badgeCam.TargetTexture = preview.TargetTexture

    -- The volume the controls change.
    local volume = V.SceneObject("RenderVolume"):AddComponent(V.Volume)
    local bloom = volume.Profile:AddComponent("LibVorn.GameBloom")
    bloom:SetValue("enabled", 1)
    bloom:SetValue("threshold", 0.6)
    bloom:SetValue("iterations", 4)
    bloom:SetValue("blurRange", 1.2)

    -- Bloom on/off.
    local _, toggleRt = ui.image(pageRt, "BloomToggle", 70, 70, -250, -120, V.Color(1, 1, 1, 1), panel, true)
    local toggle = toggleRt.SceneObject:AddComponent(V.Toggle)
    local check = ui.image(toggleRt, "Check", 46, 46, 0, 0, V.Color(0.3, 0.6, 1, 1), panel, true)
    check.RaycastTarget = false
    toggle.Graphic = check
    local toggleLabel = ui.text(pageRt, "BloomLabel", "bloom: on", 36, 400, 60, 30, -120, nil, 3)
    toggleRt.SceneObject:AddComponent(LibVorn.ToggleDelegate).ValueChangedDel = function(on)
        bloom:SetValue("enabled", on and 1 or 0)
        toggleLabel.Content = "bloom: " .. (on and "on" or "off")
        print("gallery: bloom " .. (on and "on" or "off"))
    end

    -- Threshold, 0 to 3.
    local _, sliderRt = ui.image(pageRt, "Threshold", 600, 36, 0, -260, V.Color(0.3, 0.33, 0.4, 1), panel, true)
    local slider = sliderRt.SceneObject:AddComponent(V.Slider)
    local fillArea = ui.rect(sliderRt, "FillArea", 0, 0, 0, 0)
    fillArea:SetAnchorMin(0, 0); fillArea:SetAnchorMax(1, 1)
    local fill, fillRt = ui.image(fillArea, "Fill", 0, 0, 0, 0, V.Color(0.95, 0.75, 0.3, 1), panel, true)
    fill.RaycastTarget = false
    fillRt:SetAnchorMin(0, 0)
    slider.FillRect = fillRt
    local knob, handleRt = ui.image(fillArea, "Handle", 50, 60, 0, 0, V.Color(1, 1, 1, 1), panel, true)
    knob.RaycastTarget = false
    slider.HandleRect = handleRt
    slider.MaxValue = 3
    local sliderLabel = ui.text(pageRt, "ThresholdLabel", "threshold: 0.60", 36, 600, 50, 0, -320)
    sliderRt.SceneObject:AddComponent(LibVorn.SliderDelegate).ValueChangedDel = function(v)
        bloom:SetValue("threshold", v)
        sliderLabel.Content = string.format("threshold: %.2f", v)
    end
    slider.Value = 0.6

    -- Save PNG.
    local _, saveRt = ui.image(pageRt, "SavePng", 300, 90, 0, -450, V.Color(0.3, 0.62, 0.35, 1), panel, true)
    ui.text(saveRt, "Label", "Save PNG", 40, 280, 80, 0, 0)
    local saveLabel = ui.text(pageRt, "SaveLabel", "", 28, 900, 50, 0, -530)
    saveRt.SceneObject:AddComponent(LibVorn.ButtonVo).OnClick:AddListener(function()
        local path = V.Application.DataFolder .. "/render.png"
        crt:SavePng(path)
        saveLabel.Content = "saved " .. path
        print("gallery: saved " .. path)
    end)

    local angle = 0
    return {
        page = page,
        toggle = toggle,
        slider = slider,
        saveButton = saveRt,
        -- The scene draws only while the page shows.
        show = function(on) stage:SetActive(on) end,
        step = function(dt)
            angle = angle + dt * 40
            spinner.LocalRotation = V.Quaternion.CreateFromAxisAngle(V.Vector3(0, 0, 1), math.rad(angle))
        end,
    }
end
