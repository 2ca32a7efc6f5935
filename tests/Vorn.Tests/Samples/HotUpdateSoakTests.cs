using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json.Nodes;
using Vorn.Framework.Tests;
using Xunit.Abstractions;
using Fault = Vorn.Framework.Tests.ContentServer.Fault;

namespace Vorn.Tests;

/// <summary>
/// The hello game's hot update, killed at random moments (as a phone kills an app) while it updates
/// from a content server that fails at random; each time the device has caught up, the server publishes
/// the next version. After every kill the device must hold one whole version (the old or the new), a
/// restart must show one of the two, no file may be half-written under its final name, and what a
/// killed download left behind must be gone after the next start; nothing may be written outside the
/// data folder.
/// </summary>
public sealed class HotUpdateSoakTests(ITestOutputHelper output)
{
    private const int Kills = 50;
    private const int LastVersion = 8;

    private static readonly (Fault Fault, int Weight)[] Faults =
    [
        (Fault.None, 40), (Fault.NotFound, 12), (Fault.ServerError, 12), (Fault.DropMidBody, 12),
        (Fault.NeverAnswer, 12), (Fault.WrongBody, 12),
    ];

    private static Fault Pick(Random rng)
    {
        int n = rng.Next(Faults.Sum(f => f.Weight));
        foreach (var (fault, weight) in Faults)
            if ((n -= weight) < 0) return fault;
        return Fault.None;
    }

    [Fact]
    [Trait("Category", "Soak")]
    public void Fifty_random_kills_while_updating_from_a_failing_server_never_leave_the_device_without_one_whole_version()
    {
        int seed = Environment.TickCount;
        var rng = new Random(seed);
        var g = HotUpdateGame.Make();
        var served = new ConcurrentDictionary<Fault, int>();
        using var server = new ContentServer(g.ServerFiles);
        server.FaultFor = _ =>
        {
            Fault f;
            lock (rng) f = Pick(rng);
            served.AddOrUpdate(f, 1, (_, n) => n + 1);
            return f;
        };
        var gameBefore = Snapshot(g.Game);
        var versions = Enumerable.Range(3, LastVersion - 2).ToDictionary(v => v, v => HotUpdateGame.Publish(v));
        int published = 2;

        int survived = 0, versionLost = 0, prefsLost = 0, restartsSeen = 0, newSeen = 0, best = 1, runs = 0, midDownload = 0;
        List<string> leftBehind = [];
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < Kills; i++)
        {
            int before = g.VersionInForce();
            if (before == published && published < LastVersion)
                PublishOnServer(Path.Combine(versions[++published], "StreamingAssets"), g.ServerFiles);
            int delayMs;
            lock (rng) delayMs = rng.Next(150, 2000);
            string o = RunAndKill(g, server.Url, delayMs);
            string context = $"kill {i + 1} after {delayMs} ms, version {before} on the device, {published} on the server (seed {seed}):\n{o}";

            int version = g.VersionInForce();
            foreach (var line in o.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.StartsWith("banner: ")))
                Assert.True(line == HotUpdateGame.Banner(before) || line == HotUpdateGame.Banner(published), context);
            if (o.Contains("banner: ")) restartsSeen++;
            if (o.Split("downloading: ").Length > o.Split("hot update: downloaded ").Length) midDownload++;
            if (o.Contains(HotUpdateGame.Banner(published)) && published != before) newSeen++;
            if (version < best) versionLost++;
            best = Math.Max(best, version);

            // A start that got as far as reading its versions has cleared what the last kill left.
            if (o.Contains("hot update: asset version "))
                Assert.True(leftBehind.All(f => !File.Exists(f)), context + "\nleft behind: " + string.Join(", ", leftBehind.Where(File.Exists)));
            leftBehind = g.Leftovers().Where(f => Vorn.Engine.PartFiles.IsPartFile(Path.GetFileName(f))).ToList();

            int count = PrefsRuns(g.Data);
            if (count < runs) prefsLost++;
            runs = Math.Max(runs, count);
            survived++;
        }
        var soak = clock.Elapsed;

        // The next start with a server that works: it clears what was left and finishes the update.
        server.FaultFor = _ => Fault.None;
        var healthy = g.Run(server.Url);
        Assert.True(healthy.Output.Contains(HotUpdateGame.Banner(published)), healthy.All);
        Assert.Equal(published, g.VersionInForce());
        Assert.Empty(g.Leftovers());
        var offline = g.Run(null, frames: 90);
        Assert.True(offline.Output.Contains(HotUpdateGame.Banner(published)), offline.All);

        Assert.Equal(gameBefore, Snapshot(g.Game));
        Assert.Equal(0, versionLost);

        output.WriteLine($"seed {seed}: {Kills} kills in {soak.TotalSeconds:0.0} s, versions 1 to {published}; {midDownload} in the middle of a download; survived {survived}; " +
                         $"runs that showed a banner {restartsSeen} (the server's newer one {newSeen}); version in force lost {versionLost}; prefs runs lost {prefsLost}");
        output.WriteLine("answers served: " + string.Join(", ", Faults.Select(f => $"{f.Fault} {served.GetValueOrDefault(f.Fault)}")));
    }

    /// <summary>Puts a newer version on the server as a content server gets it: the new bundles beside the old, then the version list.</summary>
    private static void PublishOnServer(string from, string to)
    {
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, f));
            if (Path.GetFileName(f) == "version.ab" || File.Exists(target)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
        File.Copy(Path.Combine(from, "version.ab"), Path.Combine(to, "version.ab"), overwrite: true);
    }

    /// <summary>Starts the game, kills it (the whole process, at once) after <paramref name="delayMs"/>, and returns what it printed.</summary>
    private static string RunAndKill(HotUpdateGame g, string url, int delayMs)
    {
        using var p = Process.Start(g.RunInfo(url))!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(delayMs)) p.Kill(entireProcessTree: true);
        p.WaitForExit();
        return stdout.Result + stderr.Result;
    }

    /// <summary>The game's own run counter in the preferences (0 when there are none yet).</summary>
    private static int PrefsRuns(string data)
    {
        string file = Path.Combine(data, "prefs.json");
        if (!File.Exists(file)) return 0;
        try { return JsonNode.Parse(File.ReadAllText(file))?["entries"]?["hello.runs"]?["value"]?.GetValue<int>() ?? 0; }
        catch (System.Text.Json.JsonException) { return 0; }
    }

    /// <summary>Every file under a folder with its length and last write time.</summary>
    private static string Snapshot(string folder)
        => string.Join("\n", Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(f => $"{Path.GetRelativePath(folder, f)} {new FileInfo(f).Length} {File.GetLastWriteTimeUtc(f):O}"));
}
