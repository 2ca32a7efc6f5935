-- 500 labels in 10 columns and 50 rows, every one given a new text each frame.
local V = Vorn
local frames = require 'frames'

local COUNT, COLUMNS = 500, 10
local canvas = V.SceneObject("Screen", V.RectTransform)
canvas:AddComponent(V.Canvas)
local labels = {}
for i = 0, COUNT - 1 do
    local rt = V.SceneObject("Label", V.RectTransform).Transform
    rt:SetParent(canvas.Transform, false)
    rt:SetSizeDelta(54, 19)
    rt:SetAnchorMin(0, 1)
    rt:SetAnchorMax(0, 1)
    rt:SetPivot(0, 1)
    rt:SetAnchoredPosition((i % COLUMNS) * 54, -(i // COLUMNS) * 19.2)
    local t = rt.SceneObject:AddComponent(V.Text)
    t.FontSize = 14
    labels[i + 1] = t
end

local format = string.format
frames.run(function(n)
    for i = 1, COUNT do labels[i].Content = format("%d:%d", i, n % 1000) end
end, false, function() return #labels .. " labels, last " .. labels[COUNT].Content end)
