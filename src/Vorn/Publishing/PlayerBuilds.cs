using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Vorn.Cli.Commands;
using Vorn.Engine;

namespace Vorn.Cli.Publishing;

/// <summary>
/// The player, built once per target and kept. The sources of the player and of what it references ship beside
/// the vorn command (its "player-src" folder); a build of them for a target is made with the .NET SDK's
/// <c>dotnet publish</c> (self-contained, the .NET libraries trimmed, compiled ahead of time) in this user's
/// cache folder for vorn, under the digest of those sources, so a changed vorn builds anew and an unchanged
/// one reuses its builds; builds of other versions unused for a day are removed. Builds of one cache wait for
/// each other, across processes too.
/// </summary>
public sealed class PlayerBuilds
{
    public const string SourcesFolder = "player-src";
    public const string PlayerProject = "src/Vorn.Player/Vorn.Player.csproj";
    /// <summary>Put the builds' cache here instead of the user's cache folder.</summary>
    public const string CacheVariable = "VORN_PLAYER_CACHE";

    private readonly string _sources;
    private readonly string _cache;
    private readonly TextWriter _out;

    public PlayerBuilds(string sources, string cache, TextWriter output)
    {
        _sources = Path.GetFullPath(sources);
        _cache = Path.GetFullPath(cache);
        _out = output;
    }

    /// <summary>The builds beside this vorn command, cached where <see cref="CacheVariable"/> says or in the user's cache folder.</summary>
    public static PlayerBuilds Default(TextWriter output)
        => new(Path.Combine(AppContext.BaseDirectory, SourcesFolder),
            Environment.GetEnvironmentVariable(CacheVariable) is { Length: > 0 } c ? c : Path.Combine(DataFolders.Of("Vorn", "vorn").Cache, "players"),
            output);

    /// <summary>
    /// The folder holding the player built for <paramref name="target"/>, building it first when this version
    /// of the sources has no build for it yet.
    /// </summary>
    /// <exception cref="InvalidOperationException">The sources are missing, the SDK is not found, or the build failed (its output is said).</exception>
    public string For(PublishTarget target)
    {
        if (!File.Exists(Path.Combine(_sources, PlayerProject)))
            throw new InvalidOperationException($"the player's sources are missing: {Path.Combine(_sources, PlayerProject)} not found (a broken vorn installation)");
        string digest = SourcesDigest();
        string folder = Path.Combine(_cache, digest);
        string built = Path.Combine(folder, target.Rid);
        Directory.CreateDirectory(folder);
        Directory.SetLastWriteTimeUtc(folder, DateTime.UtcNow); // in use: not pruned
        PruneOthers(digest);
        if (File.Exists(Path.Combine(built, target.PlayerExecutable))) return built;
        using (PackLock.Take(folder, timeoutSeconds: 900))
        {
            if (File.Exists(Path.Combine(built, target.PlayerExecutable))) return built;
            string work = Path.Combine(folder, "src");
            if (!File.Exists(Path.Combine(work, PlayerProject))) CopyTree(_sources, work);
            string output = Path.Combine(folder, target.Rid + ".building");
            if (Directory.Exists(output)) Directory.Delete(output, recursive: true);
            _out.WriteLine($"building the player for {target.Rid} (once for this version of vorn; a minute or so)");
            RunPublish(Path.Combine(work, PlayerProject), target.Rid, output);
            foreach (var file in Directory.EnumerateFiles(output))
                if (OptionalRuntimeFiles.IsOptional(Path.GetFileName(file))) File.Delete(file);
            if (!File.Exists(Path.Combine(output, target.PlayerExecutable)))
                throw new InvalidOperationException($"the player's build for {target.Rid} made no {target.PlayerExecutable}");
            Directory.Move(output, built);
        }
        return built;
    }

    /// <summary>Builds of other versions of vorn not used for a day are removed, so the cache does not grow with every version; one being built is left alone.</summary>
    private void PruneOthers(string digest)
    {
        foreach (string other in Directory.EnumerateDirectories(_cache))
        {
            if (Path.GetFileName(other) == digest || Directory.GetLastWriteTimeUtc(other) > DateTime.UtcNow.AddDays(-1)) continue;
            try
            {
                using (PackLock.Take(other, timeoutSeconds: 0)) { }
                Directory.Delete(other, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } // in use, or not ours to remove: kept
        }
    }

    private static void RunPublish(string project, string rid, string output)
    {
        var start = new ProcessStartInfo(DotnetCommand())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in new[] { "publish", project, "-c", "Release", "-r", rid, "-o", output, "-nologo", "-v:q",
                     "-p:PublishReferencesDocumentationFiles=false", "-p:GenerateDocumentationFile=false" })
            start.ArgumentList.Add(a);
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        start.Environment["DOTNET_NOLOGO"] = "1";
        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet publish could not be started");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            string said = (stdout.Result + stderr.Result).Trim();
            var lines = said.Split('\n').Where(l => l.Contains("error", StringComparison.OrdinalIgnoreCase)).Take(10).ToList();
            throw new InvalidOperationException($"dotnet publish of the player for {rid} failed (status {process.ExitCode}):\n"
                + string.Join("\n", lines.Count > 0 ? lines : said.Split('\n').TakeLast(10)));
        }
    }

    /// <summary>The .NET SDK's command: the host running vorn when it is dotnet itself, else dotnet from DOTNET_HOST_PATH, DOTNET_ROOT or the PATH.</summary>
    private static string DotnetCommand()
    {
        string exe = OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet";
        if (Environment.ProcessPath is { } self && Path.GetFileName(self).Equals(exe, StringComparison.OrdinalIgnoreCase)) return self;
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host)) return host;
        if (Environment.GetEnvironmentVariable("DOTNET_ROOT") is { Length: > 0 } root && File.Exists(Path.Combine(root, exe))) return Path.Combine(root, exe);
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            if (Path.IsPathFullyQualified(dir) && File.Exists(Path.Combine(dir, exe))) return Path.Combine(dir, exe);
        throw new InvalidOperationException("vorn publish needs the .NET SDK: no dotnet found on the PATH (nor in DOTNET_ROOT)");
    }

    /// <summary>A digest of every source file (its path and its bytes), 16 hex digits.</summary>
    internal string SourcesDigest()
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (string file in Directory.EnumerateFiles(_sources, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            sha.AppendData(Encoding.UTF8.GetBytes(Path.GetRelativePath(_sources, file).Replace('\\', '/') + "\n"));
            sha.AppendData(File.ReadAllBytes(file));
        }
        return Convert.ToHexStringLower(sha.GetHashAndReset())[..16];
    }

    private static void CopyTree(string from, string to)
    {
        string staging = to + ".copying";
        if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(staging, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        if (Directory.Exists(to)) Directory.Delete(to, recursive: true);
        Directory.Move(staging, to);
    }
}
