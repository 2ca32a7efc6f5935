using System.Diagnostics;

namespace Vorn.Tests;

/// <summary>
/// The whole hot update, as a player meets it: the hello game is packed (asset version 1), a newer
/// version of its content is packed into a content server's tree and served from loopback by
/// `vorn serve`, and the game's own Lua flow (hotupdate.lua) finds it, downloads it and shows the
/// updated banner; after the restart it finds itself up to date and keeps the downloaded content.
/// </summary>
public sealed class HotUpdateFlowTests
{
    private static VornProcess.Result RunWithUpdateUrl(string args, string url)
    {
        var psi = new ProcessStartInfo("dotnet", $"\"{Path.Combine(AppContext.BaseDirectory, "vorn.dll")}\" {args}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = VornProcess.RepoRoot,
        };
        psi.Environment["HELLO_UPDATE_URL"] = url;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("vorn run did not end");
        }
        return new VornProcess.Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void A_packed_game_updates_itself_from_a_loopback_content_server_and_shows_the_new_template()
    {
        // The installed game: version 1 in its StreamingAssets.
        var game = PackCommandTests.CopyOfHello();
        Assert.Equal(0, VornProcess.Run($"pack \"{game}\"").ExitCode);
        var installed = PackCommandTests.ReadList(Path.Combine(game, "StreamingAssets"));

        // Version 2 of the content on the server: a changed banner text and template.
        var next = PackCommandTests.CopyOfHello();
        File.WriteAllText(Path.Combine(next, "content", "Hello", "UI", "banner.txt"), "Hello from the content server (asset version 2)\n");
        File.WriteAllText(Path.Combine(next, "content", "Hello", "UI", "Banner.prefab"),
            """{ "name": "Banner", "children": [ { "name": "Title" }, { "name": "Subtitle" }, { "name": "NewBadge" } ] }""");
        var server = VornProcess.TempDir();
        var packed = VornProcess.Run($"pack \"{next}\" --out \"{server}\" --version 2");
        Assert.True(packed.ExitCode == 0, packed.All);
        var published = PackCommandTests.ReadList(Path.Combine(server, "StreamingAssets"));
        Assert.NotEqual(installed["assets/hello/ui.ab"].Hash, published["assets/hello/ui.ab"].Hash);
        Assert.Equal(installed["assets/hello/common.ab"].Hash, published["assets/hello/common.ab"].Hash);

        using var serve = new ServeProcess(server);
        var data = VornProcess.TempDir();
        var r = RunWithUpdateUrl($"run \"{game}\" --headless --frames 420 --data-dir \"{data}\" --fail-on-error", serve.Url);
        Assert.True(r.ExitCode == 0, r.All);
        string o = r.Output;

        // First start: version 1 on the device, version 2 on the server; only the changed bundles come.
        Assert.Contains("hot update: asset version 1 on the device", o);
        Assert.Contains("hot update: the server has asset version 2", o);
        Assert.Contains("downloading: 0 of ", o);
        Assert.Matches(@"hot update: downloaded ([12]) of \1 bundles \(0 failed", o);
        Assert.Contains("banner: Banner (Title, Subtitle, NewBadge): Hello from the content server (asset version 2)", o);
        string outside = Path.Combine(data, "main");
        Assert.True(File.Exists(Path.Combine(outside, "assets/hello/ui.ab_" + published["assets/hello/ui.ab"].Hash)));
        Assert.False(File.Exists(Path.Combine(outside, "assets/hello/common.ab_" + published["assets/hello/common.ab"].Hash))); // the package has it

        // After the restart: the downloaded version list is kept and nothing more is fetched.
        int restart = o.IndexOf("restarting once", StringComparison.Ordinal);
        Assert.True(restart > 0, o);
        string second = o[restart..];
        Assert.Contains("hot update: asset version 2 on the device", second);
        Assert.Contains("hot update: up to date (version 2)", second);
        Assert.Contains("banner: Banner (Title, Subtitle, NewBadge): Hello from the content server (asset version 2)", second);
        Assert.DoesNotContain("downloading:", second);
    }
}
