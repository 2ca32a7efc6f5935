-- Hot update of the hello game, as a game does it at start:
--   1. read the version files on the device (LoadVersion): the package's, or an update downloaded before;
--   2. fetch the content server's version bundle beside the one in force (newVersionBundleName) and read it;
--   3. compare the asset versions; when the server's is newer, download the changed bundles
--      (BeginDownload, AddDownload) beside the old ones and show the progress from the download counters;
--      only when all of them came, put the new version list in force (CommitVersion) and drop the old
--      bundles (ClearCache); otherwise go back to the list in force, so the device never mixes versions;
--   4. load the banner template from its bundle (updated or not) and put it in the scene.
-- The content server's address comes from the environment variable HELLO_UPDATE_URL
-- (e.g. http://127.0.0.1:8700/ from `vorn serve`); without it only the local content is used.

local AssetMgr = LibVorn.AssetMgr
local PathMgr = LibVorn.PathMgr
local Scheduler = LibVorn.Scheduler

local M = { finished = false }

-- The bundles this game shows; their listed versions are fetched when the device lacks them.
local BUNDLES = { "assets/hello/ui.ab", "assets/hello/common.ab" }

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

local function run(url)
    if AssetMgr.assetModel == 3 then
        -- The web build names its version bundle by hash on the server; this sample shows the app build.
        print("hot update: not run in the web bundle model")
        M.finished = true
        return
    end
    if not await(function(done) AssetMgr.LoadVersion(done, nil) end) then
        print("hot update: no version list on the device")
        M.finished = true
        return
    end
    local localVersion = AssetMgr.assetVersion
    print("hot update: asset version " .. localVersion .. " on the device")
    if url ~= nil and url ~= "" then
        AssetMgr.SetUpdateUrl(url)
        if fetchServerVersion(url) then update(localVersion) end
    end
    showBanner()
    M.finished = true
end

function M.start(url)
    Scheduler.RunCoroutine(coroutine.create(function() run(url) end))
end

return M
