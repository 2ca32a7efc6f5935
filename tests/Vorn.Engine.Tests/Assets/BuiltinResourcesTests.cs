/*
 * Checks how a resource path is turned into a file below the Resources folder and how a text asset
 * is loaded from it. Tests write files with WriteResource and then ask BuiltinResources by path,
 * where a miss gives null.
 */
namespace Vorn.Engine.Tests;

[Collection("Engine")]
public sealed class BuiltinResourcesTests : EngineTest
{
    [Fact]
    public void Resources_are_found_by_their_path_without_the_extension()
    {
        WriteResource("main.lua", "print('hi')");
        WriteResource("ui/panels/shop.lua.txt", "shop");
        WriteResource("data/config.json", "{}");
        WriteResource("README", "no extension");
        WriteResource("ui/.hidden", "dot file");

        Assert.Equal(Path.Combine(ResourcesRoot, "main.lua"), BuiltinResources.FindFile("main"));
        // Only the last extension is dropped, so "shop.lua.txt" is asked for as "shop.lua".
        Assert.EndsWith("shop.lua.txt", BuiltinResources.FindFile("ui/panels/shop.lua"));
        Assert.NotNull(BuiltinResources.FindFile("data/config"));
        Assert.NotNull(BuiltinResources.FindFile("README"));
        // A leading dot starts the name and is not taken for an extension.
        Assert.NotNull(BuiltinResources.FindFile("ui/.hidden"));
        // The full file name does not match, nor does another case, a folder or null.
        Assert.Null(BuiltinResources.FindFile("main.lua"));
        Assert.Null(BuiltinResources.FindFile("Main"));
        Assert.Null(BuiltinResources.FindFile("ui/panels"));
        Assert.Null(BuiltinResources.FindFile(null));
    }

    [Fact]
    public void A_text_resource_loads_once_and_reads_as_text_and_bytes()
    {
        // The é takes more than one byte in UTF-8, so this checks the decoding of the text as well
        // as the raw bytes.
        WriteResource("lua/game.lua", "return 'é'");
        var a = BuiltinResources.Load<TextAsset>("lua/game");
        Assert.Equal("return 'é'", a.Text);
        Assert.Equal(File.ReadAllBytes(Path.Combine(ResourcesRoot, "lua/game.lua")), a.Bytes);
        Assert.Equal("game", a.Name);
        // A second load gives the object already loaded.
        Assert.Same(a, BuiltinResources.Load<TextAsset>("lua/game"));
        Assert.Null(BuiltinResources.Load<TextAsset>("lua/missing"));
    }

    [Fact]
    public void Of_files_sharing_a_path_the_one_with_the_asked_extension_is_found()
    {
        WriteResource("icons/star.png", "png");
        WriteResource("icons/star.meta", "meta");
        Assert.EndsWith("star.png", BuiltinResources.FindFile("icons/star", ".png"));
        Assert.EndsWith("star.meta", BuiltinResources.FindFile("icons/star", ".meta"));
        // When an extension is asked for, a file with a different one is no substitute.
        Assert.Null(BuiltinResources.FindFile("icons/star", ".txt"));
    }

    [Fact]
    public void The_resources_folder_is_the_game_folders_Resources()
    {
        Assert.Equal(ResourcesRoot, BuiltinResources.Root);
        Assert.Equal(GameRoot, Application.GameFolder);
        Assert.Equal(PersistentRoot, Application.DataFolder);
        Assert.True(Application.IsDevelopment);
        Assert.True(Application.IsPlaying);
    }
}
