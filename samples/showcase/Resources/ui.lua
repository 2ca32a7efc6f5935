-- Small helpers the panel's modules share: rectangles, coloured and sliced images, texts, buttons and a
-- slider, in the canvas's design units (1280 × 720, origin at the parent's centre unless anchored), and the
-- showcase's palette.

local V = Vorn

local ui = {}

ui.palette = {
    backdrop = V.Color(0.055, 0.065, 0.09, 1),
    panel = V.Color(0.09, 0.105, 0.14, 0.96),
    card = V.Color(0.13, 0.15, 0.2, 1),
    cardHover = V.Color(0.17, 0.2, 0.27, 1),
    line = V.Color(0.22, 0.26, 0.34, 1),
    text = V.Color(0.92, 0.94, 0.97, 1),
    muted = V.Color(0.58, 0.63, 0.72, 1),
    accent = V.Color(0.98, 0.72, 0.36, 1),
    cool = V.Color(0.42, 0.72, 1, 1),
    green = V.Color(0.42, 0.85, 0.6, 1),
}

ui.panelSprite = V.UiAssets.LoadSprite("images/panel", 16)

function ui.rect(parent, name, w, h, x, y)
    local o = V.SceneObject(name, V.RectTransform)
    o.Transform:SetParent(parent, false)
    local rt = o.Transform
    rt:SetSizeDelta(w or 0, h or 0)
    rt:SetAnchoredPosition(x or 0, y or 0)
    return rt
end

-- A rectangle along the top of its parent: its top edge `top` units below the parent's top, `side` in from both sides.
function ui.band(parent, name, top, h, side)
    local rt = ui.rect(parent, name)
    rt:SetAnchorMin(0, 1)
    rt:SetAnchorMax(1, 1)
    rt:SetPivot(0.5, 1)
    rt:SetSizeDelta(-2 * (side or 0), h)
    rt:SetAnchoredPosition(0, -top)
    return rt
end

-- A rectangle filling its parent, inset by pad.
function ui.fill(parent, name, pad)
    local rt = ui.rect(parent, name)
    rt:SetAnchorMin(0, 0)
    rt:SetAnchorMax(1, 1)
    rt:SetSizeDelta(-2 * (pad or 0), -2 * (pad or 0))
    return rt
end

-- A coloured image on rt: rounded (the sliced panel sprite) unless plain.
function ui.paint(rt, color, plain)
    local img = rt.SceneObject:AddComponent(V.Image)
    img.Color = color
    if not plain then
        img.Sprite = ui.panelSprite
        img.ImageType = 1
    end
    img.RaycastTarget = false
    return img
end

function ui.text(parent, name, s, size, w, h, x, y, color, align, bold)
    local rt = ui.rect(parent, name, w, h, x, y)
    local t = rt.SceneObject:AddComponent(V.Text)
    t.FontSize = size
    t.Content = s or ""
    t.Color = color or ui.palette.text
    t.Alignment = align or 3 -- middle left
    if bold then t.FontStyle = 1 end
    t.RaycastTarget = false
    return t, rt
end

-- A rounded button with a label; onClick runs on every click.
function ui.button(parent, name, label, w, h, x, y, color, onClick)
    local rt = ui.rect(parent, name, w, h, x, y)
    local img = ui.paint(rt, color)
    img.RaycastTarget = true
    rt.SceneObject:AddComponent(LibVorn.ButtonVo).OnClick:AddListener(onClick)
    local t = ui.text(rt, "Label", label, 17, w - 8, h, 0, 0, ui.palette.backdrop, 4, true)
    return rt, img, t
end

-- A slider from 0 to max on a track w long; onChange(value) on every change.
function ui.slider(parent, name, w, x, y, max, onChange)
    local rt = ui.rect(parent, name, w, 10, x, y)
    local track = ui.paint(rt, ui.palette.line)
    track.RaycastTarget = true
    local slider = rt.SceneObject:AddComponent(V.Slider)
    local area = ui.fill(rt, "FillArea")
    local fillRt = ui.rect(area, "Fill")
    ui.paint(fillRt, ui.palette.accent)
    fillRt:SetAnchorMin(0, 0)
    slider.FillRect = fillRt
    local handleRt = ui.rect(area, "Handle", 22, 22)
    ui.paint(handleRt, ui.palette.text)
    slider.HandleRect = handleRt
    slider.MaxValue = max
    rt.SceneObject:AddComponent(LibVorn.SliderDelegate).ValueChangedDel = onChange
    return slider, rt
end

return ui
