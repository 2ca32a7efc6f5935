-- The showcase: a lit world on the left, a panel on the right, everything built from Lua.
--   world.lua    the 2.5D world: meshes and a model casting shadows under a directional light, sprites
--                inside and outside a sprite mask, embers and sparks at a click
--   preview.lua  the character preview: a camera into a raw image, animator states on buttons
--   bloom.lua    the pipeline's bloom on the world camera, on a slider
--   items.lua    a list view of items from a bundle
--   chat.lua     the chat against `vorn serve --game-server`
--   content.lua  the bundles: the hot-update flow, then the assets the others need
-- Modules are required here, while main runs: they come from the built-in resources.

local V = Vorn
local AssetMgr = LibVorn.AssetMgr
local Scheduler = LibVorn.Scheduler

-- The scheduler's object is made on first use, and making it empties its queues: touch it first.
local _ = Scheduler.Instance

local panel = require 'panel'
local world = require 'world'
local preview = require 'preview'
local bloom = require 'bloom'
local items = require 'items'
local chat = require 'chat'
local content = require 'content'

world.build()
panel.build()
preview.build(preview.card(panel.preview))
bloom.build(panel.bloom, 0.6)
items.build(panel.items)
chat.build(panel.chat)
print("showcase: built")

content.loaded = function(c)
    panel.content(AssetMgr.assetVersion)
    if c.controller then preview.setController(c.controller) end
    if c.robot then
        preview.setModel(c.robot)
        world.addRobot(c.robot)
    end
    world.dress(c.sprites, c.floor)
    items.fill(c.items, c.sprites)
end
if AssetMgr.IsAssetModelFile() then
    -- The project-files model has no bundles: the showcase shows what it can without them.
    print("showcase: asset model " .. AssetMgr.assetModel .. " reads no bundles: no robot, no inventory, a plain floor (run without --dev, or with --asset-model 1)")
else
    content.start(os.getenv("SHOWCASE_UPDATE_URL"))
end

chat.start("showcase")

-- For window tests: VORN_SHOWCASE_QUIT_AFTER=run quits in the frame after the preview starts playing
-- "run", so the last frame (--screenshot) shows the state's first pose.
local quitAfter = os.getenv("VORN_SHOWCASE_QUIT_AFTER")

function Update(dt)
    world.step(dt)
    preview.step()
    if quitAfter and preview.animator.CurrentState == quitAfter then V.Application.Quit() end
end

function Stop()
    chat.stop()
end

-- Self-test (VORN_SHOWCASE_SELFTEST=1): once the content is in, press "Run" through the fake pointer (the
-- path a mouse takes), pick the second item, drag the bloom's knob to the left and click the world's
-- floor, print what they did and quit while the sparks fly (the window's last frame shows them).
if os.getenv("VORN_SHOWCASE_SELFTEST") == "1" then
    Scheduler.RunCoroutine(coroutine.create(function()
        local function wait(n) for _ = 1, n do coroutine.yield() end end
        local function settle() while V.FakeInput.Pending > 0 do coroutine.yield() end wait(3) end
        local function at(rt) local p = rt.Position return p.X, p.Y end
        while #items.list == 0 do coroutine.yield() end
        wait(10)
        local before = preview.animator.CurrentState
        V.FakeInput.Click(at(preview.buttons.run))
        settle()
        wait(20)
        print(string.format("selftest: preview %s -> %s at %.2f s, playing %s", before, preview.animator.CurrentState,
            preview.animator.StateTime, tostring(preview.animator.IsPlaying)))
        local rows = items.scroller.Transform
        local x, y = at(rows)
        V.FakeInput.Click(x, y + 66 - 46 * 1.5) -- the second row from the top of the 132-unit view
        settle()
        local kx, ky = at(bloom.slider.HandleRect)
        V.FakeInput.Drag(kx, ky, kx - 48, ky, 6)
        settle()
        print(string.format("selftest: picked %s, bloom %.2f", items.list[items.picked] and items.list[items.picked].name or "nothing", bloom.amount))
        -- The floor in front of the beacon, a little to the right: where the world camera sees (1.2, 0.05, -0.5).
        local p = world.camera:WorldToScreenPoint(V.Vector3(1.2, 0.05, -0.5))
        V.FakeInput.Click(p.X, p.Y)
        settle()
        wait(10)
        local s = world.sparkAt
        print(string.format("selftest: sparks at %.1f, %.1f: %d in the air", s and s.X or -99, s and s.Z or -99, world.sparks.ParticleCount))
        V.Application.Quit()
    end))
end
