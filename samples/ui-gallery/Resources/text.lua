-- The text page (TextPage in the scene).
--   Rich half (top): two chat bubbles, each a LayoutRichText paragraph from the scene, filled here with
--   plain, bold and coloured runs, an inline icon and an inline button, one in Latin, one in Chinese.
--   The bubble takes the laid-out size of its paragraph.
--   Effects half (bottom, EffectsHalf in the scene): kept free for the text effects.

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
        img.raycastTarget = false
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

    -- ---- the effects half: EffectsHalf, below the bubbles, is left for the text effects ----

    return {
        page = page,
        buttons = buttons,
        joins = function() return joins end,
        size = function()
            return string.format("%d pieces reported, latin %.0fx%.0f, chinese %.0fx%.0f", pieces,
                latin.Width, latin.Height, chinese.Width, chinese.Height)
        end,
    }
end
