-- Two white words on a dark ground, the upper one with a red outline drawn by the outline shader.
local V = Vorn
local canvas = V.Scenes.Find("Canvas").Transform

local ground = V.SceneObject("Ground", V.RectTransform)
ground.Transform:SetParent(canvas, false)
ground.Transform:SetSizeDelta(540, 960)
ground:AddComponent(V.Image).Color = V.Color(0.1, 0.1, 0.15, 1)

local function word(name, y)
    local o = V.SceneObject(name, V.RectTransform)
    o.Transform:SetParent(canvas, false)
    o.Transform:SetSizeDelta(500, 140)
    o.Transform:SetAnchoredPosition(0, y)
    local t = o:AddComponent(V.Text)
    t.Content = "OUTLINE"
    t.FontSize = 80
    t.Color = V.Color(1, 1, 1, 1)
    t.Alignment = V.TextAnchor.MiddleCenter
    return o
end

local outlined = word("Outlined", 200)
local outline = outlined:AddComponent(LibVorn.TextOutline)
outline.OutlineColor = V.Color(1, 0, 0, 1)
outline.OutlineWidth = 4
outline:CreateMaterial()
word("Plain", -200)
print("outline-text: built, outline material " .. tostring(outline:HasOutlineMaterial()))

function FixedUpdate() end
function Update() end
function LateUpdate() end
