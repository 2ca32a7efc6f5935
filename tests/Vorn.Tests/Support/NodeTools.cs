using System.Diagnostics;

namespace Vorn.Tests;

/// <summary>
/// The outside tools in tests/tools (installed by .ci/run with npm): runs a Node script there. A test that
/// needs them skips, saying why, when node or the installed packages are missing.
/// </summary>
internal static class NodeTools
{
    public static string Folder { get; } = Path.Combine(VornProcess.RepoRoot, "tests", "tools");

    /// <summary>Skips the calling test when node or the packages are not there.</summary>
    public static void SkipUnlessInstalled()
    {
        Skip.If(FindNode() is null, "node is not installed (apt-get install -y nodejs npm): the test with outside tools is skipped");
        Skip.IfNot(Directory.Exists(Path.Combine(Folder, "node_modules", "@vscode")),
            "tests/tools has no node_modules (npm ci --prefix tests/tools): the test with outside tools is skipped");
    }

    private static string FindNode()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, "node"))) return Path.Combine(dir, "node");
        return null;
    }

    /// <summary>Runs <c>node script args</c> in tests/tools and returns its exit status and output.</summary>
    public static VornProcess.Result Run(string script, string args, int timeoutSeconds = 120)
    {
        var psi = new ProcessStartInfo(FindNode() ?? "node", $"\"{script}\" {args}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Folder,
        };
        psi.Environment["VORN_DLL"] = Path.Combine(AppContext.BaseDirectory, "vorn.dll");
        psi.Environment["VORN_REPO"] = VornProcess.RepoRoot;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"node {script} did not end within {timeoutSeconds} s");
        }
        return new VornProcess.Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}
