using Vorn.Engine;

namespace LibVornNoLua;

/// <summary>
/// Bundle keys and the file paths made from them. A key or file name comes from scripts and from
/// downloaded version lists, so one that could leave its folder (a ".." segment, an absolute path, a
/// backslash, a drive letter or other colon, a control character) is refused with an error line and
/// treated as absent: no file outside the asset folders is ever read, written, moved or deleted.
/// </summary>
public static class BundlePaths
{
    public const string Extension = ".ab";

    /// <summary>The bundle key of a script's bundle name: lower-case with ".ab" appended (none gives ".ab").</summary>
    public static string ToKey(string bundleName) => (bundleName ?? "").ToLowerInvariant() + Extension;

    /// <summary>Whether a relative bundle file name stays inside its folder; <paramref name="reason"/> says why not.</summary>
    public static bool IsSafe(string relative, out string reason)
    {
        reason = null;
        if (string.IsNullOrEmpty(relative)) reason = "it is empty";
        else if (relative.Contains('\\')) reason = "it holds a backslash";
        else if (relative.Contains(':')) reason = "it holds a colon (a drive letter)";
        else if (relative.StartsWith('/') || Path.IsPathRooted(relative)) reason = "it is an absolute path";
        else if (relative.Any(char.IsControl)) reason = "it holds a control character";
        else if (relative.Split('/').Contains("..")) reason = "it holds a \"..\" segment";
        return reason is null;
    }

    /// <summary>Checks a name and logs the refusal; <paramref name="what"/> says where it came from.</summary>
    public static bool Check(string relative, string what)
    {
        if (IsSafe(relative, out var reason)) return true;
        Log.Error($"Refused bundle name '{relative}' ({what}): {reason}");
        return false;
    }

    /// <summary>folder + relative, or null (after an error line) when the name is refused.</summary>
    public static string Join(string folder, string relative, string what = "bundle file")
        => Check(relative, what) ? folder + relative : null;
}
