using Vorn.Engine;

namespace Vorn.Cli.Publishing;

/// <summary>A desktop a game can be published for, by its .NET runtime identifier.</summary>
public sealed record PublishTarget(string Rid, Desktop Desktop)
{
    /// <summary>Every target vorn publish makes builds for.</summary>
    public static readonly IReadOnlyList<PublishTarget> All =
    [
        new("linux-x64", Desktop.Linux),
        new("win-x64", Desktop.Windows),
        new("osx-x64", Desktop.MacOS),
        new("osx-arm64", Desktop.MacOS),
    ];

    /// <summary>The targets' names, for help and errors.</summary>
    public static string Names => string.Join(", ", All.Select(t => t.Rid));

    /// <summary>The target of this machine, when it is one of them.</summary>
    public static PublishTarget ThisMachine()
    {
        string rid = System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier;
        return Find(rid) ?? Find((OperatingSystem.IsWindows() ? "win-" : OperatingSystem.IsMacOS() ? "osx-" : "linux-")
            + System.Runtime.InteropServices.RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant());
    }

    public static PublishTarget Find(string rid) => All.FirstOrDefault(t => t.Rid == rid);

    /// <summary>The file name of the player's executable in a fresh build of it.</summary>
    public string PlayerExecutable => Desktop == Desktop.Windows ? "Vorn.Player.exe" : "Vorn.Player";

    /// <summary>The launcher's file name for a game whose launcher is named <paramref name="launcher"/>.</summary>
    public string LauncherFile(string launcher) => Desktop == Desktop.Windows ? launcher + ".exe" : launcher;
}
