namespace Vorn.Engine;

/// <summary>
/// Where an installed game keeps its files, by each desktop's convention, under its company and product names:
/// Linux the XDG folders (data in $XDG_DATA_HOME or ~/.local/share, cache in $XDG_CACHE_HOME or ~/.cache, logs
/// in $XDG_STATE_HOME or ~/.local/state), Windows %LOCALAPPDATA%\Company\Product\ with Data, Cache and Logs
/// beside each other, macOS ~/Library/Application Support, ~/Library/Caches and ~/Library/Logs. The names
/// are made folder names first (<see cref="FolderName"/>).
/// </summary>
/// <param name="Data">The persistent-data folder: preferences, downloaded bundles, the scripts' files.</param>
/// <param name="Cache">Files the game can make again; the system may clear them.</param>
/// <param name="Logs">The game's log files.</param>
public sealed record DataFolders(string Data, string Cache, string Logs)
{
    /// <summary>The folders of a game on this machine.</summary>
    public static DataFolders Of(string company, string product)
        => Of(ThisDesktop(), company, product, Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The folders of a game on <paramref name="desktop"/>, with that machine's environment and home folder.</summary>
    public static DataFolders Of(Desktop desktop, string company, string product, Func<string, string> environment, string home)
    {
        if (string.IsNullOrEmpty(home)) throw new ArgumentException("no home folder is known", nameof(home));
        company = FolderName(company);
        product = FolderName(product);
        switch (desktop)
        {
            case Desktop.Windows:
            {
                string local = Absolute(environment("LOCALAPPDATA")) ?? Path.Join(home, "AppData", "Local");
                string game = Path.Join(local, company, product);
                return new DataFolders(Path.Join(game, "Data"), Path.Join(game, "Cache"), Path.Join(game, "Logs"));
            }
            case Desktop.MacOS:
            {
                string library = Path.Join(home, "Library");
                return new DataFolders(Path.Join(library, "Application Support", company, product),
                    Path.Join(library, "Caches", company, product), Path.Join(library, "Logs", company, product));
            }
            default:
                // A relative XDG value is to be ignored (the XDG base directory rules).
                string Xdg(string variable, string fallback) => Path.Join(Absolute(environment(variable)) ?? Path.Join(home, fallback), company, product);
                return new DataFolders(Xdg("XDG_DATA_HOME", ".local/share"), Xdg("XDG_CACHE_HOME", ".cache"), Xdg("XDG_STATE_HOME", ".local/state"));
        }
    }

    /// <summary>
    /// A company or product name as one folder name on every desktop: a path separator, a character a desktop
    /// refuses in a file name (: * ? " &lt; &gt; |) or a control character becomes "_", a trailing dot or space is
    /// dropped, and a name that would still be empty, "." or ".." is "_" (so "../x" can never leave the folder).
    /// </summary>
    public static string FolderName(string name)
    {
        var s = new string((name ?? "").Select(c => c < ' ' || "/\\:*?\"<>|".Contains(c) ? '_' : c).ToArray()).TrimEnd('.', ' ');
        if (s.Length > 100) s = s[..100].TrimEnd('.', ' ');
        return s is "" or "." or ".." ? "_" : s;
    }

    private static string Absolute(string path) => !string.IsNullOrEmpty(path) && Path.IsPathFullyQualified(path) ? path : null;

    private static Desktop ThisDesktop()
        => OperatingSystem.IsWindows() ? Desktop.Windows : OperatingSystem.IsMacOS() ? Desktop.MacOS : Desktop.Linux;
}
