using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using Vorn.Cli.Servers;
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
/// data folder. Several devices do this at once, and every run's chat joins one game server's room
/// while a member talks in bursts at full speed (1,000 lines, then half a second's pause): the members that keep reading must hear every line
/// in order, and the killed games must not stay held.
/// </summary>
public sealed class HotUpdateSoakTests(ITestOutputHelper output)
{
    private const int Devices = 4;
    private const int KillsEach = 50;
    private const int LastVersion = 8;
    private const int Readers = 6;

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

    /// <summary>What one device went through.</summary>
    private sealed record Figures(int Device, TimeSpan Took, int Published, int MidDownload, int AtTheCheck, int Survived,
        int RestartsSeen, int NewSeen, int VersionLost, int PrefsLost, int Chatted, string Served);

    [Fact]
    [Trait("Category", "Soak")]
    public async Task Two_hundred_random_kills_while_updating_from_a_failing_server_and_chatting_in_a_burst_lose_no_version_and_no_line()
    {
        int seed = Environment.TickCount;
        var chatLog = new ConcurrentQueue<string>();
        await using var chat = await DevGameServer.StartAsync("127.0.0.1", 0, chatLog.Enqueue);
        var versions = (await Task.WhenAll(Enumerable.Range(3, LastVersion - 2).Select(v => Task.Run(() => (v, HotUpdateGame.Publish(v))))))
            .ToDictionary(x => x.v, x => x.Item2);
        var burst = await ChatBurst.StartAsync(chat.Port, Readers);
        int mostHeld = 0;
        using var watching = new CancellationTokenSource();
        var watch = Task.Run(async () =>
        {
            while (!watching.IsCancellationRequested) { mostHeld = Math.Max(mostHeld, chat.Members); await Task.Delay(5); }
        });

        var clock = Stopwatch.StartNew();
        var devices = await Task.WhenAll(Enumerable.Range(0, Devices).Select(d => Task.Run(() => Soak(d, seed + d, versions, chat.Port))));
        var soak = clock.Elapsed;

        var missed = await burst.StopAsync();
        watching.Cancel();
        await watch;
        Assert.True(missed.Count == 0, $"seed {seed}: " + string.Join("; ", missed) + " | " + string.Join(" | ", chatLog.Where(l => l.Contains("let go"))));
        Assert.DoesNotContain(chatLog, l => l.StartsWith("reader") && l.EndsWith(" and is let go"));
        for (var wait = Stopwatch.StartNew(); chat.Members > 0; await Task.Delay(20))
            Assert.True(wait.Elapsed < TimeSpan.FromSeconds(10), $"{chat.Members} members still held after every game ended and the readers left");
        Assert.InRange(mostHeld, 1, DevGameServer.MaxClients);

        foreach (var f in devices)
            output.WriteLine($"device {f.Device}: {KillsEach} kills in {f.Took.TotalSeconds:0.0} s, versions 1 to {f.Published}; {f.MidDownload} in the middle of a download, " +
                             $"{f.AtTheCheck} just after the version check; survived {f.Survived}; runs that showed a banner {f.RestartsSeen} (the server's newer one {f.NewSeen}); " +
                             $"version in force lost {f.VersionLost}; prefs runs lost {f.PrefsLost}; runs that joined the chat {f.Chatted}; answers served: {f.Served}");
        output.WriteLine($"seed {seed}: {Devices * KillsEach} kills in {soak.TotalSeconds:0.0} s on {Devices} devices at once; " +
                         $"the chat burst said {burst.Said} lines, every one heard in order by all {Readers} readers; at most {mostHeld} members held; " +
                         $"{chatLog.Count(l => l.EndsWith(" and is let go"))} games let go by the server");
    }

    /// <summary>One device's soak: <see cref="KillsEach"/> kills, then a start with a working server and one offline.</summary>
    private static async Task<Figures> Soak(int device, int seed, Dictionary<int, string> versions, int chatPort)
    {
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
        int published = 2;

        int survived = 0, versionLost = 0, prefsLost = 0, restartsSeen = 0, newSeen = 0, best = 1, runs = 0, midDownload = 0, atTheCheck = 0, chatted = 0;
        List<string> leftBehind = [];
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < KillsEach; i++)
        {
            int before = g.VersionInForce();
            if (before == published && published < LastVersion)
                PublishOnServer(Path.Combine(versions[++published], "StreamingAssets"), g.ServerFiles);
            var (o, when, afterCheck) = await RunAndKill(g, server.Url, chatPort, rng);
            string context = $"device {device}, kill {i + 1} {when}, version {before} on the device, {published} on the server (seed {seed}):\n{o}";

            int version = g.VersionInForce();
            foreach (var line in o.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.StartsWith("banner: ")))
                Assert.True(line == HotUpdateGame.Banner(before) || line == HotUpdateGame.Banner(published), context);
            if (o.Contains("banner: ")) restartsSeen++;
            if (o.Split("downloading: ").Length > o.Split("hot update: downloaded ").Length) midDownload++;
            if (afterCheck) atTheCheck++;
            if (o.Contains("chat: connected to ")) chatted++;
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
        var took = clock.Elapsed;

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
        return new Figures(device, took, published, midDownload, atTheCheck, survived, restartsSeen, newSeen, versionLost, prefsLost, chatted,
            string.Join(", ", Faults.Select(f => $"{f.Fault} {served.GetValueOrDefault(f.Fault)}")));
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

    /// <summary>
    /// Starts the game and kills it (the whole process, at once): two times in three at a random moment of
    /// its first two seconds, else within half a second of its first hot-update line (when it has read the
    /// server's version and starts to download, or gives up). Returns what it printed and when it was killed.
    /// </summary>
    private static async Task<(string Output, string When, bool AfterCheck)> RunAndKill(HotUpdateGame g, string url, int chatPort, Random rng)
    {
        bool afterCheck;
        int delayMs;
        lock (rng)
        {
            afterCheck = rng.Next(3) == 0;
            delayMs = afterCheck ? rng.Next(0, 500) : rng.Next(150, 2000);
        }
        var printed = new StringBuilder();
        var checkedVersion = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var p = new Process { StartInfo = g.RunInfo(url, chatPort: chatPort) };
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (printed) printed.Append(e.Data).Append('\n');
            if (e.Data.StartsWith("hot update: ", StringComparison.Ordinal)) checkedVersion.TrySetResult();
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (printed) printed.Append(e.Data).Append('\n'); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var exited = p.WaitForExitAsync();
        if (afterCheck) await Task.WhenAny(checkedVersion.Task, exited, Task.Delay(10_000));
        await Task.WhenAny(exited, Task.Delay(delayMs));
        if (!p.HasExited) p.Kill(entireProcessTree: true);
        await p.WaitForExitAsync();
        lock (printed) return (printed.ToString(), afterCheck ? $"{delayMs} ms after its first hot-update line" : $"after {delayMs} ms", afterCheck);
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
