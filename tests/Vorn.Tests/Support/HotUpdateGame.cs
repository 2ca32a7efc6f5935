using System.Diagnostics;
using System.Security.Cryptography;
using Vorn.Engine;

namespace Vorn.Tests;

/// <summary>
/// The hello game installed with asset version 1 and a content server's tree with version 2 (a changed
/// template bundle and a changed shared bundle), plus what a test needs to look at the device: which
/// version a restart would show, and what downloads left behind.
/// </summary>
internal sealed class HotUpdateGame
{
    public const string OldBanner = "banner: Banner (Title, Subtitle): Hello from the packed content (asset version 1)";
    public static readonly string NewBanner = Banner(2);

    /// <summary>The banner line of an asset version: the package's, or one the server published.</summary>
    public static string Banner(int version)
        => version == 1 ? OldBanner : $"banner: Banner (Title, Subtitle, NewBadge): Hello from the content server (asset version {version})";

    public string Game { get; private init; }
    /// <summary>The content server's root (it holds StreamingAssets/).</summary>
    public string Server { get; private init; }
    /// <summary>Its "StreamingAssets/" folder: the files a <see cref="Framework.Tests.ContentServer"/> serves.</summary>
    public string ServerFiles => Path.Combine(Server, "StreamingAssets");
    /// <summary>The device's persistent-data folder (preferences, and downloads under "main/").</summary>
    public string Data { get; } = VornProcess.TempDir();
    public Dictionary<string, (string Hash, int Size)> Installed { get; private init; }
    public Dictionary<string, (string Hash, int Size)> Published { get; private init; }

    public string Outside => Path.Combine(Data, "main");

    /// <summary>The installed game and version 2 on a server; <paramref name="setUp"/> may change the game's folder before it is packed.</summary>
    public static HotUpdateGame Make(Action<string> setUp = null)
    {
        var game = PackCommandTests.CopyOfHello();
        setUp?.Invoke(game);
        var packed = VornProcess.Run($"pack \"{game}\"");
        Assert.True(packed.ExitCode == 0, packed.All);

        var server = Publish(2);
        var g = new HotUpdateGame
        {
            Game = game,
            Server = server,
            Installed = PackCommandTests.ReadList(Path.Combine(game, "StreamingAssets")),
            Published = PackCommandTests.ReadList(Path.Combine(server, "StreamingAssets")),
        };
        foreach (var key in new[] { "assets/hello/ui.ab", "assets/hello/common.ab" })
            Assert.NotEqual(g.Installed[key].Hash, g.Published[key].Hash);
        return g;
    }

    /// <summary>
    /// Packs asset version <paramref name="version"/> of the content into a new content server's tree and
    /// returns its root: the banner says the version, and the shared bundle changes with every version too;
    /// signed with <paramref name="signingKey"/> when one is given; <paramref name="padding"/> bytes more in the template bundle.
    /// </summary>
    public static string Publish(int version, string signingKey = null, int padding = 0)
    {
        var next = PackCommandTests.CopyOfHello();
        if (padding > 0) File.WriteAllText(Path.Combine(next, "content", "Hello", "UI", "padding.txt"), new string('x', padding));
        File.WriteAllText(Path.Combine(next, "content", "Hello", "UI", "banner.txt"), $"Hello from the content server (asset version {version})\n");
        File.WriteAllText(Path.Combine(next, "content", "Hello", "UI", "Banner.prefab"),
            """{ "name": "Banner", "children": [ { "name": "Title" }, { "name": "Subtitle" }, { "name": "NewBadge" } ] }""");
        File.AppendAllText(Path.Combine(next, "content", "Hello", "Common", "glow.shader"), new string('\n', version - 1));
        var server = VornProcess.TempDir();
        var published = VornProcess.Run($"pack \"{next}\" --out \"{server}\" --version {version}" + (signingKey is null ? "" : $" --sign \"{signingKey}\""));
        Assert.True(published.ExitCode == 0, published.All);
        return server;
    }

    /// <summary>
    /// `vorn run` of the installed game, headless, updating from <paramref name="url"/> (none: offline); its
    /// chat joins the game server on <paramref name="chatPort"/> (by default a port where nothing listens).
    /// </summary>
    public ProcessStartInfo RunInfo(string url, int frames = 420, int chatPort = 1)
    {
        var psi = new ProcessStartInfo("dotnet", $"\"{Path.Combine(AppContext.BaseDirectory, "vorn.dll")}\" run \"{Game}\" --headless --frames {frames} --data-dir \"{Data}\"")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = VornProcess.RepoRoot,
        };
        psi.Environment["HELLO_UPDATE_URL"] = url ?? "";
        psi.Environment["VORN_CHAT_PORT"] = chatPort.ToString(); // 1: nothing listens there, the chat gives up at once
        return psi;
    }

    public VornProcess.Result Run(string url, int frames = 420)
    {
        using var p = Process.Start(RunInfo(url, frames))!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("vorn run did not end");
        }
        return new VornProcess.Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// The asset version a restart would show, after checking that the device holds it whole: the list in
    /// force (the downloaded "version.ab", else the package's) reads, and each bundle it lists is either a
    /// downloaded file whose content matches its hash or the package's own copy. Every downloaded bundle
    /// file under its final name is whole as well (its content matches the hash in its name).
    /// </summary>
    public int VersionInForce()
    {
        string listed = File.Exists(Path.Combine(Outside, "version.ab")) ? Outside : Path.Combine(Game, "StreamingAssets");
        int version = ReadVersion(listed);
        var list = PackCommandTests.ReadList(listed);
        foreach (var (key, (hash, _)) in list)
        {
            string file = Path.Combine(Outside, key + "_" + hash);
            bool whole = File.Exists(file) ? HashOf(file) == hash : Installed.TryGetValue(key, out var inside) && inside.Hash == hash;
            Assert.True(whole, $"asset version {version}: the bundle {key}_{hash} is on the device neither whole nor in the package");
        }
        string assets = Path.Combine(Outside, "assets");
        if (Directory.Exists(assets))
            foreach (var f in Directory.GetFiles(assets, "*.ab_*", SearchOption.AllDirectories))
            {
                string name = Path.GetFileName(f);
                int at = name.LastIndexOf(".ab_", StringComparison.Ordinal) + 4;
                if (name.Length - at != 8) continue; // not a final name ("_temp", ".part-…")
                Assert.True(HashOf(f) == name[at..], $"{f} is not whole under its final name");
            }
        return version;
    }

    /// <summary>Files that downloads cut off left behind: ".part-…", bundle "_temp" files, an update list not put in force.</summary>
    public List<string> Leftovers()
    {
        if (!Directory.Exists(Data)) return [];
        return Directory.GetFiles(Data, "*", SearchOption.AllDirectories)
            .Where(f => PartFiles.IsPartFile(Path.GetFileName(f)) || f.EndsWith("_temp", StringComparison.Ordinal)
                        || f == Path.Combine(Outside, "update", "version.ab"))
            .ToList();
    }

    private static int ReadVersion(string folder)
    {
        var b = AssetBundle.LoadFromFile(Path.Combine(folder, "version.ab"), 3);
        Assert.True(b is not null, $"{folder}/version.ab is not a version bundle");
        try { return int.Parse(b.LoadAsset<TextAsset>("version.txt").Text.Trim()); }
        finally { b.Unload(true); }
    }

    private static string HashOf(string file)
    {
        var bytes = File.ReadAllBytes(file);
        int leadIn = PackCommandTests.LeadIn(Path.GetFileName(file));
        var d = MD5.HashData(bytes.Length > leadIn + 222 ? bytes.AsSpan(leadIn + 222) : []);
        return (d[0] | (uint)d[1] << 8 | (uint)d[2] << 16 | (uint)d[3] << 24).ToString("x8");
    }
}
