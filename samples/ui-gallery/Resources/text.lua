-- The text page (TextPage in the scene).
--   Rich half (top): two chat bubbles, each a LayoutRichText paragraph from the scene, filled here with
--   plain, bold and coloured runs, an inline icon and an inline button, one in Latin, one in Chinese.
--   The bubble takes the laid-out size of its paragraph.
--   Effects half (bottom, EffectsHalf in the scene): the four text mesh effects side by side (an outline
--   drawn by the "Game/TextOutline" shader, a gradient, letter spacing, text bent onto a circle), with
--   sliders for the outline's width and the spacing.

local V = Vorn
local RT = LibVorn.LayoutRichText

return function(ui)
    local page = V.Scenes.Find("Canvas/TextPage")
    local pageRt = page.Transform
    local rich = pageRt:FindHard("RichHalf")

    ui.text(pageRt, "Title", "<b>Rich text</b> 图文混排", 52, 600, 80, 60, 850)
    local status = ui.text(rich, "Status", "joined: 0", 32, 600, 50, 0, -290)

    local function attr(fields)
        local a = RT.TextAttr()
        for k, v in pairs(fields) do a[k] = v end
        return a
    end
    local name = attr({ hasStyle = true, fontStyle = 1, hasColor = true, color = V.Color(0.85, 0.45, 0.1, 1) })
    local strong = attr({ hasStyle = true, fontStyle = 1 })
    local red = attr({ hasColor = true, color = V.Color(0.8, 0.15, 0.2, 1) })
    local faint = attr({ hasColor = true, color = V.Color(0.45, 0.48, 0.55, 1) })
    local shadowed = attr({ hasStyle = true, fontStyle = 1, hasColor = true, color = V.Color(0.15, 0.3, 0.75, 1),
        shadowDistance = V.Vector2(2, -2), shadowColor = V.Color(0.55, 0.65, 0.9, 1) })

    local pieces = 0
    local function counted() pieces = pieces + 1 end

    -- An inline icon and an inline button: UI objects that take their place in the line.
    local function icon()
        local img = ui.image(pageRt, "Icon", 40, 40, 0, 0, nil, ui.star)
        img.RaycastTarget = false
        return img.SceneObject
    end
    local joins = 0
    local buttons = {}
    local function button(label)
        local img, rt = ui.image(pageRt, "InlineButton", 120, 46, 0, 0, V.Color(0.3, 0.62, 0.35, 1), ui.panel, true)
        local b = rt.SceneObject:AddComponent(LibVorn.ButtonVo)
        ui.text(rt, "Label", label, 30, 116, 42, 0, 0)
        b.OnClick:AddListener(function()
            joins = joins + 1
            status.Content = "joined: " .. joins
            print(string.format("gallery: %s pressed (%d)", label, joins))
        end)
        buttons[#buttons + 1] = rt
        return rt.SceneObject
    end

    local function bubble(path, color, fill)
        local bubbleRt = rich:FindHard(path)
        local img = bubbleRt.SceneObject:GetComponent(V.Image)
        img.Sprite = ui.panel
        img.ImageType = 1
        img.Color = color
        local para = bubbleRt:FindHard("Paragraph").SceneObject:GetComponent(RT)
        para:Clear()
        fill(para)
        para:UpdateLayout()
        -- The bubble wraps its paragraph: 28 on the sides, 24 above and below.
        bubbleRt:SetSizeDelta(para.Width + 56, para.Height + 48)
        return para
    end

    local latin = bubble("LatinBubble", V.Color(0.9, 0.92, 0.96, 1), function(p)
        p:AddText("Ann", name)
        p:AddText(": are you coming to the ", nil, counted)
        p:AddText("raid", red, counted)
        p:AddText(" tonight? It starts at <b>nine</b>, so bring ", nil, counted)
        p:AddObject(icon())
        p:AddText(" potions and press ", nil, counted)
        p:AddObject(button("Join"))
        p:AddText(" when you are ready. See you ", nil, counted)
        p:AddText("there!", shadowed, counted)
        p:AddNewLine()
        p:AddText("sent 21:04", faint, counted)
    end)

    local chinese = bubble("ChineseBubble", V.Color(0.62, 0.8, 1, 1), function(p)
        p:AddText("小明", name)
        p:AddText("：今晚", nil, counted)
        p:AddText("九点", red, counted)
        p:AddText("开团，记得带上", nil, counted)
        p:AddObject(icon())
        p:AddText("<b>药水</b>，准备好了就点", nil, counted)
        p:AddObject(button("加入"))
        p:AddText("。不见不散！", strong, counted)
        p:AddNewLine()
        p:AddText("发送于 21:05", faint, counted)
    end)

    -- ---- the effects half ----
    local effects = pageRt:FindHard("EffectsHalf")
    ui.text(effects, "EffectsTitle", "<b>Text effects</b> 文字特效", 44, 800, 60, 0, 370)

    local outlined = ui.text(effects, "Outlined", "Outline 描边", 64, 480, 110, -256, 250)
    local outline = outlined.SceneObject:AddComponent(LibVorn.TextOutline)
    outline.OutlineColor = V.Color(0.85, 0.3, 0.1, 1)
    outline.OutlineWidth = 3
    outline:CreateMaterial()

    local graded = ui.text(effects, "Graded", "Gradient 渐变", 64, 480, 110, 256, 250)
    local gradient = graded.SceneObject:AddComponent(LibVorn.TextGradient)
    gradient.OneColor = V.Color(1, 0.9, 0.3, 1)
    gradient.TwoColor = V.Color(0.9, 0.2, 0.35, 1)

    local spaced = ui.text(effects, "Spaced", "Spacing 间距", 52, 480, 90, -256, 90)
    local spacing = spaced.SceneObject:AddComponent(LibVorn.TextSpacing)
    spacing.Spacing = 6

    local round = ui.text(effects, "Round", "around the circle · 环形文字", 40, 480, 90, 256, 60)
    local circle = round.SceneObject:AddComponent(LibVorn.CircleText)
    circle.radius = 220

    -- A slider whose value the effect takes at the text's next rebuild (asked for here).
    local function effectSlider(name, label, y, max, value, apply)
        local caption = ui.text(effects, name .. "Label", "", 34, 360, 50, -300, y, nil, 3)
        local _, rt = ui.image(effects, name, 480, 36, 160, y, V.Color(0.3, 0.33, 0.4, 1), ui.panel, true)
        local slider = rt.SceneObject:AddComponent(V.Slider)
        local area = ui.rect(rt, "FillArea", 0, 0, 0, 0)
        area:SetAnchorMin(0, 0); area:SetAnchorMax(1, 1)
        local fill, fillRt = ui.image(area, "Fill", 0, 0, 0, 0, V.Color(0.85, 0.45, 0.2, 1), ui.panel, true)
        fill.RaycastTarget = false
        fillRt:SetAnchorMin(0, 0)
        slider.FillRect = fillRt
        local knob, knobRt = ui.image(area, "Handle", 44, 56, 0, 0, V.Color(1, 1, 1, 1), ui.panel, true)
        knob.RaycastTarget = false
        slider.HandleRect = knobRt
        slider.MaxValue = max
        rt.SceneObject:AddComponent(LibVorn.SliderDelegate).ValueChangedDel = function(v)
            apply(v)
            caption.Content = string.format("%s: %.1f", label, v)
        end
        slider.Value = value
        caption.Content = string.format("%s: %.1f", label, value)
        return slider, knobRt
    end
    local outlineSlider, outlineKnob = effectSlider("OutlineWidth", "outline width", -200, 8, 3, function(v)
        outline.OutlineWidth = v
        outlined:SetMeshDirty()
    end)
    local spacingSlider = effectSlider("SpacingSlider", "spacing", -320, 20, 6, function(v)
        spacing.Spacing = v
        spaced:SetMeshDirty()
    end)

    return {
        page = page,
        buttons = buttons,
        joins = function() return joins end,
        outlineKnob = outlineKnob,
        effects = function()
            return string.format("outline %.1f (%s), spacing %.1f, gradient %d, circle %d", outline.OutlineWidth,
                outline:HasOutlineMaterial() and "outline material" or "no outline material", spacing.Spacing,
                gradient._GradientType, circle.radius)
        end,
        size = function()
            return string.format("%d pieces reported, latin %.0fx%.0f, chinese %.0fx%.0f", pieces,
                latin.Width, latin.Height, chinese.Width, chinese.Height)
        end,
    }
end
