-- The hot-update flow a game runs at start, in a routine (a coroutine run by LibVorn.Scheduler):
--   1. read the version files on the device (LoadVersion): the package's, or an update downloaded before;
--   2. fetch the content server's version bundle beside the one in force (newVersionBundleName) and read it;
--   3. compare the asset versions; when the server's is newer, download the game's bundles that changed
--      (BeginDownload, AddDownload) beside the old ones and show the progress from the download counters;
--      only when all of them came, put the new version list in force (CommitVersion) and drop the old
--      bundles (ClearCache); otherwise go back to the list in force, so the device never mixes versions.
-- Use: local HotUpdate = require "vorn.hotupdate"; then, inside a routine,
--   local ready = HotUpdate.run(url, { "assets/game/ui.ab", ... })
-- ready is false when there is no version list to load bundles by (the file asset models, none on the device,
-- or the web bundle model, whose version bundle is named by hash on the server); a nil or empty url skips the
-- server.

local AssetMgr = LibVorn.AssetMgr
local PathMgr = LibVorn.PathMgr

local M = {}

-- Waits (a frame at a time) for a callback-style operation: start(done) calls done(result) later.
function M.await(start)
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

local function download(bundles)
    AssetMgr.BeginDownload()
    AssetMgr.LoadManifest()
    for _, key in ipairs(bundles) do AssetMgr.AddDownload(key, false) end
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
    M.await(function(done) AssetMgr.LoadVersion(done, nil) end)
    AssetMgr.UnloadAll()
end

local function update(localVersion, bundles)
    if not M.await(function(done) AssetMgr.LoadVersion(done, AssetMgr.newVersionBundleName) end) then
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
    download(bundles)
    if AssetMgr.CommitVersion(nil) then
        print(string.format("hot update: asset version %d is in force (%d KiB of old bundles freed)", serverVersion, kib(AssetMgr.ClearCache())))
    else
        keepVersionInForce()
        print("hot update: not every bundle came; keeping asset version " .. AssetMgr.assetVersion)
    end
end

-- Runs the flow for the bundles a game shows; true once a version list is in force to load them by.
function M.run(url, bundles)
    if AssetMgr.IsAssetModelFile() then
        -- Scripts and assets come from the project's files: there are no versions to read (and no answer to wait for).
        print("hot update: not run with the file asset models")
        return false
    end
    if AssetMgr.assetModel == 3 then
        print("hot update: not run in the web bundle model")
        return false
    end
    if not M.await(function(done) AssetMgr.LoadVersion(done, nil) end) then
        print("hot update: no version list on the device")
        return false
    end
    local localVersion = AssetMgr.assetVersion
    print("hot update: asset version " .. localVersion .. " on the device")
    if url ~= nil and url ~= "" then
        AssetMgr.SetUpdateUrl(url)
        if fetchServerVersion(url) then update(localVersion, bundles) end
    end
    return true
end

return M
