-- The showcase's content: the preview's robot model, clips and controller, the items and their pictures, and
-- the world's pictures come from bundles packed by `vorn pack` (content/bundles.json). At start it runs the
-- framework's hot-update flow (vorn.hotupdate: read the device's version list, fetch the content server's,
-- download the changed bundles and put the new version in force only once all of them came), then loads the
-- assets from the bundles (updated or not) and hands them to the game.
-- The content server's address comes from the environment variable SHOWCASE_UPDATE_URL
-- (e.g. http://127.0.0.1:8700/ from `vorn serve`); without it only the local content is used.

local AssetMgr = LibVorn.AssetMgr
local Scheduler = LibVorn.Scheduler
local HotUpdate = require "vorn.hotupdate"
local await = HotUpdate.await

-- M.loaded(content), when set, gets what the bundles hold once the update flow is over.
local M = { finished = false, loaded = nil }

-- The bundles this game shows; their listed versions are fetched when the device lacks them.
local BUNDLES = { "assets/showcase/preview.ab", "assets/showcase/items.ab", "assets/showcase/world.ab" }

-- Loads one asset of a bundle, waiting for it; none (and a line saying so) when it is not there.
local function load(bundle, name, kind)
    local asset = await(function(done) AssetMgr.AssetLoad(bundle, name, kind, done) end)
    if asset == nil then print("showcase: " .. bundle .. " has no " .. name) end
    return asset
end

local function loadContent()
    AssetMgr.LoadManifest()
    local c = {}
    c.controller = load("assets/showcase/preview", "figure", Vorn.AnimatorController)
    c.robot = load("assets/showcase/preview", "robot", Vorn.Model)
    c.floor = load("assets/showcase/world", "floor", Vorn.Texture2D)
    local list = load("assets/showcase/items", "items", Vorn.TextAsset)
    c.items = {}
    for line in ((list and list.Text) or ""):gmatch("[^\n]+") do
        if not line:match("^%s*#") then
            local sprite, name, about, count, r, g, b = line:match("^%s*(%S+)%s*|%s*(.-)%s*|%s*(.-)%s*|%s*(%d+)%s*|%s*(%S+)%s+(%S+)%s+(%S+)")
            if sprite then
                c.items[#c.items + 1] = { sprite = sprite, name = name, about = about, count = tonumber(count),
                    color = Vorn.Color(tonumber(r), tonumber(g), tonumber(b), 1) }
            end
        end
    end
    c.sprites = {}
    for _, name in ipairs({ "gem", "star", "shield", "orb" }) do c.sprites[name] = load("assets/showcase/items", name, Vorn.Sprite) end
    for _, name in ipairs({ "coin", "window" }) do c.sprites[name] = load("assets/showcase/world", name, Vorn.Sprite) end
    print(string.format("showcase: content of asset version %d: %d items, the preview's controller %s, the robot %s",
        AssetMgr.assetVersion, #c.items, c.controller and "loaded" or "missing", c.robot and "loaded" or "missing"))
    return c
end

function M.start(url)
    Scheduler.RunCoroutine(coroutine.create(function()
        HotUpdate.run(url, BUNDLES)
        M.finished = true
        if M.loaded then M.loaded(loadContent()) end
    end))
end

return M
