-- A trivial frame: one label on a canvas, nothing else.
local V = Vorn
local frames = require 'frames'

local canvas = V.SceneObject("Screen", V.RectTransform)
canvas:AddComponent(V.Canvas)
local rt = V.SceneObject("Label", V.RectTransform).Transform
rt:SetParent(canvas.Transform, false)
rt:SetSizeDelta(400, 40)
local label = rt.SceneObject:AddComponent(V.Text)
label.FontSize = 14
label.Content = "Hello"

frames.run(nil, false, function() return "label " .. label.Content end)
