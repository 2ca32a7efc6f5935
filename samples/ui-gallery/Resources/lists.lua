-- The list page: three list views from the scene (ListPage), filled and driven from here.
--   Chat:  10,000 chat messages of one to four lines, so the cells differ in height.
--   Strip: a horizontal list of coloured chips of varying width.
--   Log:   a list with its tail anchored: the view grows with every posted message, and the newest
--          message stays at the bottom while it grows.
-- Buttons jump and glide to cells and to both ends of the chat. Everything reacts to the mouse.

local V = Vorn
local MAX, MIN = 2, 0 -- ListView.AnchorType

return function(ui)
    local page = V.Scenes.Find("Canvas/ListPage")
    local pageRt = page.Transform
    local templates = pageRt:FindHard("Templates")
    local panel = ui.panel

    -- The templates get the panel sprite before the lists copy them.
    local function slice(img) img.Sprite = panel; img.ImageType = 1 end
    slice(templates:FindHard("ChatRow/Bubble").SceneObject:GetComponent(V.Image))
    slice(templates:FindHard("Chip/Face").SceneObject:GetComponent(V.Image))
    slice(templates:FindHard("LogRow").SceneObject:GetComponent(V.Image))

    ui.text(pageRt, "Title", "<b>List views</b> 列表", 52, 600, 80, 60, 850)
    local status = ui.text(pageRt, "Status", "top: #0", 32, 300, 50, 340, 240)

    -- ---- the chat: 10,000 messages of varying height ----

    local chatRt = pageRt:FindHard("Chat")
    local chat = chatRt.SceneObject:GetComponent(LibVorn.ListView)
    local content -- made by the list when the page first shows
    local words = { "hello", "are", "you", "coming", "tonight", "the", "raid", "starts", "at", "nine", "bring",
        "potions", "ok", "see", "you", "there", "你好", "明天见", "好的", "lag", "again", "gg", "nice", "shot" }
    local names = { "Ann", "Bo", "Cyd", "Dee" }

    local function message(i)
        local lines = {}
        local n = 1 + (i * 7 + i // 5) % 4
        for l = 1, n do
            local w = {}
            for k = 1, 4 + (i + l) % 3 do w[#w + 1] = words[(i * 31 + l * 17 + k * 7) % #words + 1] end
            lines[#lines + 1] = table.concat(w, " ")
        end
        return n, string.format("<b>#%d %s</b>  %s", i, names[i % #names + 1], table.concat(lines, "\n"))
    end

    local shown = {} -- cell -> data index it shows
    chat.RefreshDel = function(rect, index)
        shown[rect] = index
        local n, s = message(index)
        rect:SetSizeDelta(rect.SizeDelta.X, 40 + n * 34)
        local bubble = rect:FindHard("Bubble")
        local mine = index % 3 == 0
        bubble:SetAnchorMin(mine and 0.2 or 0, 0)
        bubble:SetAnchorMax(mine and 1 or 0.8, 1)
        bubble.SceneObject:GetComponent(V.Image).Color = mine and V.Color(0.62, 0.8, 1, 1) or V.Color(0.9, 0.92, 0.96, 1)
        bubble:FindHard("Label").SceneObject:GetComponent(V.Text).Content = s
    end

    -- The live cell at an edge of the view and its edge's distance from the view's edge (content units).
    local function edgeCell(bottom)
        local best, gap
        content = content or chatRt:FindHard("content")
        if content == nil then return -1, 0 end
        local cy = content.AnchoredPosition.Y
        local viewH = chatRt.SizeDelta.Y
        for rect, index in pairs(shown) do
            if rect.Parent == content then
                local h = rect.SizeDelta.Y
                local top = cy + rect.AnchoredPosition.Y + (1 - rect.Pivot.Y) * h -- 0 at the view's top, down negative
                local low = top - h
                if not bottom and top >= -0.5 and low < 0 and (best == nil or index < best) then best, gap = index, top end
                if bottom and low <= -viewH + 0.5 and top > -viewH and (best == nil or index > best) then best, gap = index, low + viewH end
            end
        end
        return best or -1, gap or 0
    end

    local scrolling = false
    local function showTop()
        local i = edgeCell(false)
        status.Content = "top: #" .. i
    end
    chat.ScrolledDel = function(l, m) showTop() end
    chat.ScrollingChangedDel = function(l, on)
        scrolling = on
        if not on then
            showTop()
            print(string.format("lists: chat rests, top #%d, bottom #%d", edgeCell(false), edgeCell(true)))
        end
    end
    chat.elasticity = 0.3
    chat:SetCellCount(10000, false)

    -- ---- the buttons ----

    local buttons = {}
    local function button(name, label, y, color, onClick)
        local _, rt = ui.image(pageRt, name, 300, 90, 340, y, color, panel, true)
        local b = rt.SceneObject:AddComponent(LibVorn.ButtonVo)
        ui.text(rt, "Label", label, 32, 290, 80, 0, 0)
        b.OnClick:AddListener(onClick)
        buttons[name] = rt
        return rt
    end
    local blue, green, purple = V.Color(0.25, 0.45, 0.8, 1), V.Color(0.3, 0.62, 0.35, 1), V.Color(0.55, 0.4, 0.8, 1)
    button("Jump", "Jump to #5000", 720, blue, function()
        chat:ScrollToIndex(5000)
        showTop()
        print(string.format("lists: jumped, top #%d at %.1f", edgeCell(false)))
    end)
    button("Glide", "Glide 12 on", 600, blue, function()
        local top = edgeCell(false)
        print(string.format("lists: glide from #%d to #%d", top, top + 12))
        chat:ScrollToIndex(top + 12, 0, 0.6)
    end)
    -- An end that is near glides into place; a far one is jumped to (a glide plans with the template's
    -- height for the cells it has not seen, so over thousands of cells it would fall short).
    local function toEnd(anchor)
        local far = math.abs(chat:GetBoundaryOffset(anchor)) > 3000
        chat:ScrollToBoundary(far and 0 or 0.5, anchor)
        showTop()
        return far
    end
    button("Head", "Head", 480, green, function()
        if toEnd(MAX) then print(string.format("lists: jumped to the head, top #%d at %.1f", edgeCell(false))) end
    end)
    button("Tail", "Tail", 360, purple, function()
        if toEnd(MIN) then print(string.format("lists: jumped to the tail, bottom #%d at %.1f", edgeCell(true))) end
    end)

    -- ---- the strip: chips of varying width ----

    local strip = pageRt:FindHard("Strip").SceneObject:GetComponent(LibVorn.ListView)
    strip.RefreshDel = function(rect, index)
        rect:SetSizeDelta(90 + (index * 53 % 5) * 30, rect.SizeDelta.Y)
        local face = rect:FindHard("Face")
        local h = (index * 0.137) % 1
        face.SceneObject:GetComponent(V.Image).Color = V.Color(0.55 + 0.4 * h, 0.9 - 0.5 * h, 0.5 + 0.3 * ((index % 3) / 2), 1)
        face:FindHard("Label").SceneObject:GetComponent(V.Text).Content = tostring(index)
    end
    strip:SetCellCount(200, false)

    -- ---- the log: the tail stays in place while the view grows ----

    local logRt = pageRt:FindHard("Log")
    local log = logRt.SceneObject:GetComponent(LibVorn.ListView)
    local posts = 4
    local height, target = 180, 180
    local logShown = {}
    log.RefreshDel = function(rect, index)
        logShown[rect] = index
        local label = rect:FindHard("Label").SceneObject:GetComponent(V.Text)
        label.Content = string.format("%s  message %d%s", index == posts - 1 and ">" or "  ", index + 1,
            index == posts - 1 and "  (newest)" or "")
    end
    log:SetCellCount(posts, false, MIN)
    ui.text(pageRt, "LogTitle", "Tail-anchored log: the view grows, the newest stays in view", 28, 700, 50, -140, -330, nil, 3)
    local function post()
        posts = posts + 1
        target = math.min(target + 40, 480)
        log:SetCellCount(posts, true, MIN) -- every cell again: the "newest" mark moves
    end
    local postRt = button("Post", "Post message", -330, green, post)
    postRt:SetSizeDelta(260, 70)
    postRt:SetAnchoredPosition(360, -330)

    -- The log's view grows smoothly toward its target height (its bottom edge stays put).
    local function grow(dt)
        if height < target then
            height = math.min(target, height + 240 * dt)
            logRt:SetSizeDelta(logRt.SizeDelta.X, height)
        end
    end

    -- The newest row's bottom edge above the view's bottom (0: resting on it); nil when it is not live.
    local logContent
    local function newestGap()
        logContent = logContent or logRt:FindHard("content")
        for rect, index in pairs(logShown) do
            if index == posts - 1 and rect.Parent == logContent then
                local h = rect.SizeDelta.Y
                local low = logContent.AnchoredPosition.Y + rect.AnchoredPosition.Y - rect.Pivot.Y * h
                return low + logRt.SizeDelta.Y
            end
        end
    end

    return {
        page = page,
        buttons = buttons,
        chat = chat,
        chatRt = chatRt,
        edgeCell = edgeCell,
        isScrolling = function() return scrolling end,
        grow = grow,
        posts = function() return posts end,
        logHeight = function() return height end,
        log = log,
        newestGap = newestGap,
    }
end
