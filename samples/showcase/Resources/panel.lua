-- The panel on the right of the window: a canvas fitted to a 1280 × 720 design frame, a dark rounded
-- panel holding a header and one card a feature: the character preview, the bloom, the inventory and
-- the chat. The feature modules fill their cards.

local V = Vorn
local ui = require 'ui'

local panel = {}

panel.WIDTH = 452
local PAD = 14

-- A card in the panel: `top` units below the panel's top, h tall.
local function card(parent, name, top, h)
    local rt = ui.band(parent, name, top, h, PAD)
    ui.paint(rt, ui.palette.card)
    return rt
end

function panel.build()
    local canvasObj = V.SceneObject("ShowcasePanel", V.RectTransform)
    canvasObj:AddComponent(V.Canvas)
    local fitter = canvasObj:AddComponent(V.CanvasFitter)
    fitter.DesignSize = V.Vector2(1280, 720)
    local root = canvasObj.Transform

    -- The panel hugs the right edge, a margin from the window's edges.
    local rt = ui.rect(root, "Panel")
    rt:SetAnchorMin(1, 0)
    rt:SetAnchorMax(1, 1)
    rt:SetPivot(1, 0.5)
    rt:SetSizeDelta(panel.WIDTH, -2 * PAD)
    rt:SetAnchoredPosition(-PAD, 0)
    ui.paint(rt, ui.palette.panel)

    local p = ui.palette
    local header = ui.band(rt, "Header", 12, 58, PAD + 4)
    ui.text(header, "Title", "<b>Vorn</b> showcase", 26, 420, 32, 0, 12, p.text, 3)
    ui.text(header, "Subtitle", "a world, a character, a bloom, a list and a chat, all built from Lua", 13, 420, 20, 0, -16, p.muted, 3)
    panel.contentText = ui.text(header, "Content", "", 13, 200, 24, 104, 14, p.muted, 5)

    panel.preview = card(rt, "PreviewCard", 78, 204)
    panel.bloom = card(rt, "BloomCard", 292, 48)
    panel.items = card(rt, "ItemsCard", 350, 180)
    panel.chat = card(rt, "ChatCard", 540, 138)
    panel.canvas, panel.root = canvasObj, rt
    return panel
end

-- The header's corner names the content's asset version (a hot update shows there).
function panel.content(version)
    panel.contentText.Content = "content v" .. version
end

return panel
