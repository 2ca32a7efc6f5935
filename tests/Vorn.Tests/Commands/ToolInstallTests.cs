using System.Diagnostics;

namespace Vorn.Tests;

/// <summary>`vorn` packed as a .NET tool installs from the packed folder and runs a game without the SDK's build step.</summary>
public sealed class ToolInstallTests
{
    [Fact]
    public void The_packed_tool_installs_from_its_folder_and_runs_a_game()
    {
        var work = VornProcess.TempDir();
        string feed = Path.Combine(work, "feed"), tools = Path.Combine(work, "tools");
        string version = "0.0.0-test.t" + Guid.NewGuid().ToString("N")[..8]; // a letter first: an all-digit part may not start with 0
        string configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name; // bin/<configuration>/net10.0
        // The build of this test run is packed as it is; the install's package cache is a folder of its own.
        var env = new Dictionary<string, string> { ["NUGET_PACKAGES"] = Path.Combine(work, "packages") };

        Dotnet($"pack src/Vorn --no-build -c {configuration} -o \"{feed}\" -p:Version={version}", env);
        Dotnet($"tool install vorn --tool-path \"{tools}\" --add-source \"{feed}\" --version {version}", env);
        var run = Run(Path.Combine(tools, "vorn"), $"run tests/Vorn.Tests/games/one-file --headless --frames 2 --data-dir \"{Path.Combine(work, "data")}\" --fail-on-error", env);

        Assert.True(run.Code == 0, run.Output);
        Assert.Contains("one file: started 1, edit 0", run.Output);
        Assert.Contains("one file: Stop ran", run.Output);
    }

    private static void Dotnet(string args, Dictionary<string, string> env)
    {
        var r = Run("dotnet", args, env);
        Assert.True(r.Code == 0, $"dotnet {args}\n{r.Output}");
    }

    private static (int Code, string Output) Run(string file, string args, Dictionary<string, string> env)
    {
        var psi = new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = VornProcess.RepoRoot };
        foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(180_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} {args} did not end within 180 s");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
