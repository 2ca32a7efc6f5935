using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Vorn.Tests;

/// <summary>
/// Runs the built `vorn` command with extra environment variables, in the repository's folder (found
/// from this source file, so it works wherever the build output goes).
/// </summary>
internal static class VornRun
{
    public static string RepoRoot { get; } = FindRoot();

    private static string FindRoot([CallerFilePath] string here = "")
        => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", ".."));

    public static VornProcess.Result Run(string args, Dictionary<string, string> env = null, int timeoutSeconds = 120)
    {
        var psi = new ProcessStartInfo("dotnet", $"\"{Path.Combine(AppContext.BaseDirectory, "vorn.dll")}\" {args}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = RepoRoot,
        };
        foreach (var (k, v) in env ?? new()) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"vorn {args} did not end within {timeoutSeconds} s");
        }
        return new VornProcess.Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    public static string TempDir() => Directory.CreateTempSubdirectory("vorn-net-cli-").FullName;
}
