/*
 * Checks where an installed game's files go on each desktop and how a company or product name is
 * made fit to be a folder. The environment and home folder are passed in, so the Linux, Windows
 * and macOS rules can be tested on one machine without touching its real variables or folders.
 */
using Vorn.Engine;

namespace Vorn.Engine.Tests;

/// <summary>An installed game's data, cache and log folders on each desktop, and the names that may stand for folders.</summary>
public sealed class DataFoldersTests
{
    /// <summary>
    /// A name that is not in the list yields the default tuple, whose Value is null, so the lookup
    /// reports an unset variable as null. That differs from a variable set to nothing, which a
    /// Linux row covers.
    /// </summary>
    private static Func<string, string> Env(params (string Name, string Value)[] vars)
        => name => vars.FirstOrDefault(v => v.Name == name).Value;

    /// <summary>
    /// Each row gives the desktop, its variables, then the expected data, cache and log folders.
    /// The macOS row sets XDG_DATA_HOME to show that it has no effect there.
    /// </summary>
    public static TheoryData<Desktop, (string, string)[], string, string, string> Cases => new()
    {
        // Linux: the XDG folders, or their defaults under the home folder; a relative XDG value is ignored.
        { Desktop.Linux, [], "/home/p/.local/share/Acme/Tiles", "/home/p/.cache/Acme/Tiles", "/home/p/.local/state/Acme/Tiles" },
        { Desktop.Linux, [("XDG_DATA_HOME", "/d"), ("XDG_CACHE_HOME", "/c"), ("XDG_STATE_HOME", "/s")], "/d/Acme/Tiles", "/c/Acme/Tiles", "/s/Acme/Tiles" },
        { Desktop.Linux, [("XDG_DATA_HOME", "rel/data"), ("XDG_CACHE_HOME", "")], "/home/p/.local/share/Acme/Tiles", "/home/p/.cache/Acme/Tiles", "/home/p/.local/state/Acme/Tiles" },
        // Windows: all three under %LOCALAPPDATA%\Company\Product.
        { Desktop.Windows, [("LOCALAPPDATA", "/users/p/local")], "/users/p/local/Acme/Tiles/Data", "/users/p/local/Acme/Tiles/Cache", "/users/p/local/Acme/Tiles/Logs" },
        { Desktop.Windows, [], "/home/p/AppData/Local/Acme/Tiles/Data", "/home/p/AppData/Local/Acme/Tiles/Cache", "/home/p/AppData/Local/Acme/Tiles/Logs" },
        // macOS: the Library's three folders.
        { Desktop.MacOS, [("XDG_DATA_HOME", "/d")], "/home/p/Library/Application Support/Acme/Tiles", "/home/p/Library/Caches/Acme/Tiles", "/home/p/Library/Logs/Acme/Tiles" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_desktop_keeps_a_games_files_by_its_convention(Desktop desktop, (string, string)[] env, string data, string cache, string logs)
    {
        var f = DataFolders.Of(desktop, "Acme", "Tiles", Env(env), "/home/p");
        // Separators are made the same first, so the expected paths also match where paths are
        // joined with backslashes.
        Assert.Equal((data, cache, logs), (f.Data.Replace('\\', '/'), f.Cache.Replace('\\', '/'), f.Logs.Replace('\\', '/')));
    }

    [Theory]
    [InlineData("Vorn Showcase", "Vorn Showcase")]
    [InlineData("quote \" and back\\slash 游戏", "quote _ and back_slash 游戏")]
    [InlineData("../../etc", ".._.._etc")]
    [InlineData("..", "_")]
    [InlineData(".", "_")]
    [InlineData("", "_")]
    [InlineData(null, "_")]
    [InlineData("C:", "C_")]
    [InlineData("tab\there", "tab_here")]
    [InlineData("trailing. ", "trailing")]
    public void A_name_becomes_one_folder_that_stays_where_it_is_put(string name, string folder)
    {
        Assert.Equal(folder, DataFolders.FolderName(name));
        // The name serves as both company and product: "../../etc" must give two plain folders
        // named ".._.._etc" and not climb out of the share folder.
        var f = DataFolders.Of(Desktop.Linux, name, name, Env(), "/home/p");
        Assert.Equal($"/home/p/.local/share/{folder}/{folder}", f.Data.Replace('\\', '/'));
    }
}
