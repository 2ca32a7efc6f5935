-- A trivial game: one label on a canvas; the runner times its start to its first frame and exit.
local V = Vorn
local canvas = V.SceneObject("Screen", V.RectTransform)
canvas:AddComponent(V.Canvas)
local rt = V.SceneObject("Label", V.RectTransform).Transform
rt:SetParent(canvas.Transform, false)
rt:SetSizeDelta(400, 40)
local label = rt.SceneObject:AddComponent(V.Text)
label.FontSize = 14
label.Content = "Hello"

function Update() end
