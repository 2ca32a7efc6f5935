using Game;
using LibVorn;
using Vorn.Engine;

namespace Vorn.Framework.Tests;

/// <summary>
/// A game folder with scene 0 (the native bridge and the game host) and the given scripts, run by a
/// headless engine whose frames last 1/60 s. The working folder is the game's while it runs.
/// </summary>
public sealed class HostFixture : IDisposable
{
    public const string Scene0 = """
        { "name": "Main", "objects": [ { "name": "Game", "components": [
            { "type": "Game.PlatAdapter" }, { "type": "Game.GameMain" } ] } ] }
        """;

    public readonly EngineFixture Engine;
    private readonly string _previousDir = Environment.CurrentDirectory;

    public HostFixture(string mainLua, bool development = true, int? assetModel = 0, Dictionary<string, string> files = null)
    {
        ResetStatics();
        Engine = new EngineFixture(development, start: false);
        Engine.WriteFile("Resources/scenes/0.json", Scene0);
        Engine.WriteFile("Resources/main.lua", mainLua);
        foreach (var (path, text) in files ?? new()) Engine.WriteFile(path, text);
        GameLauncher.RegisterComponentTypes();
        AssetMgr.developmentModelOverride = assetModel;
        Environment.CurrentDirectory = Engine.Root;
        Engine.Start(development);
    }

    /// <summary>Loads scene 0 (creates the host) and runs one frame (starts it).</summary>
    public GameMain Boot()
    {
        Scenes.LoadSceneNow(0);
        Engine.Frames(1);
        return Host;
    }

    public GameMain Host => Scenes.Find("Game")?.GetComponent<GameMain>();

    public T Global<T>(string name) => Host.luaenv.GetGlobal<T>(name);

    /// <summary>The value of a Lua expression, after checking that no error has been logged so far.</summary>
    public object Eval(string expr)
    {
        var errors = Engine.Texts(LogLevel.Error);
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        return Host.luaenv.DoString("return " + expr)[0];
    }

    /// <summary>Runs frames until the fake input queued so far has been played, then one more.</summary>
    public void RunFakeInput()
    {
        int guard = 0;
        while (FakeInput.Pending > 0 && guard++ < 1000) Engine.Frames(1);
        Engine.Frames(1);
    }

    public static void ResetStatics()
    {
        AssetMgr.assetModel = AssetMgr.AssetModelNone;
        AssetMgr.isUpdate = false;
        AssetMgr.developmentModelOverride = null;
        GameMain.isLoadFromResources = false;
        GameMain.restart = false;
        GameMain.safeRect = default;
        GameMain.agent = GameMain.bundleVersion = GameMain.roleId = GameMain.deviceId = "";
        GameMain.errorCount = 0;
        GameMain.luaMemoryLimit = Vorn.Lua.LuaEnv.DefaultMemoryLimit;
        GameMain.scriptTimeLimit = 0;
        NativeSdkRegistry.Unregister(PlatAdapter.SdkClassName);
    }

    public void Dispose()
    {
        Engine.Dispose();
        Environment.CurrentDirectory = _previousDir;
        ResetStatics();
    }
}
