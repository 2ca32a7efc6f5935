-- The inventory card: a list view of items (a RecyclingScroller fed by a ListViewDelegate): each row is a
-- copy of one template cell, filled from Lua when it comes into view. The items and their pictures come
-- from the items bundle (content/Showcase/Items: items.txt and the PNG files); clicking a row picks it.

local V = Vorn
local ui = require 'ui'

local items = { list = {}, sprites = {}, picked = 0 }

local ROW = 46

function items.build(card)
    local p = ui.palette
    items.title = ui.text(card, "Title", "Inventory", 17, 200, 24, -100, 70, p.text, 3, true)
    items.pickedText = ui.text(card, "Picked", "", 13, 240, 24, 84, 70, p.muted, 5)

    -- The template cell, kept hidden: the scroller copies it.
    local templates = ui.rect(card, "Templates", 10, 10)
    templates.SceneObject:SetActive(false)
    local row = ui.rect(templates, "Row", 404, ROW - 6)
    local bg = ui.paint(row, p.card)
    bg.RaycastTarget = true
    row.SceneObject:AddComponent(LibVorn.BaseCellView).CellIdentifier = "item"
    local icon = ui.rect(row, "Icon", 28, 28, -178, 0)
    icon.SceneObject:AddComponent(V.Image).RaycastTarget = false
    ui.text(row, "Name", "", 15, 240, 20, -30, 8, p.text, 3, true)
    ui.text(row, "About", "", 12, 280, 18, -10, -10, p.muted, 3)
    ui.text(row, "Count", "", 15, 60, 30, 162, 0, p.accent, 5, true)

    local view = ui.rect(card, "List", 404, 132, 0, -16)
    view.SceneObject:AddComponent(V.RectMask)
    local scroller = view.SceneObject:AddComponent(V.RecyclingScroller)
    scroller.Spacing = 0
    local list = view.SceneObject:AddComponent(LibVorn.ListViewDelegate)
    list.CellPrefab = row.SceneObject:GetComponent(LibVorn.BaseCellView)
    list.CellSizeDel = function() return ROW end
    list.CellRefreshDel = function(cell, data)
        local item = items.list[data + 1]
        if not item then return end
        local t = cell.Transform
        local img = t:FindHard("Icon").SceneObject:GetComponent(V.Image)
        img.Sprite = items.sprites[item.sprite]
        img.Color = item.color
        t:FindHard("Name").SceneObject:GetComponent(V.Text).Content = item.name
        t:FindHard("About").SceneObject:GetComponent(V.Text).Content = item.about
        t:FindHard("Count").SceneObject:GetComponent(V.Text).Content = "×" .. item.count
        cell:GetComponent(V.Image).Color = (data + 1 == items.picked) and p.cardHover or p.card
        -- One listener a cell (cells are re-used): it picks whatever item the cell shows now.
        if not items.listening[cell.InstanceId] then
            items.listening[cell.InstanceId] = true
            cell:AddComponent(LibVorn.ButtonVo).OnClick:AddListener(function() items.pick(items.shown[cell.InstanceId]) end)
        end
        items.shown[cell.InstanceId] = data + 1
    end
    items.listening, items.shown = {}, {}
    list:SetCellCount(0)
    items.delegate, items.scroller = list, scroller
    return items
end

function items.pick(index)
    local item = items.list[index]
    if not item then return end
    items.picked = index
    items.pickedText.Content = "picked: " .. item.name
    print("items: picked " .. item.name)
    items.delegate:RefreshCell(#items.list, false, -1)
end

-- The items bundle arrived: the list shows its items.
function items.fill(list, sprites)
    items.list, items.sprites = list, sprites
    items.title.Content = string.format("Inventory  <color=#8f9bb3>%d</color>", #list)
    items.delegate:SetCellCount(#list, true, 0)
end

return items
