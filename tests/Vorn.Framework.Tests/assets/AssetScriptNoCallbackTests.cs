/*
 * Starts a game whose main.lua and later Lua chunk pass nil wherever the asset manager takes a
 * callback. With no callback to listen to, the test reads the outcome from the bundle cache, the
 * reference count and an empty error log.
 */
using LibVorn;
using Vorn.Engine;

namespace Vorn.Framework.Tests;

/// <summary>The asset manager's operations given none for their callback by a script: they still run and skip it.</summary>
[Collection("Engine")]
public sealed class AssetScriptNoCallbackTests : IDisposable
{
    private HostFixture _game;

    public void Dispose()
    {
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles()) b.Unload(true);
        _game?.Dispose();
        AssetMgr.ResetForTests();
    }

    [Fact]
    public void Versions_bundles_and_assets_load_without_a_callback()
    {
        AssetMgr.ResetForTests();
        _game = new HostFixture("""
            local AssetMgr = LibVorn.AssetMgr
            AssetMgr.LoadVersion(nil)
            """, development: true, assetModel: AssetMgr.AssetModelAssetBundle);
        // The fixture creates the game folder, and Boot starts the game that reads the version
        // list, so the package has to be written between the two.
        PackageBuilder.Write(Path.Combine(_game.Engine.Root, "StreamingAssets"));
        _game.Boot();
        _game.Engine.Frames(2);
        Assert.Equal(1L, _game.Eval("LibVorn.AssetMgr.assetVersion"));

        _game.Host.luaenv.DoString("""
            local AssetMgr = LibVorn.AssetMgr
            AssetMgr.AssetBundleLoad("assets/ui", nil)
            AssetMgr.AssetLoad("assets/ui", "Hero", Vorn.Template, nil)
            AssetMgr.AssetLoad("assets/ui", "title", Vorn.TextAsset, nil, true)
            """);
        // Polling the cache entry is the only sign of completion here, since the script left
        // nothing that could be called.
        bool Loaded() => AssetFixture.Mgr.bundleCaches.TryGetValue("assets/ui.ab", out var item) && item.IsLoaded();
        Assert.True(_game.Engine.RunFramesUntil(Loaded, 200));
        _game.Engine.Frames(5);
        Assert.Equal("welcome", _game.Eval("LibVorn.AssetMgr.AssetLoadSync('assets/ui', 'title', Vorn.TextAsset).Text"));
        Assert.Equal(2, AssetFixture.Mgr.bundleCaches["assets/ui.ab"].refCount); // the bundle load and the retained asset load
        Assert.Empty(_game.Engine.Texts(LogLevel.Error));
    }
}
