namespace Vorn.Engine;

/// <summary>
/// Where an installed game keeps its files, by each desktop's convention, under its company and product names:
/// Linux the XDG folders (data in $XDG_DATA_HOME or ~/.local/share, cache in $XDG_CACHE_HOME or ~/.cache, logs
/// in $XDG_STATE_HOME or ~/.local/state), Windows %LOCALAPPDATA%\Company\Product\ with Data, Cache and Logs
/// beside each other, macOS ~/Library/Application Support, ~/Library/Caches and ~/Library/Logs.
/// </summary>
/// <param name="Data">The persistent-data folder: preferences, downloaded bundles, the scripts' files.</param>
/// <param name="Cache">Files the game can make again; the system may clear them.</param>
/// <param name="Logs">The game's log files.</param>
public sealed record DataFolders(string Data, string Cache, string Logs)
{
    /// <summary>The folders of a game on this machine.</summary>
    /// <exception cref="ArgumentException">A name is not one plain folder name.</exception>
    public static DataFolders Of(string company, string product)
        => Of(ThisDesktop(), company, product, Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The folders of a game on <paramref name="desktop"/>, with that machine's environment and home folder.</summary>
    public static DataFolders Of(Desktop desktop, string company, string product, Func<string, string> environment, string home)
    {
        if (!IsPlainName(company, out string why)) throw new ArgumentException($"company name '{company}' {why}", nameof(company));
        if (!IsPlainName(product, out why)) throw new ArgumentException($"product name '{product}' {why}", nameof(product));
        if (string.IsNullOrEmpty(home)) throw new ArgumentException("no home folder is known", nameof(home));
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
    /// Whether a name can stand as one folder on every desktop: not empty, at most 100 characters, no path
    /// separator, no character a desktop refuses in a file name, not "." or "..", not ending in a dot or a space.
    /// </summary>
    public static bool IsPlainName(string name, out string why)
    {
        why = name switch
        {
            null or "" => "is empty",
            { Length: > 100 } => "is longer than 100 characters",
            "." or ".." => "is not a folder name",
            _ when name.Any(c => c < ' ' || "/\\:*?\"<>|".Contains(c)) => "holds a character a folder name cannot hold (/ \\ : * ? \" < > | or a control character)",
            _ when name.EndsWith('.') || name.EndsWith(' ') || name.StartsWith(' ') => "starts with a space or ends with a dot or a space",
            _ => null,
        };
        return why is null;
    }

    private static string Absolute(string path) => !string.IsNullOrEmpty(path) && Path.IsPathFullyQualified(path) ? path : null;

    private static Desktop ThisDesktop()
        => OperatingSystem.IsWindows() ? Desktop.Windows : OperatingSystem.IsMacOS() ? Desktop.MacOS : Desktop.Linux;
}
