using Raylib_cs;

namespace Vorn.Tests;

/// <summary>
/// samples/hello published for linux-x64: the folder holds the launcher, the runtime and the content and nothing
/// of development; it runs from its folder with no SDK to be found, keeping its files in the XDG folders, headless
/// and in the window; a build whose content is bad or missing says so in one line and ends with status 1.
/// </summary>
[Collection("window")]
public sealed class PublishLinuxTests
{
    private static string Build => Path.Combine(PublishedGames.Of("hello", "linux-x64"), "Hello-linux-x64");

    /// <summary>What a player's machine has: no DOTNET_ROOT; home and XDG folders of its own.</summary>
    private static (string, string)[] PlayerMachine(string home) =>
    [
        ("DOTNET_ROOT", null), ("DOTNET_ROOT_X64", null), ("DOTNET_HOST_PATH", null), ("MSBuildExtensionsPath", null), ("HOME", home),
        ("XDG_DATA_HOME", Path.Combine(home, "data")), ("XDG_CACHE_HOME", Path.Combine(home, "cache")), ("XDG_STATE_HOME", Path.Combine(home, "state")),
    ];

    /// <summary>
    /// Runs the launcher as on a player's machine, with a PATH on which no SDK is found (set inside xvfb-run in
    /// the window, which needs its own tools).
    /// </summary>
    private static VornProcess.Result RunAsPlayer(string launcher, string args, string home, bool window = false)
    {
        string path = Directory.CreateDirectory(Path.Combine(home, "bin")).FullName;
        return VornProcess.RunProgram("/usr/bin/env", $"PATH={path} \"{launcher}\" {args}", window, env: PlayerMachine(home));
    }

    [Fact]
    public void The_build_holds_the_launcher_the_runtime_and_the_content_and_nothing_of_development()
    {
        string build = Build;
        var launcher = new FileInfo(Path.Combine(build, "Hello"));
        Assert.True(launcher.Exists, "no launcher named after the game");
        Assert.True(OperatingSystem.IsWindows() || (File.GetUnixFileMode(launcher.FullName) & UnixFileMode.UserExecute) != 0, "the launcher is not executable");
        foreach (string file in new[] { "game/game.json", "game/Resources/main.lua", "game/Resources/scenes/0.json", "game/StreamingAssets/version.ab",
                     "libcoreclr.so", "libraylib.so", "liblua54.so", "Vorn.Framework.dll", "Vorn.Engine.dll", "Vorn.Lua.dll" })
            Assert.True(File.Exists(Path.Combine(build, file)), file + " is missing");
        // The scripts ship in the script bundle only; the packer's records and the content's sources stay home.
        var scriptBundle = Directory.GetFiles(Path.Combine(build, "game/StreamingAssets/assets/game"), "luar.ab_*");
        Assert.Single(scriptBundle);
        var all = Directory.GetFiles(build, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(build, f)).ToList();
        Assert.DoesNotContain(all, f => f.StartsWith("game/Assets") || f.StartsWith("game/content") || f.EndsWith(".lua") && !f.StartsWith("game/Resources"));
        Assert.DoesNotContain(all, f => Path.GetFileName(f).StartsWith(".vornpack"));
        // Nothing of development: no vorn command, no web server, no command line parser, no packer, no SDK helpers.
        Assert.DoesNotContain(all, f => f is "vorn" or "vorn.dll" || f.StartsWith("Microsoft.AspNetCore") || f.StartsWith("Microsoft.Extensions")
            || f.StartsWith("System.CommandLine") || f.Contains("Kestrel") || f.StartsWith("createdump") || f.Contains("mscordbi") || f.EndsWith(".pdb"));
        long bytes = all.Sum(f => new FileInfo(Path.Combine(build, f)).Length);
        Assert.True(bytes < 40L << 20, $"the build is {bytes / 1048576.0:0.0} MB");
    }

    [Fact]
    public void Headless_it_runs_from_its_folder_without_the_sdk_and_keeps_its_files_in_the_xdg_folders()
    {
        string home = VornProcess.TempDir();
        var r = RunAsPlayer(Path.Combine(Build, "Hello"), "--headless --frames 90", home);

        Assert.True(r.ExitCode == 0, r.All);
        Assert.Contains("Hello from Vorn! (run 1, first start)", r.Output);
        Assert.Contains("asset model 1: later modules come from the script bundle", r.Output);
        Assert.DoesNotContain("[error]", r.All);
        string log = File.ReadAllText(Path.Combine(home, "state/Vorn/Hello/player.log"));
        Assert.Contains("Hello from Vorn! (run 1, first start)", log);
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(home, "data/Vorn/Hello"))); // the preferences
        Assert.False(Directory.Exists(Path.Combine(Build, "game/PersistentData")), "the player wrote into its own folder");
    }

    [Fact]
    public void In_the_window_it_draws_the_games_screen_without_the_developer_overlay()
    {
        string home = VornProcess.TempDir();
        string shot = Path.Combine(home, "hello.png");
        var r = RunAsPlayer(Path.Combine(Build, "Hello"), $"--frames 90 --screenshot \"{shot}\"", home, window: true);

        Assert.True(r.ExitCode == 0, r.All);
        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((540, 960), (image.Width, image.Height));
            // The safe area's cyan outline at the edge, the white title, and no overlay band with its green
            // frame-rate line at the top (F1 is not a player's key).
            var edge = Raylib.GetImageColor(image, 2, 480);
            Assert.True(edge.B > 200 && edge.G > 150 && edge.R < 120, $"edge {edge.R},{edge.G},{edge.B}");
            Assert.True(CountIn(image, 100, 190, 340, 60, c => c.R > 230 && c.G > 230 && c.B > 230) > 300, "no title");
            Assert.True(CountIn(image, 10, 10, 520, 60, c => c.G > 150 && c.R < 100 && c.B < 100) == 0, "an overlay's green text at the top");
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>How a build is broken, and what its one line says.</summary>
    public static TheoryData<string, string> BadContent => new()
    {
        { "no-content", "PLAYER: the game's content is missing: no 'game' folder" },
        { "malformed-settings", "game.json:2: malformed settings" },
        { "no-entry-module", "the game's scripts could not start: " },
        { "entry-module-syntax-error", "the game's scripts could not start: " },
    };

    [Theory]
    [MemberData(nameof(BadContent))]
    public void With_bad_or_missing_content_it_says_so_in_one_line_and_ends_with_status_1(string fault, string line)
    {
        string home = VornProcess.TempDir();
        string build = Path.Combine(home, "Hello-linux-x64");
        CopyBuild(Build, build);
        string game = Path.Combine(build, "game");
        switch (fault)
        {
            case "no-content": Directory.Delete(game, recursive: true); break;
            case "malformed-settings": File.WriteAllText(Path.Combine(game, "game.json"), "{\n  \"product\": \"Hello\",,\n}"); break;
            case "no-entry-module": File.Delete(Path.Combine(game, "Resources/main.lua")); break;
            case "entry-module-syntax-error": File.WriteAllText(Path.Combine(game, "Resources/main.lua"), "function Update(dt\n"); break;
        }
        var r = RunAsPlayer(Path.Combine(build, "Hello"), "--headless --frames 30", home);

        Assert.True(r.ExitCode == 1, $"status {r.ExitCode}\n{r.All}");
        var said = r.Errors.Split('\n').Where(l => l.Contains(line, StringComparison.Ordinal)).ToList();
        Assert.True(said.Count == 1, $"{said.Count} lines with \"{line}\":\n{r.All}");
        Assert.DoesNotContain("   at ", r.All); // no .NET stack
        if (fault == "no-entry-module") Assert.Contains("Load lua[main] not exist!", said[0]);
        if (fault == "entry-module-syntax-error") Assert.Contains("main:2: ')' expected near <eof>", said[0]);
        // Before game.json is read the launcher's name stands for the product's.
        Assert.Contains(line, File.ReadAllText(Path.Combine(home, "state/Vorn/Hello/player.log")));
    }

    [Fact]
    public void In_the_window_a_build_that_cannot_start_shows_why_in_a_small_window()
    {
        string home = VornProcess.TempDir();
        string build = Path.Combine(home, "Hello-linux-x64");
        CopyBuild(Build, build);
        File.Delete(Path.Combine(build, "game/Resources/main.lua"));
        string shot = Path.Combine(home, "message.png");
        var r = RunAsPlayer(Path.Combine(build, "Hello"), $"--frames 20 --screenshot \"{shot}\"", home, window: true);

        Assert.True(r.ExitCode == 1, r.All);
        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((640, 200), (image.Width, image.Height));
            Assert.True(CountIn(image, 0, 0, 640, 6, c => c.R > 200 && c.G < 100) > 3000, "no red band");
            Assert.True(CountIn(image, 20, 20, 600, 24, c => c.R > 230 && c.G > 230 && c.B > 230) > 100, "no heading");
            Assert.True(CountIn(image, 20, 50, 600, 100, c => c.R > 180 && c.G > 180 && c.B > 180) > 200, "no message");
        }
        finally { Raylib.UnloadImage(image); }
    }

    [Fact]
    public void A_published_build_checks_the_signature_of_a_hot_update_and_puts_a_signed_one_in_force()
    {
        // The signature code of the trimmed build, for real: a release signed with the game's key comes in.
        string keys = Path.Combine(VornProcess.TempDir(), "keys");
        Assert.Equal(0, VornProcess.Run($"keygen \"{keys}\"").ExitCode);
        string publicKey = File.ReadAllText(Path.Combine(keys, "content-signing.pub")).Trim();
        var device = HotUpdateGame.Make(game =>
        {
            var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(game, "game.json")))!.AsObject();
            json["contentPublicKey"] = publicKey;
            File.WriteAllText(Path.Combine(game, "game.json"), json.ToJsonString());
        });
        string release = HotUpdateGame.Publish(2, Path.Combine(keys, "content-signing.key"));
        string output = Path.Combine(VornProcess.TempDir(), "out");
        var published = VornProcess.Run($"publish \"{device.Game}\" --target linux-x64 --out \"{output}\"", timeoutSeconds: 900);
        Assert.True(published.ExitCode == 0, published.All);

        using var server = new Framework.Tests.ContentServer(Path.Combine(release, "StreamingAssets"));
        string home = VornProcess.TempDir();
        var r = VornProcess.RunProgram("/usr/bin/env", $"HELLO_UPDATE_URL={server.Url} VORN_CHAT_PORT=1 \"{Path.Combine(output, "Hello-linux-x64", "Hello")}\" --headless --frames 420",
            env: PlayerMachine(home));

        Assert.True(r.ExitCode == 0, r.All);
        Assert.Contains("hot update: asset version 2 is in force", r.Output);
        Assert.Contains(HotUpdateGame.NewBanner, r.Output);
        Assert.DoesNotContain("[error]", r.All);
    }

    private static void CopyBuild(string from, string to)
    {
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
    }

    internal static int CountIn(Image image, int x0, int y0, int w, int h, Func<Color, bool> match)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
        for (int x = x0; x < x0 + w; x++)
            if (match(Raylib.GetImageColor(image, x, y))) n++;
        return n;
    }
}
