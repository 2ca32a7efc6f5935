namespace Vorn.Cli.Servers;

/// <summary>
/// The cache rules of a content folder, the same as docs/nginx/vorn-content.conf gives a CDN: bundle
/// files are named by key and hash ("key.ab_0a1b2c3d"), so a name never changes its bytes and may be
/// cached for ever; the version list and its signature ("version.ab", "version.ab.sig"), and anything
/// else, change under the same name and are checked with the server every time ("no-cache").
/// </summary>
internal static class ContentCacheRules
{
    public const string Immutable = "public, max-age=31536000, immutable";
    public const string NoCache = "no-cache";

    /// <summary>The Cache-Control of a served file by its name.</summary>
    public static string For(string fileName) => IsHashedName(fileName) ? Immutable : NoCache;

    /// <summary>Whether a name ends in ".ab_" and 8 lower-case hex digits.</summary>
    public static bool IsHashedName(string name)
    {
        if (name is null || name.Length < 12 || string.CompareOrdinal(name, name.Length - 12, ".ab_", 0, 4) != 0) return false;
        for (int i = name.Length - 8; i < name.Length; i++)
            if (!char.IsAsciiHexDigitLower(name[i])) return false;
        return true;
    }
}
