-- Hot update of the hello game, as a game does it at start: the framework's flow (vorn.hotupdate:
-- read the device's version list, fetch the content server's, download the changed bundles and put the new
-- version in force only once all of them came), then the banner template loaded from its bundle (updated or
-- not) and put in the scene.
-- The content server's address comes from the environment variable HELLO_UPDATE_URL
-- (e.g. http://127.0.0.1:8700/ from `vorn serve`); without it only the local content is used.

local AssetMgr = LibVorn.AssetMgr
local Scheduler = LibVorn.Scheduler
local HotUpdate = require "vorn.hotupdate"
local await = HotUpdate.await

local M = { finished = false }

-- The bundles this game shows; their listed versions are fetched when the device lacks them.
local BUNDLES = { "assets/hello/ui.ab", "assets/hello/common.ab" }

local function showBanner()
    AssetMgr.LoadManifest()
    local banner = await(function(done) AssetMgr.AssetLoad("assets/hello/ui", "Banner", Vorn.Template, done) end)
    local text = AssetMgr.AssetLoadSync("assets/hello/ui", "banner", Vorn.TextAsset)
    if banner == nil or text == nil then
        print("hot update: the banner could not be loaded")
        return
    end
    local obj = AssetMgr.GameObjectInstantiate(banner)
    local parts = {}
    for i = 0, obj.Transform.ChildCount - 1 do parts[#parts + 1] = obj.Transform:GetChild(i).SceneObject.Name end
    print("banner: " .. obj.Name .. " (" .. table.concat(parts, ", ") .. "): " .. text.Text:gsub("%s+$", ""))
end

function M.start(url)
    Scheduler.RunCoroutine(coroutine.create(function()
        if HotUpdate.run(url, BUNDLES) then showBanner() end
        M.finished = true
    end))
end

return M
