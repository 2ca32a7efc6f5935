using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Vorn.Bench.Probes;

/// <summary>
/// Runs published commands as separate processes, beside their floor, and reports what one run costs:
/// the installed <c>vorn</c> command (published from src/Vorn as the README installs it) against a bare
/// console app published the same way (bench/Vorn.Floor).
/// </summary>
internal static partial class CommandProbe
{
    /// <summary>The repository: the folder holding Vorn.slnx above the probe's own folder.</summary>
    public static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Vorn.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("Vorn.slnx not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Publishes a project (Release, compiled ahead of time as its project file says) into a new folder; returns the command's path.</summary>
    public static string Publish(string project, string command, string into)
    {
        string output = Path.Combine(into, command);
        var (code, text) = Run("dotnet", ["publish", Path.Combine(RepoRoot(), project), "-c", "Release", "-o", output, "-nologo", "-v", "q"]);
        if (code != 0) throw new InvalidOperationException($"dotnet publish {project} failed:\n{text}");
        return Path.Combine(output, command);
    }

    /// <summary>Runs a command to its end; its exit status and its output (both streams).</summary>
    public static (int Code, string Output) Run(string file, IEnumerable<string> args)
    {
        using var p = Start(file, args);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>Wall time of a run from start to exit, and the processor time it used (user and system, from the system's count for ended children).</summary>
    public static (double Wall, double Cpu) Time(string file, IEnumerable<string> args)
    {
        double cpuBefore = ChildrenCpuSeconds();
        var clock = Stopwatch.StartNew();
        using var p = Start(file, args);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        double wall = clock.Elapsed.TotalSeconds;
        double cpu = ChildrenCpuSeconds() - cpuBefore;
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {string.Join(' ', args)} exited with {p.ExitCode}:\n{stdout.Result}{stderr.Result}");
        return (wall, cpu);
    }

    private static Process Start(string file, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    public static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        int n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RUsage
    {
        public long UserSeconds, UserMicroseconds, SystemSeconds, SystemMicroseconds;
        [MarshalAs(UnmanagedType.ByValArray, SizeConst = 14)] public long[] Rest;
    }

    private const int RUsageChildren = -1;

    [DllImport("libc", SetLastError = true)]
    private static extern int getrusage(int who, out RUsage usage);

    /// <summary>Processor seconds of every ended child of this process (Linux; elsewhere NaN: the record's layout differs).</summary>
    private static double ChildrenCpuSeconds()
    {
        if (!OperatingSystem.IsLinux()) return double.NaN;
        if (getrusage(RUsageChildren, out var u) != 0) throw new InvalidOperationException("getrusage failed: " + Marshal.GetLastPInvokeError());
        return u.UserSeconds + u.UserMicroseconds / 1e6 + u.SystemSeconds + u.SystemMicroseconds / 1e6;
    }
}
