-- The pages page: two recycling scrollers fed from Lua through the scroller adapters, built here.
--   Cards: a PageViewDelegate of six cards, one a page; swipe them, tap a page dot or the arrows.
--   Rows:  a ListViewDelegate list of 10,000 rows of four heights; buttons jump and glide to rows.
-- Everything reacts to the mouse.

local V = Vorn
local H = 1 -- RecyclingScroller.ScrollDirectionType.Horizontal
local LINEAR = 1 -- RecyclingScroller.TweenType.Linear

return function(ui)
    local canvas = V.Scenes.Find("Canvas").Transform
    local panel = ui.panel
    local pageRt = ui.rect(canvas, "PagesPage", 1024, 1820, 0, 0)
    local bg = pageRt.SceneObject:AddComponent(V.Image)
    bg.Color = V.Color(0.14, 0.16, 0.22, 1)
    local page = pageRt.SceneObject
    ui.text(pageRt, "Title", "<b>Pages</b> 分页与列表", 52, 600, 80, 60, 850)

    -- Cell templates, kept hidden: the scrollers copy them.
    local templates = ui.rect(pageRt, "Templates", 10, 10, 0, 0)
    templates.SceneObject:SetActive(false)
    local cardImg, cardRt = ui.image(templates, "Card", 760, 460, 0, 0, V.Color(1, 1, 1, 1), panel, true)
    cardRt.SceneObject:AddComponent(LibVorn.BaseCellView).CellIdentifier = "card"
    local cardFace = ui.image(cardRt, "Face", 0, 0, 0, 0, V.Color(1, 1, 1, 1), panel, true)
    cardFace.RaycastTarget = false
    local faceRt = cardFace.SceneObject.Transform
    faceRt:SetAnchorMin(0, 0); faceRt:SetAnchorMax(1, 1); faceRt:SetSizeDelta(-40, -40)
    ui.text(cardRt, "Label", "", 56, 700, 300, 0, 0, V.Color(0.12, 0.14, 0.2, 1))
    cardImg.Color = V.Color(0, 0, 0, 0)
    local rowImg, rowRt = ui.image(templates, "Row", 800, 80, 0, 0, V.Color(0.9, 0.92, 0.96, 1), panel, true)
    rowRt.SceneObject:AddComponent(LibVorn.BaseCellView).CellIdentifier = "row"
    local rowLabel, rowLabelRt = ui.text(rowRt, "Label", "", 30, 0, 0, 0, 0, V.Color(0.12, 0.14, 0.2, 1), 3)
    rowLabelRt:SetAnchorMin(0, 0); rowLabelRt:SetAnchorMax(1, 1); rowLabelRt:SetSizeDelta(-40, -8)

    local function scroller(name, w, h, x, y, direction)
        local _, rt = ui.image(pageRt, name, w, h, x, y, V.Color(0.22, 0.25, 0.33, 1), panel, true)
        rt.SceneObject:AddComponent(V.RectMask)
        local s = rt.SceneObject:AddComponent(V.RecyclingScroller)
        s.ScrollDirection = direction
        return s, rt
    end

    -- ---- the cards: one a page, swiped, with page dots ----

    local cardColors = { V.Color(1, 0.84, 0.45, 1), V.Color(0.62, 0.8, 1, 1), V.Color(0.7, 0.9, 0.6, 1),
        V.Color(1, 0.7, 0.7, 1), V.Color(0.8, 0.7, 1, 1), V.Color(0.6, 0.9, 0.9, 1) }
    local cardWords = { "Forest 森林", "River 河流", "Castle 城堡", "Market 集市", "Harbour 港口", "Summit 山顶" }
    local cards, cardsRt = scroller("Cards", 800, 500, 0, 520, H)
    local pager = cardsRt.SceneObject:AddComponent(LibVorn.PageViewDelegate)
    pager.CellPrefab = cardRt.SceneObject:GetComponent(LibVorn.BaseCellView)
    pager.NumberOfCellsDel = function() return #cardWords end
    pager.CellRefreshDel = function(cell, data)
        local t = cell.Transform
        t:FindHard("Face").SceneObject:GetComponent(V.Image).Color = cardColors[data + 1]
        t:FindHard("Label").SceneObject:GetComponent(V.Text).Content =
            string.format("<b>Card %d</b>\n%s\n<size=36>swipe or tap a dot</size>", data + 1, cardWords[data + 1])
    end
    local pageLabel = ui.text(pageRt, "PageLabel", "page 1 / 6", 34, 400, 50, 0, 230)
    pager.ChangePageDel = function(p)
        pageLabel.Content = string.format("page %d / %d", p + 1, #cardWords)
        print(string.format("pages: card page %d", p + 1))
        return 0
    end

    local dots = {}
    for i = 1, #cardWords do
        local img, rt = ui.image(pageRt, "Dot" .. i, 44, 44, (i - 3.5) * 70, 170, V.Color(0.45, 0.5, 0.6, 1), panel, true)
        local toggle = rt.SceneObject:AddComponent(V.Toggle)
        local check = ui.image(rt, "On", 28, 28, 0, 0, V.Color(1, 0.84, 0.3, 1), panel, true)
        check.RaycastTarget = false
        toggle.Graphic = check
        toggle.IsOn = i == 1
        pager:AddToggle(toggle)
        dots[i] = rt
    end

    local buttons = {}
    local function button(name, label, w, x, y, color, onClick)
        local _, rt = ui.image(pageRt, name, w, 80, x, y, color, panel, true)
        rt.SceneObject:AddComponent(LibVorn.ButtonVo).OnClick:AddListener(onClick)
        ui.text(rt, "Label", label, 32, w - 10, 70, 0, 0)
        buttons[name] = rt
        return rt
    end
    local blue, green, orange = V.Color(0.25, 0.45, 0.8, 1), V.Color(0.3, 0.62, 0.35, 1), V.Color(0.85, 0.55, 0.2, 1)
    button("Prev", "<", 90, -400, 170, blue, function() pager:JumpToPage(math.max(0, pager:GetCurrentPage() - 1)) end)
    button("Next", ">", 90, 400, 170, blue, function() pager:JumpToPage(pager:GetCurrentPage() + 1) end)

    -- ---- the rows: 10,000 of four heights ----

    local rows, rowsRt = scroller("Rows", 800, 820, 0, -350, 0)
    rows.Spacing = 8
    rows.PaddingStart, rows.PaddingEnd = 8, 8
    local list = rowsRt.SceneObject:AddComponent(LibVorn.ListViewDelegate)
    list.CellPrefab = rowRt.SceneObject:GetComponent(LibVorn.BaseCellView)
    local heights = { 70, 100, 130, 160 }
    local words = { "apple", "苹果", "boat", "船", "cloud", "云", "door", "门", "echo", "回声" }
    list.CellSizeDel = function(i) return heights[(i * 37 // 3) % 4 + 1] end
    list.CellRefreshDel = function(cell, data)
        local lines = (data * 37 // 3) % 4 + 1
        local parts = {}
        for l = 1, lines do parts[l] = words[(data + l * 3) % #words + 1] .. " " .. words[(data * 7 + l) % #words + 1] end
        cell.Transform:FindHard("Label").SceneObject:GetComponent(V.Text).Content =
            string.format("<b>Row #%d</b>  %s", data, table.concat(parts, " · "))
    end
    list:SetCellCount(10000)
    local status = ui.text(pageRt, "RowsStatus", "rows #0 – #0", 30, 500, 50, -150, 100, nil, 3)
    rows.OnScrolled:AddListener(function()
        status.Content = string.format("rows #%d – #%d", rows.StartDataIndex, rows.EndDataIndex)
    end)
    local gliding = false
    rows.OnTweeningChanged:AddListener(function(on) gliding = on end)
    button("JumpRow", "Row #9000", 220, -290, -820, blue, function()
        rows:JumpToDataIndex(9000)
        print(string.format("pages: jumped, first row #%d", rows.StartDataIndex))
    end)
    button("GlideRow", "Glide 20 on", 220, -40, -820, green, function()
        local from = rows.StartDataIndex
        rows:JumpToDataIndex(from + 20, 0, 0, true, LINEAR, 0.5, function()
            print(string.format("pages: glided from #%d, first row #%d", from, rows.StartDataIndex))
        end)
    end)
    button("TopRow", "Top", 160, 180, -820, orange, function() rows:JumpToDataIndex(0) end)

    page:SetActive(false)
    return {
        page = page,
        buttons = buttons,
        dots = dots,
        cardsRt = cardsRt,
        rowsRt = rowsRt,
        pager = pager,
        cards = cards,
        rows = rows,
        isGliding = function() return gliding or cards.IsTweening end,
    }
end
