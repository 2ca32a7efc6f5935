using System.Diagnostics;
using Vorn.Testing;

namespace Vorn.Tests;

/// <summary>
/// The hello game killed (SIGKILL) in the middle of a bundle download from nginx, then started again:
/// the download goes on from its part file with a range request, and the update completes.
/// </summary>
public sealed class ResumedUpdateTests
{
    [NginxFact]
    public void A_game_killed_in_the_middle_of_a_download_fetches_only_the_rest_at_the_next_start()
    {
        var device = HotUpdateGame.Make();
        string server = HotUpdateGame.Publish(2, padding: 8 << 20);
        var (hash, size) = PackCommandTests.ReadList(Path.Combine(server, "StreamingAssets"))["assets/hello/ui.ab"];
        string name = "assets/hello/ui.ab_" + hash;
        string part = Path.Combine(device.Outside, name) + "_temp.part";

        // A slow server (8 MB at 2 MB/s), so the kill comes while the template bundle is on its way.
        using (var slow = new NginxServer(server, "limit_rate 2m;"))
        {
            using var p = Process.Start(device.RunInfo(slow.Url, frames: 100_000))!;
            p.StandardOutput.ReadToEndAsync();
            p.StandardError.ReadToEndAsync();
            var until = Stopwatch.StartNew();
            while (!(File.Exists(part) && new FileInfo(part).Length >= size / 4) && until.Elapsed.TotalSeconds < 60 && !p.HasExited) Thread.Sleep(20);
            Assert.False(p.HasExited, "the game ended before the download was cut");
            p.Kill(entireProcessTree: true);
            p.WaitForExit(10_000);
        }
        long cut = new FileInfo(part).Length;
        Assert.InRange(cut, size / 4, size - 1);
        Assert.Equal(1, device.VersionInForce());

        using var nginx = new NginxServer(server);
        var r = device.Run(nginx.Url);
        Assert.True(r.ExitCode == 0, r.All);
        Assert.Contains("hot update: asset version 2 is in force", r.Output);
        var asked = nginx.Requests().Single(q => q.Path == "/StreamingAssets/" + name);
        Assert.Equal((206, $"bytes={cut}-", size - cut), (asked.Status, asked.Range, asked.BytesSent));
        Assert.False(File.Exists(part));
        Assert.Equal(2, device.VersionInForce());
    }
}
