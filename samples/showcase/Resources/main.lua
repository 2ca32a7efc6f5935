-- The showcase: a lit world on the left, a panel on the right, everything built from Lua.
--   world.lua    the 2.5D world: a perspective camera over a floor and a few objects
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

local ui = require 'ui'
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
bloom.build(panel.bloom, tonumber(os.getenv("SHOWCASE_BLOOM") or "") or 0.6)
items.build(panel.items)
chat.build(panel.chat)
print("showcase: built")

content.loaded = function(c)
    if c.controller then preview.setController(c.controller) end
    items.fill(c.items, c.sprites)
end
if AssetMgr.IsAssetModelFile() then
    -- The project-files model has no bundles: the showcase shows what it can without them.
    print("showcase: asset model " .. AssetMgr.assetModel .. " reads no bundles, so the preview stands still and the inventory is empty (run without --dev, or with --asset-model 1)")
else
    content.start(os.getenv("SHOWCASE_UPDATE_URL"))
end

chat.start("showcase")

local frames, elapsed = 0, 0
function Update(dt)
    world.step(dt)
    preview.step()
    frames = frames + 1
    elapsed = elapsed + V.Time.UnscaledDeltaTime
    if elapsed >= 2 then
        print(string.format("showcase: %.1f frames per second", frames / elapsed))
        frames, elapsed = 0, 0
    end
end

function Stop()
    chat.stop()
end
