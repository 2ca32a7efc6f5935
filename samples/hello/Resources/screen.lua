-- The hello game's screen, built from Lua on a canvas of its own: a title with the run, what the sample
-- does as it happens, and the chat. Everything sits inside a panel that outlines the safe area (the host
-- reads it from the native SDK's insets), so a phone's notch and home bar show as the dark red bands
-- outside the panel. The screen belongs to the scene: a restart loads the scene again, which destroys it,
-- and the fresh script state builds it anew.

local V = Vorn
local GameMain = Game.GameMain

local screen = {}

-- The development overlay (F1) covers the top of the window: the content starts below it.
local OVERLAY_PX = 180
local EVENT_LINES = 9
local CHAT_LINES = 5

local UNSAFE = V.Color(0.36, 0.12, 0.12, 1)    -- outside the safe area
local BORDER = V.Color(0.25, 0.8, 1, 1)        -- the safe area's outline
local PANEL = V.Color(0.1, 0.13, 0.19, 1)
local CARD = V.Color(0.15, 0.19, 0.27, 1)
local WHITE = V.Color(1, 1, 1, 1)
local GREY = V.Color(0.68, 0.72, 0.8, 1)
local GOLD = V.Color(1, 0.84, 0.3, 1)

local function rect(parent, name)
    local o = V.SceneObject(name, V.RectTransform)
    o.Transform:SetParent(parent, false)
    return o.Transform
end

-- A rectangle stretched between anchors (fractions of its parent), inset by pad design units.
local function stretch(parent, name, x0, y0, x1, y1, pad)
    local rt = rect(parent, name)
    rt:SetAnchorMin(x0, y0)
    rt:SetAnchorMax(x1, y1)
    rt:SetSizeDelta(-2 * (pad or 0), -2 * (pad or 0))
    rt:SetAnchoredPosition(0, 0)
    return rt
end

-- A band across the top of its parent: height h, its top edge `top` units below the parent's top.
local function band(parent, name, top, h, side)
    local rt = rect(parent, name)
    rt:SetAnchorMin(0, 1)
    rt:SetAnchorMax(1, 1)
    rt:SetPivot(0.5, 1)
    rt:SetSizeDelta(-2 * (side or 0), h)
    rt:SetAnchoredPosition(0, -top)
    return rt
end

local function fill(rt, color)
    local img = rt.SceneObject:AddComponent(V.Image)
    img.Color = color
    img.RaycastTarget = false
    return img
end

local function label(rt, size, color, align, bold)
    local t = rt.SceneObject:AddComponent(V.Text)
    t.FontSize = size
    t.Color = color
    t.Alignment = align or 0 -- upper left
    if bold then t.FontStyle = 1 end
    t.RaycastTarget = false
    return t
end

-- Builds the screen; title and subtitle are the greeting and the run.
function screen.build(title, subtitle)
    local W, H = V.Screen.Width, V.Screen.Height
    local safe = GameMain.safeRect

    local canvasObj = V.SceneObject("HelloScreen", V.RectTransform)
    canvasObj:AddComponent(V.Canvas)
    canvasObj:AddComponent(V.CanvasFitter)
    local root = canvasObj.Transform
    fill(stretch(root, "Unsafe", 0, 0, 1, 1), UNSAFE)

    -- The safe area, in fractions of the screen (origin lower-left), outlined by a 10-unit border.
    local sx0, sy0 = safe.X / W, safe.Y / H
    local sx1, sy1 = (safe.X + safe.Width) / W, (safe.Y + safe.Height) / H
    local outline = stretch(root, "SafeArea", sx0, sy0, sx1, sy1)
    fill(outline, BORDER)
    local panel = stretch(outline, "Panel", 0, 0, 1, 1, 10)
    fill(panel, PANEL)

    -- The content: the panel, less the part the overlay covers.
    local top = math.min(safe.Y + safe.Height, H - OVERLAY_PX)
    local content = stretch(panel, "Content", 0, 0, 1, (top - safe.Y) / safe.Height, 24)

    label(band(content, "Title", 0, 100), 72, WHITE, 1, true).Content = title
    label(band(content, "Subtitle", 100, 56), 38, GOLD, 1).Content = subtitle
    screen.safeText = label(band(content, "SafeInfo", 160, 44), 30, GREY, 1)
    screen.safeText.Content = string.format("screen %dx%d, safe area from y %d, height %d",
        W, H, math.floor(safe.Y + 0.5), math.floor(safe.Height + 0.5))

    local activity = band(content, "Activity", 230, 70 + 46 * EVENT_LINES)
    fill(activity, CARD)
    label(band(activity, "Header", 12, 48, 20), 36, BORDER, 0, true).Content = "What the sample does"
    screen.eventText = label(band(activity, "Lines", 64, 46 * EVENT_LINES, 20), 30, WHITE)
    screen.statsText = label(band(content, "Stats", 250 + 70 + 46 * EVENT_LINES, 44), 30, GREY, 1)

    -- The chat at the bottom of the content: above the home bar, where a chat's input line would go.
    local chatBox = rect(content, "Chat")
    chatBox:SetAnchorMin(0, 0)
    chatBox:SetAnchorMax(1, 0)
    chatBox:SetPivot(0.5, 0)
    chatBox:SetSizeDelta(0, 128 + 44 * CHAT_LINES)
    chatBox:SetAnchoredPosition(0, 0)
    fill(chatBox, CARD)
    screen.chatHeader = label(band(chatBox, "Header", 12, 48, 20), 36, BORDER, 0, true)
    screen.chatHeader.Content = "Chat"
    screen.chatState = label(band(chatBox, "State", 64, 44, 20), 30, GOLD)
    screen.chatText = label(band(chatBox, "Lines", 112, 44 * CHAT_LINES, 20), 28, WHITE)

    screen.events = {}
    screen.canvas = canvasObj
    return canvasObj
end

-- Adds a line to what the sample does (the oldest goes once the card is full).
function screen.event(line)
    local events = screen.events
    if not events then return end
    events[#events + 1] = line
    if #events > EVENT_LINES then table.remove(events, 1) end
    screen.eventText.Content = table.concat(events, "\n")
end

function screen.stats(line)
    if screen.statsText then screen.statsText.Content = line end
end

-- Shows the chat's server, its connection states so far and its last lines.
function screen.chat(chat)
    if not screen.chatText then return end
    local lines = chat.lines
    screen.chatHeader.Content = "Chat  " .. chat.url
    screen.chatState.Content = table.concat(chat.states, " > ")
    local from = math.max(1, #lines - CHAT_LINES + 1)
    screen.chatText.Content = table.concat(lines, "\n", from, #lines)
end

return screen
