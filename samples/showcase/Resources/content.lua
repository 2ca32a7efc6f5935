-- The showcase's content: the preview's robot model, clips and controller, the items and their pictures, and
-- the world's pictures come from bundles packed by `vorn pack` (content/bundles.json). At start it runs the hot-update
-- flow of samples/hello (Resources/hotupdate.lua there):
--   1. read the version files on the device (LoadVersion): the package's, or an update downloaded before;
--   2. fetch the content server's version bundle beside the one in force (newVersionBundleName) and read it;
--   3. when the server's asset version is newer, download the changed bundles beside the old ones and, only
--      when all of them came, put the new version list in force (CommitVersion) and drop the old bundles
--      (ClearCache); otherwise go back to the list in force, so the device never mixes versions;
--   4. load the assets from the bundles (updated or not) and hand them to the game.
-- The content server's address comes from the environment variable SHOWCASE_UPDATE_URL
-- (e.g. http://127.0.0.1:8700/ from `vorn serve`); without it only the local content is used.

local AssetMgr = LibVorn.AssetMgr
local PathMgr = LibVorn.PathMgr
local Scheduler = LibVorn.Scheduler

-- M.loaded(content), when set, gets what the bundles hold once the update flow is over.
local M = { finished = false, loaded = nil }

-- The bundles this game shows; their listed versions are fetched when the device lacks them.
local BUNDLES = { "assets/showcase/preview.ab", "assets/showcase/items.ab", "assets/showcase/world.ab" }

-- Waits (a frame at a time) for a callback-style operation: start(done) calls done(result) later.
local function await(start)
    local result, called = nil, false
    start(function(r) result, called = r, true end)
    while not called do coroutine.yield() end
    return result
end

local function kib(bytes) return math.floor(bytes / 1024 + 0.5) end

-- Where the server's version list waits until all its bundles came (beside the list in force).
local function newVersionFile() return PathMgr.GetOutsidePath() .. AssetMgr.newVersionBundleName .. ".ab" end

local function fetchServerVersion(url)
    local request = Vorn.WebRequest.Get(url .. "StreamingAssets/version.ab")
    request.DownloadPath = newVersionFile()
    request.Timeout = 5 -- a server that takes the connection and never answers must not hold the game
    request:Send()
    coroutine.yield(request)
    if not request.IsSuccess then
        print("hot update: no version list from the server (" .. tostring(request.Error) .. ")")
        return false
    end
    return true
end

local function download()
    AssetMgr.BeginDownload()
    AssetMgr.LoadManifest()
    for _, key in ipairs(BUNDLES) do AssetMgr.AddDownload(key, false) end
    AssetMgr.DownloadAllLua()
    local shown = -1
    while AssetMgr.downloadedNum + AssetMgr.downloadFailNum < AssetMgr.downloadTotalNum do
        local received = AssetMgr.downloadedSize + AssetMgr.downloadingSize
        if received ~= shown then
            shown = received
            print(string.format("downloading: %d of %d files, %d of %d KiB",
                AssetMgr.downloadedNum, AssetMgr.downloadTotalNum, kib(received), kib(AssetMgr.downloadTotalSize)))
        end
        coroutine.yield()
    end
    print(string.format("hot update: downloaded %d of %d bundles (%d failed, %d KiB)",
        AssetMgr.downloadedNum, AssetMgr.downloadTotalNum, AssetMgr.downloadFailNum, kib(AssetMgr.downloadedSize)))
end

-- Back to the version list in force, forgetting the server's list and the bundles made for it.
local function keepVersionInForce()
    os.remove(newVersionFile())
    await(function(done) AssetMgr.LoadVersion(done, nil) end)
    AssetMgr.UnloadAll()
end

local function update(localVersion)
    if not await(function(done) AssetMgr.LoadVersion(done, AssetMgr.newVersionBundleName) end) then
        print("hot update: the server's version list cannot be read; keeping asset version " .. AssetMgr.assetVersion)
        return
    end
    local serverVersion = AssetMgr.assetVersion
    if serverVersion <= localVersion then
        print("hot update: up to date (version " .. serverVersion .. ")")
        keepVersionInForce()
        return
    end
    print("hot update: the server has asset version " .. serverVersion)
    download()
    if AssetMgr.CommitVersion(nil) then
        print(string.format("hot update: asset version %d is in force (%d KiB of old bundles freed)", serverVersion, kib(AssetMgr.ClearCache())))
    else
        keepVersionInForce()
        print("hot update: not every bundle came; keeping asset version " .. AssetMgr.assetVersion)
    end
end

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

local function run(url)
    if AssetMgr.assetModel == 3 then
        -- The web build names its version bundle by hash on the server; this sample shows the app build.
        print("hot update: not run in the web bundle model")
    elseif not await(function(done) AssetMgr.LoadVersion(done, nil) end) then
        print("hot update: no version list on the device")
    else
        local localVersion = AssetMgr.assetVersion
        print("hot update: asset version " .. localVersion .. " on the device")
        if url ~= nil and url ~= "" then
            AssetMgr.SetUpdateUrl(url)
            if fetchServerVersion(url) then update(localVersion) end
        end
    end
    M.finished = true
    if M.loaded then M.loaded(loadContent()) end
end

function M.start(url)
    Scheduler.RunCoroutine(coroutine.create(function() run(url) end))
end

return M
