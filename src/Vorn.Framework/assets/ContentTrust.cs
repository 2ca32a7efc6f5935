using System.Security.Cryptography;
using LibVorn;
using Vorn.Engine;

namespace LibVornNoLua;

/// <summary>
/// What a device trusts of downloaded content when game.json lists content public keys
/// ("contentPublicKey"): a downloaded version bundle only with a signature file beside it
/// ("version.ab.sig") made by one of those keys over the version bundle's bytes, and a downloaded bundle
/// file only when its SHA-256 is the one a verified list gives its name ("key_hash"). A file that fails
/// is set aside as ".bad" with one error line naming it, and the version in force stays. Content inside
/// the package is trusted as shipped. Without keys nothing is checked beyond the bundle hash.
/// </summary>
public static class ContentTrust
{
    private static IReadOnlyList<ContentKey> _keys = [];
    private static readonly Dictionary<string, string> Signed = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, (long Length, DateTime Written)> Checked = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    /// <summary>The keys content must be signed with; none: downloads are not signed.</summary>
    public static IReadOnlyList<ContentKey> Keys => _keys;

    /// <summary>Downloaded content must be signed.</summary>
    public static bool IsOn => _keys.Count > 0;

    /// <summary>Sets the keys (game.json's, at every start of the game); other keys than before forget the bundles trusted so far.</summary>
    public static void SetKeys(IEnumerable<ContentKey> keys)
    {
        var next = keys?.ToArray() ?? [];
        bool same = next.Select(k => k.Id).SequenceEqual(_keys.Select(k => k.Id));
        _keys = next;
        if (!same) Reset();
    }

    /// <summary>The signature file of a version bundle file.</summary>
    public static string SignatureOf(string versionFile) => versionFile + SignedVersionList.Extension;

    /// <summary>
    /// Checks a version bundle file against its signature file: readable, signed by a listed key, the
    /// file's bytes as signed, and its version not below <paramref name="lowest"/>. On success the list's
    /// bundle hashes are trusted from now on.
    /// </summary>
    public static bool CheckVersionFile(string path, int lowest, out SignedVersionList signed, out string reason)
    {
        signed = null;
        string sigPath = SignatureOf(path);
        try
        {
            if (!File.Exists(sigPath)) { reason = $"it has no signature file ('{Path.GetFileName(sigPath)}')"; return false; }
            if (new FileInfo(sigPath).Length > SignedVersionList.MaxBytes) { reason = "its signature file is too large"; return false; }
            try { signed = SignedVersionList.Parse(File.ReadAllBytes(sigPath)); }
            catch (FormatException e) { reason = "its signature file cannot be read: " + e.Message; return false; }
            if (!signed.IsSignedBy(_keys, out reason)) return false;
            string sha = Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(path)));
            if (sha != signed.ListSha256) { reason = "its bytes are not the ones signed (SHA-256 " + sha + ")"; return false; }
            if (signed.Version < lowest) { reason = $"it is asset version {signed.Version}, older than version {lowest} (versions never go back)"; return false; }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
            return false;
        }
        Trust(signed);
        reason = null;
        return true;
    }

    /// <summary>The asset version a signature file vouches for when its signature verifies (its list is not looked at); none otherwise.</summary>
    public static int? SignedVersionOf(string sigPath)
    {
        try
        {
            if (!File.Exists(sigPath) || new FileInfo(sigPath).Length > SignedVersionList.MaxBytes) return null;
            var signed = SignedVersionList.Parse(File.ReadAllBytes(sigPath));
            return signed.IsSignedBy(_keys, out _) ? signed.Version : null;
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Trusts the bundle hashes of a verified list.</summary>
    internal static void Trust(SignedVersionList signed)
    {
        lock (Gate)
            foreach (var (name, sha) in signed.Bundles) Signed[name] = sha;
    }

    /// <summary>The signed SHA-256 of a bundle file name (64 hex digits), or none when no verified list names it.</summary>
    public static string SignedSha256(string realName)
    {
        lock (Gate) return Signed.TryGetValue(realName, out var sha) ? sha : null;
    }

    /// <summary>Whether a digest is the one signed for the file name; otherwise <paramref name="reason"/> says why not.</summary>
    public static bool Matches(string realName, byte[] sha256, out string reason)
    {
        string signed = SignedSha256(realName);
        string sha = sha256 is null ? "" : Convert.ToHexStringLower(sha256);
        reason = signed is null ? "no signed version list names it"
            : sha != signed ? "its SHA-256 " + sha + " is not the signed " + signed
            : null;
        return reason is null;
    }

    /// <summary>
    /// Whether a downloaded bundle file is as signed (checked once per process while the file stays as
    /// it was). A file that is not is set aside as ".bad" with an error line; false then.
    /// </summary>
    public static bool CheckBundleFile(string path, string realName)
    {
        var info = new FileInfo(path);
        if (!info.Exists) return false;
        var stamp = (info.Length, info.LastWriteTimeUtc);
        lock (Gate)
            if (Checked.TryGetValue(path, out var seen) && seen == stamp) return true;
        byte[] sha;
        try
        {
            using var f = File.OpenRead(path);
            sha = SHA256.HashData(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"ASSETS: the downloaded bundle '{path}' cannot be read to check it: {e.Message}");
            return false;
        }
        if (!Matches(realName, sha, out string reason))
        {
            SetAside(path, reason);
            return false;
        }
        MarkChecked(path);
        return true;
    }

    /// <summary>Records that the file now at <paramref name="path"/> was checked (a download verified while it came).</summary>
    internal static void MarkChecked(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists) return;
        lock (Gate) Checked[path] = (info.Length, info.LastWriteTimeUtc);
    }

    /// <summary>Moves a refused file out of the way (as "….bad", replacing an older one) with one error line naming it.</summary>
    public static void SetAside(string path, string reason)
    {
        string aside = path + ".bad";
        try
        {
            File.Move(path, aside, overwrite: true);
            Log.Error($"ASSETS: '{path}' is refused: {reason}; it is set aside as '{aside}'");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"ASSETS: '{path}' is refused: {reason}; it cannot be set aside ({e.Message}) and is deleted");
            AssetLoaderApp.TryDelete(path);
        }
        lock (Gate) Checked.Remove(path);
    }

    /// <summary>Forgets what was trusted (a new start).</summary>
    internal static void Reset()
    {
        lock (Gate)
        {
            Signed.Clear();
            Checked.Clear();
        }
    }
}
