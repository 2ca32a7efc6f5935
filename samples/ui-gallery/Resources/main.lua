-- The UI gallery: a screen with every widget, built from Lua on the canvas of scene 0.
-- With VORN_GALLERY_SELFTEST=1 it drives itself through the real pointer path (fake input) and
-- prints what each widget reported, then quits.

local V = Vorn
local Util = LibVorn.Util

local canvas = V.Scenes.Find("Canvas")
local root = canvas.Transform

local function rect(parent, name, w, h, x, y)
    local o = V.SceneObject(name, V.RectTransform)
    o.Transform:SetParent(parent, false)
    local rt = o.Transform
    rt:SetSizeDelta(w, h)
    rt:SetAnchoredPosition(x or 0, y or 0)
    return rt
end

local function image(parent, name, w, h, x, y, color, sprite, sliced)
    local rt = rect(parent, name, w, h, x, y)
    local img = rt.SceneObject:AddComponent(V.Image)
    if color then img.Color = color end
    if sprite then img.Sprite = sprite end
    if sliced then img.ImageType = 1 end
    return img, rt
end

local function text(parent, name, s, size, w, h, x, y, color, align)
    local rt = rect(parent, name, w, h, x, y)
    local t = rt.SceneObject:AddComponent(V.Text)
    t.FontSize = size
    t.Content = s
    t.Color = color or V.Color(1, 1, 1, 1)
    t.Alignment = align or 4 -- middle centre
    t.RaycastTarget = false
    return t, rt
end

local panel = V.UiAssets.LoadSprite("images/panel", 16)
local star = V.UiAssets.LoadSprite("images/star")
local arrowSprite = V.UiAssets.LoadSprite("images/arrow")
local white = V.Color(1, 1, 1, 1)
local dark = V.Color(0.12, 0.14, 0.2, 1)

-- Background: two wide stripes that roll sideways without end.
local bg = rect(root, "Background", 1024, 1820, 0, 0)
bg:SetAsFirstSibling()
local roll = bg.SceneObject:AddComponent(Game.CycleRoll)
local s1 = select(2, image(bg, "Stripe1", 2048, 1820, 1024, 0, V.Color(0.16, 0.2, 0.3, 1)))
local s2 = select(2, image(bg, "Stripe2", 1024, 400, 1024, -300, V.Color(0.2, 0.26, 0.38, 1)))
roll.width = 2048
roll.speed = -60

-- Title: Latin and Chinese with rich tags.
text(root, "Title", "<b>Vorn UI gallery</b> — <color=#ffd54a>widgets</color> <i>in Lua</i>\n控件展示：<size=56>中文</size>与 <b>English</b>",
    48, 960, 160, 0, 800)

-- Images: a sprite, a sliced panel, a plain colour.
image(root, "Star", 120, 120, -300, 620, nil, star)
local card, cardRt = image(root, "Card", 360, 130, 60, 620, V.Color(0.95, 0.95, 1, 1), panel, true)
text(cardRt, "CardText", "Sliced panel 切片", 36, 340, 110, 0, 0, dark)
image(root, "Swatch", 100, 100, 360, 620, V.Color(0.85, 0.35, 0.35, 1))

-- The name field comes from the scene (with its weighted limiter); the script listens through an InputDelegate.
local field = root:FindObj("name").SceneObject
field:GetComponent(V.Image).Sprite = panel
field:GetComponent(V.Image).ImageType = 1
local nameLabel = text(root, "NameLabel", "name: (type above)", 36, 900, 60, 0, 340)
local inputs = field:AddComponent(LibVorn.InputDelegate)
inputs.ValueChangedDel = function(s) nameLabel.Content = "name: " .. s end
inputs.EndEditDel = function(s) print("gallery: name entered: " .. s) end

-- Slider with its value.
local sliderBg, sliderRt = image(root, "Slider", 600, 36, 0, 220, V.Color(0.3, 0.33, 0.4, 1), panel, true)
local slider = sliderRt.SceneObject:AddComponent(V.Slider)
local fillArea = rect(sliderRt, "FillArea", 0, 0, 0, 0)
fillArea:SetAnchorMin(0, 0); fillArea:SetAnchorMax(1, 1)
local fill, fillRt = image(fillArea, "Fill", 0, 0, 0, 0, V.Color(0.35, 0.75, 0.45, 1), panel, true)
fill.RaycastTarget = false
fillRt:SetAnchorMin(0, 0)
slider.FillRect = fillRt
local knobImg, handleRt = image(fillArea, "Handle", 50, 60, 0, 0, white, panel, true)
knobImg.RaycastTarget = false
slider.HandleRect = handleRt
slider.MaxValue = 100
local sliderLabel = text(root, "SliderLabel", "slider: 0", 36, 600, 50, 0, 160)
local sliderBridge = sliderRt.SceneObject:AddComponent(LibVorn.SliderDelegate)
sliderBridge.ValueChangedDel = function(v) sliderLabel.Content = string.format("slider: %.0f", v) end
slider.Value = 30

-- Toggle.
local toggleBg, toggleRt = image(root, "Toggle", 70, 70, -200, 60, white, panel, true)
local toggle = toggleRt.SceneObject:AddComponent(V.Toggle)
local check = image(toggleRt, "Check", 46, 46, 0, 0, V.Color(0.3, 0.6, 1, 1), star)
check.RaycastTarget = false
toggle.Graphic = check
local toggleLabel = text(root, "ToggleLabel", "toggle: on", 36, 400, 60, 80, 60, nil, 3)
local toggleBridge = toggleRt.SceneObject:AddComponent(LibVorn.ToggleDelegate)
toggleBridge.ValueChangedDel = function(on) toggleLabel.Content = "toggle: " .. (on and "on" or "off") end

-- A button with a callback before its click.
local btnImg, btnRt = image(root, "ButtonVo", 420, 110, 0, -110, V.Color(0.3, 0.62, 0.35, 1), panel, true)
local button = btnRt.SceneObject:AddComponent(LibVorn.ButtonVo)
text(btnRt, "Label", "Press me 按我", 44, 400, 100, 0, 0)
local counter = text(root, "Counter", "clicks: 0", 36, 600, 50, 0, -200)
local clicks, before = 0, 0
button.BeforeClick = function() before = before + 1 end
button.OnClick:AddListener(function()
    clicks = clicks + 1
    counter.Content = string.format("clicks: %d (before-click %d)", clicks, before)
    print(string.format("gallery: button clicked %d (before %d)", clicks, before))
end)

-- A button that shrinks while pressed.
local csImg, csRt = image(root, "ClickScale", 300, 90, 0, -330, V.Color(0.55, 0.4, 0.8, 1), panel, true)
csRt.SceneObject:AddComponent(Game.ClickScale)
text(csRt, "Label", "Squeeze 缩放", 38, 280, 80, 0, 0)

-- A pad with a draggable knob.
local pad, padRt = image(root, "Pad", 640, 260, 0, -600, V.Color(0.25, 0.28, 0.36, 1), panel, true)
local knob, knobRt = image(padRt, "Knob", 80, 80, 0, 0, V.Color(1, 0.84, 0.3, 1), star)
local drag = knobRt.SceneObject:AddComponent(LibVorn.UIDrag)
local dragLabel = text(root, "DragLabel", "drag the star", 32, 640, 50, 0, -770)
local codes = { [0] = "down", [1] = "drag", [2] = "up", [3] = "drag end" }
drag.DragDel = function(code, x, y)
    dragLabel.Content = string.format("%s at (%.0f, %.0f)", codes[code] or code, x, y)
    if code == 3 then print(string.format("gallery: knob dropped at (%.0f, %.0f)", x, y)) end
end

-- The guide: an arrow with its description box follows the highlighted target; the mask covers it.
local target = rect(root, "GuideTarget", 420, 110, 0, -110)
local guide = target.SceneObject:AddComponent(Game.GameGuide)
local arrowImg, arrowRt = image(root, "Arrow", 60, 60, 0, 0, V.Color(1, 0.84, 0.3, 1), arrowSprite)
arrowImg.RaycastTarget = false
local box, boxRt = image(arrowRt, "bg_desc", 420, 80, 0, 0, V.Color(1, 1, 1, 0.92), panel, true)
box.RaycastTarget = false
local boxText = text(boxRt, "Text", "Tap the button 点这里", 32, 400, 70, 0, 0, dark)
local maskImg, maskRt = image(root, "Mask", 10, 10, 0, 0, V.Color(1, 0.84, 0.3, 0.35), panel, true)
maskImg.RaycastTarget = false
guide:SetMask(maskRt)
guide.arrow = arrowRt
guide.dir = "up"
guide.GuideDel = function(state) print("gallery: guide " .. state) end
local stops = { { 0, -110, 420, 110, "Tap the button 点这里" }, { 0, 220, 600, 36, "Slide me 拖动" }, { 0, -600, 640, 260, "Drag the star 拖星星" } }
local stop = 1
button.OnClick:AddListener(function()
    stop = stop % #stops + 1
    local s = stops[stop]
    target:SetAnchoredPosition(s[1], s[2])
    target:SetSizeDelta(s[3], s[4])
    boxText.Content = s[5]
end)

-- The second page: list views. A tab button on each page switches.
local lists = require("lists")({ panel = panel, rect = rect, image = image, text = text })
local function showLists(on)
    lists.page:SetActive(on)
    if on then lists.page.Transform:SetAsLastSibling() end
    print("gallery: " .. (on and "list page" or "widget page"))
end
local function tab(parent, name, label, x, y, onClick)
    local _, rt = image(parent, name, 220, 70, x, y, V.Color(0.85, 0.55, 0.2, 1), panel, true)
    rt.SceneObject:AddComponent(LibVorn.ButtonVo).OnClick:AddListener(onClick)
    text(rt, "Label", label, 34, 210, 60, 0, 0)
    return rt
end
local listsTab = tab(root, "ListsTab", "Lists >", 380, -860, function() showLists(true) end)
local widgetsTab = tab(lists.page.Transform, "WidgetsTab", "< Widgets", -380, 850, function() showLists(false) end)

-- The pages page: recycling scrollers through their adapters.
local pages = require("pages")({ panel = panel, rect = rect, image = image, text = text })
local function showPages(on)
    pages.page:SetActive(on)
    if on then pages.page.Transform:SetAsLastSibling() end
    print("gallery: " .. (on and "pages page" or "widget page"))
end
local pagesTab = tab(root, "PagesTab", "Pages >", 140, -860, function() showPages(true) end)
tab(pages.page.Transform, "WidgetsTab", "< Widgets", -380, 850, function() showPages(false) end)
-- The text page: rich text (and, beside it, the text effects), built when it first opens.
local buildTextPage = require("text") -- modules come from the built-in resources while main runs
local textPage
local function showText(on)
    if not textPage then
        textPage = buildTextPage({ panel = panel, star = star, rect = rect, image = image, text = text })
        tab(textPage.page.Transform, "WidgetsTab", "< Widgets", -380, 850, function() showText(false) end)
    end
    textPage.page:SetActive(on)
    if on then textPage.page.Transform:SetAsLastSibling() end
    print("gallery: " .. (on and "text page" or "widget page"))
end
local textTab = tab(root, "TextTab", "Text >", -380, -860, function() showText(true) end)
-- The render page: a camera into a texture, the bloom and an overlay camera, built when it first opens.
local buildRenderPage = require("render")
local renderPage
local function showRender(on)
    if not renderPage then
        renderPage = buildRenderPage({ panel = panel, rect = rect, image = image, text = text })
        tab(renderPage.page.Transform, "WidgetsTab", "< Widgets", -380, 850, function() showRender(false) end)
    end
    renderPage.page:SetActive(on)
    renderPage.show(on)
    if on then renderPage.page.Transform:SetAsLastSibling() end
    print("gallery: " .. (on and "render page" or "widget page"))
end
local renderTab = tab(root, "RenderTab", "Render >", -120, -860, function() showRender(true) end)

print("gallery: screen built")

-- The frame rate over each two seconds, from the real time between frames.
local frames, elapsed = 0, 0
function Update(dt)
    frames = frames + 1
    lists.grow(dt)
    if renderPage then renderPage.step(dt) end
    elapsed = elapsed + V.Time.UnscaledDeltaTime
    if elapsed >= 2 then
        print(string.format("gallery: %.1f frames per second", frames / elapsed))
        frames, elapsed = 0, 0
    end
end

-- Self-test: drive the widgets through the fake pointer, as a player would.
local function screenOf(rt)
    local p = rt.Position -- an overlay canvas's world units are screen pixels
    return p.X, p.Y
end

if os.getenv("VORN_GALLERY_SELFTEST") == "1" then
    LibVorn.Scheduler.RunCoroutine(coroutine.create(function()
        for _ = 1, 10 do coroutine.yield() end
        local bx, by = screenOf(btnRt)
        V.FakeInput.Click(bx, by)
        local tx, ty = screenOf(toggleRt)
        V.FakeInput.Click(tx, ty)
        local kx, ky = screenOf(knobRt)
        V.FakeInput.Drag(kx, ky, kx + 400, ky + 30, 6)
        local fx, fy = screenOf(field.Transform)
        V.FakeInput.Click(fx, fy)
        V.FakeInput.TypeText("Ann中文abcdefgh")
        V.FakeInput.PressKey(V.Key.Backspace, false)
        V.FakeInput.PressKey(V.Key.Enter, false)
        while V.FakeInput.Pending > 0 do coroutine.yield() end
        for _ = 1, 5 do coroutine.yield() end
        print(string.format("selftest: clicks=%d before=%d toggle=%s knob=(%.0f,%.0f) name=%s slider=%.0f",
            clicks, before, tostring(toggle.IsOn), knobRt.LocalPosition.X, knobRt.LocalPosition.Y,
            field:GetComponent(V.InputField).Text, slider.Value))
        print("selftest: draw calls " .. V.UiSystem.LastDrawCalls)
    end))
end

-- Self-test of the text page: open it and press the inline button of each bubble.
if os.getenv("VORN_GALLERY_SELFTEST") == "text" then
    LibVorn.Scheduler.RunCoroutine(coroutine.create(function()
        local function wait(n) for _ = 1, n do coroutine.yield() end end
        local function click(rt) local x, y = screenOf(rt) V.FakeInput.Click(x, y) while V.FakeInput.Pending > 0 do coroutine.yield() end wait(2) end
        wait(10)
        click(textTab)
        for _, b in ipairs(textPage.buttons) do click(b) end
        print(string.format("selftest-text: %s, joined %d", textPage.size(), textPage.joins()))
        -- Drag the outline width's knob a little to the right: the outline grows.
        local kx, ky = screenOf(textPage.outlineKnob)
        V.FakeInput.Drag(kx, ky, kx + 60, ky, 6)
        while V.FakeInput.Pending > 0 do coroutine.yield() end
        wait(2)
        print("selftest-text: effects " .. textPage.effects())
    end))
end

-- Self-test of the list page: the same pointer path, on the lists.
if os.getenv("VORN_GALLERY_SELFTEST") == "lists" then
    LibVorn.Scheduler.RunCoroutine(coroutine.create(function()
        local function wait(n) for _ = 1, n do coroutine.yield() end end
        local function settle()
            while V.FakeInput.Pending > 0 do coroutine.yield() end
            wait(2)
            while lists.isScrolling() do coroutine.yield() end
            wait(2)
        end
        local function click(rt) local x, y = screenOf(rt) V.FakeInput.Click(x, y) settle() end
        wait(10)
        click(listsTab)
        -- The mouse drags the chat up 300 pixels: it follows, flings on and rests.
        local cx, cy = screenOf(lists.chatRt)
        V.FakeInput.Drag(cx, cy - 150, cx, cy + 150, 6)
        settle()
        print(string.format("selftest-lists: dragged, top #%d", lists.edgeCell(false)))
        click(lists.buttons.Jump)
        print(string.format("selftest-lists: jump, top #%d at %.1f", lists.edgeCell(false)))
        click(lists.buttons.Glide)
        print(string.format("selftest-lists: glide, top #%d at %.1f", lists.edgeCell(false)))
        click(lists.buttons.Tail)
        print(string.format("selftest-lists: tail, bottom #%d at %.1f", lists.edgeCell(true)))
        -- Up a little by mouse, then the near tail glides back into place.
        V.FakeInput.Drag(cx, cy + 100, cx, cy - 100, 8)
        V.FakeInput.Wait(12)
        settle()
        local before = lists.edgeCell(true)
        click(lists.buttons.Tail)
        print(string.format("selftest-lists: near tail from #%d, bottom #%d at %.1f", before, lists.edgeCell(true)))
        click(lists.buttons.Head)
        local top, gap = lists.edgeCell(false)
        print(string.format("selftest-lists: head, top #%d at %.1f, offset to the head %.1f", top, gap, lists.chat:GetBoundaryOffset(2)))
        for _ = 1, 3 do click(lists.buttons.Post) end
        wait(90) -- the view grows 40 a post, 240 a second
        print(string.format("selftest-lists: posted, %d messages, view %.0f, newest %.1f above the bottom",
            lists.posts(), lists.logHeight(), lists.newestGap() or -1))
    end))
end

-- Self-test of the pages page: swipes, dots, arrows and row jumps through the fake pointer.
if os.getenv("VORN_GALLERY_SELFTEST") == "pages" then
    LibVorn.Scheduler.RunCoroutine(coroutine.create(function()
        local function wait(n) for _ = 1, n do coroutine.yield() end end
        local function settle()
            while V.FakeInput.Pending > 0 do coroutine.yield() end
            wait(2)
            while pages.isGliding() do coroutine.yield() end
            wait(2)
        end
        local function click(rt) local x, y = screenOf(rt) V.FakeInput.Click(x, y) settle() end
        local function at() return pages.pager:GetCurrentPage() + 1, pages.cards.ScrollPosition end
        wait(10)
        click(pagesTab)
        local cx, cy = screenOf(pages.cardsRt)
        V.FakeInput.Drag(cx + 100, cy, cx - 100, cy, 6) -- a quick swipe to the left: one page on
        settle()
        print(string.format("selftest-pages: swiped, page %d at %.1f", at()))
        V.FakeInput.PointerDown(cx, cy) -- a short slow one: back to where it began
        for i = 1, 6 do V.FakeInput.PointerMove(cx - i * 5, cy) V.FakeInput.Wait(10) end
        V.FakeInput.PointerUp(cx - 30, cy)
        settle()
        print(string.format("selftest-pages: slow swipe, page %d at %.1f", at()))
        click(pages.dots[5])
        print(string.format("selftest-pages: dot 5, page %d at %.1f", at()))
        click(pages.buttons.Next)
        click(pages.buttons.Next)
        print(string.format("selftest-pages: next twice, page %d at %.1f", at()))
        local on = {}
        for i, d in ipairs(pages.dots) do on[i] = d.SceneObject:GetComponent(V.Toggle).IsOn and "1" or "0" end
        print("selftest-pages: dots " .. table.concat(on))
        click(pages.buttons.JumpRow)
        click(pages.buttons.GlideRow)
        local rx, ry = screenOf(pages.rowsRt)
        V.FakeInput.Drag(rx, ry - 100, rx, ry + 100, 6)
        settle()
        wait(120)
        print(string.format("selftest-pages: dragged rows, first row #%d", pages.rows.StartDataIndex))
    end))
end

-- Self-test of the render page: open it, press "Save PNG", switch the bloom off and on again.
if os.getenv("VORN_GALLERY_SELFTEST") == "render" then
    LibVorn.Scheduler.RunCoroutine(coroutine.create(function()
        local function wait(n) for _ = 1, n do coroutine.yield() end end
        local function click(rt) local x, y = screenOf(rt) V.FakeInput.Click(x, y) while V.FakeInput.Pending > 0 do coroutine.yield() end wait(2) end
        wait(10)
        click(renderTab)
        wait(5)
        click(renderPage.saveButton)
        click(renderPage.toggle.Transform)
        click(renderPage.toggle.Transform)
        print(string.format("selftest-render: bloom=%s threshold=%.2f", tostring(renderPage.toggle.IsOn), renderPage.slider.Value))
    end))
end

-- For pictures (docs/make-pictures.sh): VORN_GALLERY_PAGE=lists|pages|text|render opens that page and
-- does nothing else.
local pictured = ({ lists = listsTab, pages = pagesTab, text = textTab, render = renderTab })[os.getenv("VORN_GALLERY_PAGE") or ""]
if pictured then
    LibVorn.Scheduler.RunCoroutine(coroutine.create(function()
        for _ = 1, 10 do coroutine.yield() end
        local x, y = screenOf(pictured)
        V.FakeInput.Click(x, y)
    end))
end
