namespace Vorn.Tests;

/// <summary>
/// Builds made by `vorn publish` of copies of the samples, one publish per game and set of targets for the
/// whole test run (publishing is slow), shared by every test that reads them.
/// </summary>
internal static class PublishedGames
{
    private static readonly Dictionary<string, Lazy<string>> Made = new();

    /// <summary>The --out folder of `vorn publish` of a copy of samples/<paramref name="sample"/> for <paramref name="targets"/>.</summary>
    public static string Of(string sample, string targets, bool zip = false)
    {
        Lazy<string> made;
        lock (Made)
        {
            string key = $"{sample} {targets} {zip}";
            if (!Made.TryGetValue(key, out made)) Made[key] = made = new Lazy<string>(() => Publish(sample, targets, zip));
        }
        return made.Value;
    }

    private static string Publish(string sample, string targets, bool zip)
    {
        string dir = VornProcess.TempDir();
        string game = Path.Combine(dir, sample);
        PackCommandTests.CopyTree(Path.Combine(VornProcess.RepoRoot, "samples", sample), game);
        string output = Path.Combine(dir, "out");
        string target = string.Join(" ", targets.Split(' ').Select(t => "--target " + t));
        var r = VornProcess.Run($"publish \"{game}\" {target} --out \"{output}\"{(zip ? " --zip" : "")}", timeoutSeconds: 900);
        if (r.ExitCode != 0) throw new InvalidOperationException("vorn publish failed:\n" + r.All);
        return output;
    }
}
