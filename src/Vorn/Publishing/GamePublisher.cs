using System.IO.Compression;
using Game;
using Vorn.Cli.Commands;
using Vorn.Cli.Packing;
using Vorn.Engine;

namespace Vorn.Cli.Publishing;

/// <summary>
/// Lays out a player's build of a game per target: the player (a self-contained runtime, the framework and the
/// engine, nothing of development) with its launcher named after the game, and the game's content beside it in
/// "game/" (game.json, Resources/, the packed bundles of StreamingAssets/ with the scripts in the script
/// bundle). Windows: "Name.exe" and "Name.ico"; Linux: "Name" and "Name.png"; macOS: "Product.app" with
/// Contents/MacOS/, Contents/Info.plist and the icon as Contents/Resources/Name.icns, the content in
/// Contents/Resources/game/. Each build is the folder OUT/Name-target (and OUT/Name-target.zip with --zip).
/// </summary>
public static class GamePublisher
{
    public sealed class Options
    {
        public string GameRoot { get; init; } = ".";
        /// <summary>Where the builds go; null: the game folder's "publish".</summary>
        public string OutDir { get; init; }
        public IReadOnlyList<PublishTarget> Targets { get; init; } = [];
        public bool Zip { get; init; }
        public TextWriter Out { get; init; } = TextWriter.Null;
        public TextWriter Errors { get; init; } = TextWriter.Null;
        public PlayerBuilds Players { get; init; }
    }

    /// <summary>Publishes the game for every target asked.</summary>
    /// <exception cref="InvalidDataException">The game's settings or content are not fit to ship (the message says which).</exception>
    /// <exception cref="InvalidOperationException">The player could not be built, or the output folder is not one to replace.</exception>
    public static List<PublishedBuild> Publish(Options o)
    {
        string root = Path.GetFullPath(o.GameRoot);
        if (!Directory.Exists(root)) throw new InvalidDataException($"game folder '{root}' not found");
        var settings = GameSettings.Load(root);
        settings.Apply();
        string icon = settings.IconFile(root);
        byte[] iconPng = icon is null ? null : File.ReadAllBytes(icon);
        if (iconPng is not null)
        {
            try { IconImages.PngOfSize(iconPng, 16); }
            catch (InvalidDataException e) { throw new InvalidDataException($"{GameSettings.FileName}: icon '{settings.Icon}' is {e.Message}"); }
        }
        string resources = GameLauncher.ResourcesFolder(root);
        if (!Directory.Exists(resources) || !Directory.EnumerateFiles(resources, "main.*").Any())
            throw new InvalidDataException($"the game has no entry module: no main.lua in {resources}");
        if (!PackCommand.PackIfStale(root, o.Out, o.Errors)) throw new InvalidDataException("the game's content could not be packed (see above)");

        string launcher = LauncherName(settings.Product);
        string outDir = Path.GetFullPath(o.OutDir ?? Path.Combine(root, "publish"));
        if (IsInside(outDir, resources) || IsInside(outDir, ContentPacker.InsideFolder(root)))
            throw new InvalidOperationException($"--out {outDir} lies inside the game's content; choose a folder outside Resources/ and StreamingAssets/");
        var builds = new List<PublishedBuild>();
        foreach (var target in o.Targets)
        {
            string player = o.Players.For(target);
            if (File.Exists(Path.Combine(player, target.LauncherFile(launcher))) || Directory.Exists(Path.Combine(player, launcher)))
                throw new InvalidDataException($"{GameSettings.FileName}: product '{settings.Product}' would name the launcher like a file of the player ({launcher}); choose another product name");
            string folder = Path.Combine(outDir, launcher + "-" + target.Rid);
            ClearOldBuild(folder);
            string runtime, content, resourcesOut;
            if (target.Desktop == Desktop.MacOS)
            {
                string contents = Path.Combine(folder, DataFolders.FolderName(settings.Product) + ".app", "Contents");
                runtime = Path.Combine(contents, "MacOS");
                resourcesOut = Path.Combine(contents, "Resources");
                content = Path.Combine(resourcesOut, PublishedLayout.ContentFolder);
            }
            else
            {
                runtime = folder;
                resourcesOut = folder;
                content = Path.Combine(folder, PublishedLayout.ContentFolder);
            }
            CopyTree(player, runtime, _ => true);
            string launcherPath = Path.Combine(runtime, target.LauncherFile(launcher));
            File.Move(Path.Combine(runtime, target.PlayerExecutable), launcherPath);
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(launcherPath, File.GetUnixFileMode(launcherPath) | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
            CopyContent(root, resources, icon, content);
            string iconName = null;
            if (iconPng is not null)
            {
                switch (target.Desktop)
                {
                    case Desktop.Windows: File.WriteAllBytes(Path.Combine(resourcesOut, launcher + ".ico"), IconFiles.Ico(iconPng)); break;
                    case Desktop.MacOS: File.WriteAllBytes(Path.Combine(resourcesOut, iconName = launcher + ".icns"), IconFiles.Icns(iconPng)); break;
                    default: File.WriteAllBytes(Path.Combine(resourcesOut, launcher + ".png"), iconPng); break;
                }
            }
            if (target.Desktop == Desktop.MacOS)
            {
                string contents = Path.GetDirectoryName(runtime)!;
                File.WriteAllText(Path.Combine(contents, "Info.plist"),
                    InfoPlist.Of(settings.Product, settings.WindowTitle, settings.Company, settings.Version, launcher, iconName));
                File.WriteAllText(Path.Combine(contents, "PkgInfo"), "APPL????");
            }
            string zip = null;
            if (o.Zip)
            {
                zip = folder + ".zip";
                if (File.Exists(zip)) File.Delete(zip);
                ZipFile.CreateFromDirectory(folder, zip, CompressionLevel.Optimal, includeBaseDirectory: true);
            }
            var files = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Select(f => new FileInfo(f)).ToList();
            var build = new PublishedBuild(target, folder, launcherPath, zip, files.Sum(f => f.Length), files.Count);
            o.Out.WriteLine($"{target.Rid}: {folder} ({build.Bytes / (1024.0 * 1024.0):0.0} MB in {build.Files} files){(zip is null ? "" : $", {zip} ({new FileInfo(zip).Length / (1024.0 * 1024.0):0.0} MB)")}");
            builds.Add(build);
        }
        return builds;
    }

    /// <summary>The launcher's name: the product name's letters, digits, '-', '_' and '.' ("Vorn Showcase" → "VornShowcase").</summary>
    public static string LauncherName(string product)
    {
        string name = new string((product ?? "").Where(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.').ToArray()).Trim('.');
        return name.Length > 0 ? name : "Game";
    }

    /// <summary>The game's files a player needs: game.json, the built-in resources, the packed bundles (without the packer's records) and the icon.</summary>
    private static void CopyContent(string root, string resources, string icon, string content)
    {
        string settings = Path.Combine(root, GameSettings.FileName);
        Directory.CreateDirectory(content);
        if (File.Exists(settings)) File.Copy(settings, Path.Combine(content, GameSettings.FileName));
        string[] notContent = [ContentPacker.ContentFolder, "StreamingAssets", "Assets", "outside", "PersistentData", "publish"];
        if (resources == root)
            CopyTree(root, Path.Combine(content, "Resources"), rel => !notContent.Contains(rel.Split('/')[0]) && rel != GameSettings.FileName);
        else
            CopyTree(resources, Path.Combine(content, "Resources"), _ => true);
        string packed = ContentPacker.InsideFolder(root);
        if (Directory.Exists(packed))
            CopyTree(packed, Path.Combine(content, "StreamingAssets"), rel => !Path.GetFileName(rel).StartsWith(".vornpack", StringComparison.Ordinal));
        if (icon is not null)
        {
            string to = Path.Combine(content, Path.GetRelativePath(root, icon));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(icon, to, overwrite: true);
        }
    }

    /// <summary>Removes the build a former publish made there; refuses a folder that is not one.</summary>
    private static void ClearOldBuild(string folder)
    {
        if (!Directory.Exists(folder)) return;
        bool ours = Directory.Exists(Path.Combine(folder, PublishedLayout.ContentFolder)) || Directory.EnumerateDirectories(folder, "*.app").Any();
        if (!ours && Directory.EnumerateFileSystemEntries(folder).Any())
            throw new InvalidOperationException($"{folder} exists and is not a build of vorn publish: move it away or choose another --out");
        Directory.Delete(folder, recursive: true);
    }

    private static void CopyTree(string from, string to, Func<string, bool> take)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(from, file).Replace('\\', '/');
            if (!take(rel)) continue;
            string target = Path.Combine(to, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    private static bool IsInside(string path, string folder)
    {
        string rel = Path.GetRelativePath(Path.GetFullPath(folder), path);
        return rel == "." || !(rel.StartsWith("..") || Path.IsPathRooted(rel));
    }
}
