using System.Diagnostics;

namespace Vorn.Tests;

/// <summary>Runs the built `vorn` command in a child process and collects its output.</summary>
internal static class VornProcess
{
    public static string RepoRoot { get; } = FindRepoRoot();

    private static string FindRepoRoot()
    {
        // The folder the tests were built from, recorded at build time (the output may live elsewhere).
        var recorded = typeof(VornProcess).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
            .Cast<System.Reflection.AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "RepoRoot")?.Value;
        if (recorded is not null && File.Exists(Path.Combine(recorded, "Vorn.slnx"))) return recorded;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Vorn.slnx"))) return d.FullName;
        throw new InvalidOperationException("Vorn.slnx not found above " + AppContext.BaseDirectory);
    }

    public sealed record Result(int ExitCode, string Output, string Errors)
    {
        public string All => Output + Errors;
    }

    /// <summary>Runs <c>vorn args</c>; with <paramref name="window"/> under xvfb-run when there is no display; <paramref name="env"/> adds environment variables.</summary>
    public static Result Run(string args, bool window = false, int timeoutSeconds = 120, (string Name, string Value)[] env = null)
    {
        string vorn = Path.Combine(AppContext.BaseDirectory, "vorn.dll");
        return Start("dotnet", $"\"{vorn}\" {args}", window, timeoutSeconds, env, $"vorn {args}");
    }

    /// <summary>Runs any program (a published game's launcher, say); a null value in <paramref name="env"/> removes that variable.</summary>
    public static Result RunProgram(string file, string args, bool window = false, int timeoutSeconds = 120, (string Name, string Value)[] env = null)
        => Start(file, args, window, timeoutSeconds, env, $"{Path.GetFileName(file)} {args}");

    /// <summary>Runs <c>vorn args</c> under <c>prlimit</c> with <paramref name="limits"/> (such as "--as=3000000000"), without a window.</summary>
    public static Result RunLimited(string limits, string args, int timeoutSeconds = 120)
    {
        string vorn = Path.Combine(AppContext.BaseDirectory, "vorn.dll");
        return Start("/usr/bin/prlimit", $"{limits} dotnet \"{vorn}\" {args}", window: false, timeoutSeconds, env: null, $"vorn {args} under prlimit {limits}");
    }

    /// <summary>Runs a bash script that drives the window (it starts vorn itself), under xvfb-run when there is no display.</summary>
    public static Result RunScript(string script, int timeoutSeconds = 120)
        => Start("/bin/bash", $"\"{script}\"", window: true, timeoutSeconds, env: null, $"the script {script}");

    private static Result Start(string file, string arguments, bool window, int timeoutSeconds, (string Name, string Value)[] env, string what)
    {
        // A fresh X server under xvfb-run is now and then not yet accepting clients when the window opens
        // ("Failed to open display"): that is the test machine, not the game, so such a run is made again.
        for (int attempt = 1; ; attempt++)
        {
            var r = StartOnce(file, arguments, window, timeoutSeconds, env, what);
            if (!window || attempt == 3 || !r.All.Contains("Failed to open display")) return r;
        }
    }

    private static Result StartOnce(string file, string arguments, bool window, int timeoutSeconds, (string Name, string Value)[] env, string what)
    {
        if (window && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            if (!File.Exists("/usr/bin/xvfb-run"))
                throw new InvalidOperationException("window tests need a display or xvfb-run: apt-get install -y xvfb");
            arguments = $"-a -s \"-screen 0 1280x1024x24\" {file} {arguments}";
            file = "/usr/bin/xvfb-run";
        }
        var psi = new ProcessStartInfo(file, arguments)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = RepoRoot,
        };
        foreach (var (name, value) in env ?? [])
        {
            if (value is null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{what} did not end within {timeoutSeconds} s");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>A new empty folder under the system's temporary folder, removed when the test run ends.</summary>
    public static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "vorn-cli-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        lock (Made)
        {
            if (!_removalHooked) AppDomain.CurrentDomain.ProcessExit += (_, _) => RemoveMade();
            _removalHooked = true;
            Made.Add(d);
        }
        return d;
    }

    // The folders TempDir made (Wine prefixes and published builds among them, hundreds of megabytes each).
    private static readonly List<string> Made = new();
    private static bool _removalHooked;

    /// <summary>Removes every folder TempDir made (links inside are removed, never followed).</summary>
    private static void RemoveMade()
    {
        lock (Made)
        {
            foreach (var d in Made)
            {
                try { if (Directory.Exists(d)) Directory.Delete(d, recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } // a folder a child still holds
            }
            Made.Clear();
        }
    }
}
