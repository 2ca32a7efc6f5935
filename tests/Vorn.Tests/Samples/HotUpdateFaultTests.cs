/*
 * Plays the hello game's update against an in-process ContentServer whose FaultFor picks a fault
 * for each requested path. HotUpdateGame holds the installed game, the server's files and the
 * device's data, and that data lasts from one run to the next, so the order of runs within a test
 * matters. Results are read from the printed lines, the version in force and the files left on the
 * device.
 */
using Vorn.Framework.Tests;
using Fault = Vorn.Framework.Tests.ContentServer.Fault;

namespace Vorn.Tests;

/// <summary>
/// The hello game's hot update against a content server on loopback that misbehaves: the device keeps
/// one whole version it shows offline, and a server that never answers does not hold the game.
/// </summary>
public sealed class HotUpdateFaultTests
{
    /// <summary>
    /// Searches standard output only, but a failure shows everything the run printed.
    /// </summary>
    private static void Has(VornProcess.Result r, string line) => Assert.True(r.Output.Contains(line), $"no \"{line}\" in:\n{r.All}");

    [Fact]
    public void An_update_that_fails_part_way_keeps_the_old_version_whole_offline_and_the_next_try_completes_it()
    {
        var g = HotUpdateGame.Make();
        using var server = new ContentServer(g.ServerFiles);
        // A bundle's served name ends in its content hash. Refusing this one name lets the common
        // bundle through, so the update stops half done.
        string ui = "assets/hello/ui.ab_" + g.Published["assets/hello/ui.ab"].Hash;
        server.FaultFor = path => path == ui ? Fault.NotFound : Fault.None;

        var failed = g.Run(server.Url);
        Assert.True(failed.ExitCode == 0, failed.All);
        Has(failed, "hot update: the server has asset version 2");
        Has(failed, "hot update: not every bundle came; keeping asset version 1");
        Has(failed, HotUpdateGame.OldBanner);
        Assert.False(failed.Output.Contains(HotUpdateGame.NewBanner), failed.All);
        Assert.Equal(1, g.VersionInForce());
        // The shared bundle that did come waits beside the package's copy.
        Assert.True(File.Exists(Path.Combine(g.Outside, "assets/hello/common.ab_" + g.Published["assets/hello/common.ab"].Hash)));

        // A null address means no update server: the banner must come from what the device holds,
        // despite the stray newer bundle.
        var offline = g.Run(null, frames: 90);
        Assert.True(offline.ExitCode == 0, offline.All);
        Has(offline, "hot update: asset version 1 on the device");
        Has(offline, HotUpdateGame.OldBanner);

        // Same device data as the failed run, now with every request answered properly.
        server.FaultFor = _ => Fault.None;
        var done = g.Run(server.Url);
        Assert.True(done.ExitCode == 0, done.All);
        Has(done, "hot update: asset version 2 is in force");
        Has(done, HotUpdateGame.NewBanner);
        Assert.Equal(2, g.VersionInForce());
        // The count covers both online runs, so 1 means the second did not fetch the bundle again.
        Assert.Equal(1, server.Count("assets/hello/common.ab_" + g.Published["assets/hello/common.ab"].Hash)); // what came in the failed try is kept
        Assert.Empty(g.Leftovers());

        var later = g.Run(null, frames: 90);
        Has(later, "hot update: asset version 2 on the device");
        Has(later, HotUpdateGame.NewBanner);
    }

    [Fact]
    public void A_server_that_never_answers_the_version_request_is_given_up_and_the_game_goes_on()
    {
        var g = HotUpdateGame.Make();
        using var server = new ContentServer(g.ServerFiles) { FaultFor = _ => Fault.NeverAnswer };
        // Enough frames to outlast the request's timeout and still reach the restart checked
        // below.
        var r = g.Run(server.Url, frames: 600);
        Assert.True(r.ExitCode == 0, r.All);
        Has(r, "hot update: no version list from the server (Request timeout)");
        Has(r, HotUpdateGame.OldBanner);
        Has(r, "restarting once");
        Assert.Equal(1, g.VersionInForce());
        Assert.Empty(g.Leftovers());
    }

    [Fact]
    public void A_server_version_list_that_does_not_read_is_never_put_in_force()
    {
        var g = HotUpdateGame.Make();
        // The request itself succeeds here; only reading the list can reject it.
        File.WriteAllText(Path.Combine(g.Server, "StreamingAssets", "version.ab"), "<html>502 Bad Gateway</html>");
        using var server = new ContentServer(g.ServerFiles);
        var r = g.Run(server.Url);
        Assert.True(r.ExitCode == 0, r.All);
        Has(r, "hot update: the server's version list cannot be read; keeping asset version 1");
        Has(r, HotUpdateGame.OldBanner);
        Assert.Equal(1, g.VersionInForce());
        // The unreadable list must not be stored either, where a later start could find it.
        Assert.False(File.Exists(Path.Combine(g.Outside, "version.ab")));
    }
}
