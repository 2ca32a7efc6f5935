/*
 * Checks DebugSourceMap, which turns a script file's path into a dotted module name and a module
 * name back into a path. It is built from the game's root and its resources folder, and also knows
 * the script folder Assets/Game/lua under the root.
 */
namespace Vorn.Framework.Tests;

/// <summary>Between the game's script files and the module names scripts run under, both ways.</summary>
public sealed class DebugSourceMapTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("vorn-sources-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    private string Write(string relative)
    {
        var path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "return {}");
        return path;
    }

    [Theory]
    [InlineData("Resources/main.lua", "main")]
    [InlineData("Resources/ui/login/view.lua", "ui.login.view")]
    [InlineData("Assets/Game/lua/rules/score.lua", "rules.score")]
    [InlineData("Resources/../Resources/main.lua", "main")]
    [InlineData("content/main.lua", null)]
    [InlineData("../elsewhere/main.lua", null)]
    public void A_file_is_the_module_its_path_names_under_the_resources_or_the_script_folder(string file, string module)
    {
        // None of these files is written, so the answer comes from the path alone; a file outside
        // both folders gives null.
        var map = new Game.DebugSourceMap(_root, Path.Combine(_root, "Resources"));
        Assert.Equal(module, map.ModuleOf(Path.Combine(_root, file)));
    }

    [Fact]
    public void In_a_game_that_is_its_own_resources_folder_the_script_folder_inside_it_still_names_its_modules()
    {
        // Both folders now contain the script file. The script folder has to win, or the module
        // would be called "Assets.Game.lua.rules.score".
        var map = new Game.DebugSourceMap(_root, _root);
        Assert.Equal("rules.score", map.ModuleOf(Path.Combine(_root, "Assets/Game/lua/rules/score.lua")));
        Assert.Equal("main", map.ModuleOf(Path.Combine(_root, "main.lua")));
    }

    [Fact]
    public void A_module_is_found_in_the_resources_first_then_in_the_script_folder()
    {
        string resource = Write("Resources/shared.lua");
        Write("Assets/Game/lua/shared.lua");
        string project = Write("Assets/Game/lua/rules/score.lua");
        var map = new Game.DebugSourceMap(_root, Path.Combine(_root, "Resources"));
        // Both folders hold shared.lua, and the one in the resources wins. Unlike ModuleOf, this
        // direction needs the files to exist: "missing" gives null.
        Assert.Equal(resource, map.PathOf("shared"));
        Assert.Equal(project, map.PathOf("rules.score"));
        Assert.Null(map.PathOf("missing"));
        // In Lua a chunk name starting with "@" names a source and one starting with "=" is free
        // text, so only the first maps to a module.
        Assert.Equal("main", Game.DebugSourceMap.ModuleOfChunk("@main"));
        Assert.Null(Game.DebugSourceMap.ModuleOfChunk("=[bridge]"));
    }
}
