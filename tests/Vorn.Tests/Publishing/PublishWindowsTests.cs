using System.Diagnostics;
using System.IO.Compression;

namespace Vorn.Tests;

/// <summary>
/// samples/showcase published for win-x64 with --zip: the zip, unzipped as a player would, holds the launcher
/// named after the game, its icon and no development files, and under Wine (Debian's wine64) with Xvfb the
/// launcher draws the lit world and the panel filling the window, with no error in its log.
/// </summary>
[Collection("window")]
public sealed class PublishWindowsTests
{
    private static string Zip => Path.Combine(PublishedGames.Of("showcase", "win-x64", zip: true), "VornShowcase-win-x64.zip");

    private static string Unzipped()
    {
        string dir = VornProcess.TempDir();
        ZipFile.ExtractToDirectory(Zip, dir);
        return Path.Combine(dir, "VornShowcase-win-x64");
    }

    [Fact]
    public void The_zip_holds_the_windows_launcher_its_icon_and_the_content_and_nothing_of_development()
    {
        string build = Unzipped();
        byte[] exe = File.ReadAllBytes(Path.Combine(build, "VornShowcase.exe"));
        Assert.Equal("MZ"u8.ToArray(), exe[..2]);
        int pe = BitConverter.ToInt32(exe, 0x3c);
        Assert.Equal("PE\0\0"u8.ToArray(), exe[pe..(pe + 4)]);
        Assert.Equal(0x8664, BitConverter.ToUInt16(exe, pe + 4)); // x64
        Assert.Equal(2, BitConverter.ToUInt16(exe, pe + 24 + 68)); // the windowed subsystem: no console window opens
        foreach (string file in new[] { "coreclr.dll", "raylib.dll", "lua54.dll", "Vorn.Framework.dll", "game/game.json", "game/icon.png",
                     "game/Resources/main.lua", "game/StreamingAssets/version.ab" })
            Assert.True(File.Exists(Path.Combine(build, file)), file + " is missing");
        byte[] ico = File.ReadAllBytes(Path.Combine(build, "VornShowcase.ico"));
        Assert.Equal(new byte[] { 0, 0, 1, 0, 4, 0 }, ico[..6]); // an icon of four pictures
        Assert.Equal(0, ico[6 + 3 * 16]);                             // the last one 256 wide
        int offset = BitConverter.ToInt32(ico, 6 + 3 * 16 + 12);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, ico[offset..(offset + 4)]);
        var all = Directory.GetFiles(build, "*", SearchOption.AllDirectories).Select(f => Path.GetFileName(f)).ToList();
        Assert.DoesNotContain(all, f => f.StartsWith("Microsoft.AspNetCore") || f.StartsWith("System.CommandLine") || f.StartsWith("vorn.") || f.StartsWith("createdump"));
        long bytes = Directory.GetFiles(build, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        Assert.True(bytes < 40L << 20, $"the build is {bytes / 1048576.0:0.0} MB");
    }

    [SkippableFact]
    public void Under_wine_the_launcher_draws_the_lit_world_and_the_panel_with_no_error_in_its_log()
    {
        string wine = Wine64();
        Skip.If(wine is null, "Wine is not installed (apt-get install -y wine64): the Windows build is not run");
        string prefix = VornProcess.TempDir();
        string build = Unzipped();
        string shot = Path.Combine(VornProcess.TempDir(), "showcase.png");
        // Wine's first start makes its prefix; both runs share one X display (a Wine started on a display that
        // has gone away leaves the next one waiting). Each step is bounded, and the prefix's Wine processes are
        // ended after it, so nothing of Wine outlives the test.
        string wineserver = Path.Combine(Path.GetDirectoryName(wine)!, File.Exists(Path.Combine(Path.GetDirectoryName(wine)!, "wineserver64")) ? "wineserver64" : "wineserver");
        string script = Path.Combine(prefix, "run.sh");
        File.WriteAllText(script, $"""
            export WINEPREFIX='{prefix}' WINEDEBUG=-all WINEDLLOVERRIDES='winemenubuilder.exe=d'
            trap "'{wineserver}' -k 2>/dev/null" EXIT
            timeout 150 '{wine}' cmd /c echo wine-ready || exit 97
            timeout 150 '{wine}' '{Path.Combine(build, "VornShowcase.exe")}' --frames 120 --screenshot '{shot}'
            """);
        var r = VornProcess.RunScript(script, timeoutSeconds: 330);
        Skip.If(!r.Output.Contains("wine-ready"), "Wine itself cannot start here (its first start did not finish): " + r.All.Trim().Split('\n').LastOrDefault());

        Assert.True(r.ExitCode == 0, r.All);
        // %LOCALAPPDATA%\Company\Product\Logs (the user's folders hold links out of the prefix: no deep search).
        string log = Directory.GetDirectories(Path.Combine(prefix, "drive_c/users"))
            .Select(user => Path.Combine(user, "AppData/Local/Vorn/Vorn Showcase/Logs/player.log")).Single(File.Exists);
        string said = File.ReadAllText(log);
        Assert.Contains("showcase: content of asset version 1: 12 items, the preview's controller loaded, the robot loaded", said);
        Assert.DoesNotContain("[error]", said);
        Assert.DoesNotContain("[error]", r.All);
        ShowcaseTests.AssertShowsTheLitWorldAndThePanel(shot);
    }

    /// <summary>Debian's wine64 loader (not on the PATH), or null.</summary>
    private static string Wine64()
    {
        foreach (string known in new[] { "/usr/lib/wine/wine64", "/usr/bin/wine64" })
            if (File.Exists(known)) return known;
        try
        {
            using var dpkg = Process.Start(new ProcessStartInfo("dpkg", "-L wine64") { RedirectStandardOutput = true, RedirectStandardError = true })!;
            string files = dpkg.StandardOutput.ReadToEnd();
            dpkg.WaitForExit();
            return files.Split('\n').FirstOrDefault(f => f.EndsWith("/wine64") && File.Exists(f));
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
    }
}
