using System.Globalization;
using System.Text;

namespace LibVornNoLua;

/// <summary>
/// The signature file of a version bundle ("version.ab.sig" beside "version.ab"): which key signed it,
/// the asset version, the SHA-256 of the version bundle file's bytes and of every bundle file it lists,
/// and the Ed25519 signature of all the lines before the signature's own. Plain text, one field a line:
/// <code>
/// vorn signed version list 1
/// key 3f9a1c0d5e7b2a44
/// version 2
/// list 9f86d081884c7d65…  (64 hex digits)
/// bundle assets/ui.ab_0a1b2c3d 2c26b46b68ffc68f…
/// signature Base64 of 64 bytes
/// </code>
/// </summary>
public sealed class SignedVersionList
{
    public const string Header = "vorn signed version list 1";
    /// <summary>What the signature file of a version bundle file is called: its name + this.</summary>
    public const string Extension = ".sig";
    /// <summary>A signature file larger than this is not read (a list of 100,000 bundles is about 12 MB).</summary>
    public const int MaxBytes = 16 << 20;

    /// <summary>The id of the key that signed it.</summary>
    public string KeyId { get; private init; }
    /// <summary>The asset version of the version bundle it covers.</summary>
    public int Version { get; private init; }
    /// <summary>The SHA-256 of the version bundle file, as 64 lower-case hex digits.</summary>
    public string ListSha256 { get; private init; }
    /// <summary>Bundle file name ("key_hash") → its SHA-256 as 64 lower-case hex digits.</summary>
    public IReadOnlyDictionary<string, string> Bundles { get; private init; }
    /// <summary>The 64 bytes of the signature.</summary>
    public byte[] Signature { get; private init; }
    /// <summary>The bytes the signature covers: every line before the signature line.</summary>
    public byte[] SignedBytes { get; private init; }

    /// <summary>The lines a signature covers, as the packer writes them before it signs.</summary>
    public static string Body(string keyId, int version, string listSha256, IEnumerable<KeyValuePair<string, string>> bundles)
    {
        var sb = new StringBuilder();
        sb.Append(Header).Append('\n');
        sb.Append("key ").Append(keyId).Append('\n');
        sb.Append("version ").Append(version.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("list ").Append(listSha256).Append('\n');
        foreach (var (name, sha) in bundles.OrderBy(b => b.Key, StringComparer.Ordinal))
        {
            if (name.Length == 0 || name.Any(c => c is ' ' or '\n' or '\r')) throw new ArgumentException($"'{name}' cannot be named in a signature file");
            sb.Append("bundle ").Append(name).Append(' ').Append(sha).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>The signature line that ends a file.</summary>
    public static string SignatureLine(byte[] signature) => "signature " + Convert.ToBase64String(signature) + "\n";

    /// <summary>Reads a signature file; anything not in its form is a <see cref="FormatException"/> saying what.</summary>
    public static SignedVersionList Parse(byte[] file)
    {
        string text;
        try { text = new UTF8Encoding(false, true).GetString(file); }
        catch (DecoderFallbackException) { throw new FormatException("it is not text"); }
        int sigAt = text.StartsWith("signature ", StringComparison.Ordinal) ? 0 : text.IndexOf("\nsignature ", StringComparison.Ordinal) + 1;
        if (sigAt <= 0) throw new FormatException("it has no signature line");
        var lines = text[..sigAt].Split('\n');
        if (lines.Length < 5 || lines[0] != Header) throw new FormatException($"it does not begin with \"{Header}\"");
        string keyId = Field(lines[1], "key");
        if (keyId.Length != 16 || !keyId.All(char.IsAsciiHexDigitLower)) throw new FormatException($"the key id '{keyId}' is not 16 hex digits");
        if (!int.TryParse(Field(lines[2], "version"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int version))
            throw new FormatException("the version is not a 32-bit whole number");
        string list = Sha(Field(lines[3], "list"));
        var bundles = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 4; i < lines.Length - 1; i++)
        {
            string rest = Field(lines[i], "bundle");
            int space = rest.IndexOf(' ');
            if (space <= 0) throw new FormatException($"line {i + 1} is not \"bundle NAME SHA256\"");
            if (!bundles.TryAdd(rest[..space], Sha(rest[(space + 1)..]))) throw new FormatException($"line {i + 1} names '{rest[..space]}' twice");
        }
        if (lines[^1] != "") throw new FormatException("the signature line does not follow a whole line");
        string sigLine = text[sigAt..];
        string sigText = sigLine["signature ".Length..].TrimEnd('\n');
        if (sigText.Contains('\n')) throw new FormatException("something follows the signature line");
        byte[] signature;
        try { signature = Convert.FromBase64String(sigText); }
        catch (FormatException) { throw new FormatException("the signature is not Base64"); }
        if (signature.Length != ContentKey.SignatureSize) throw new FormatException($"the signature has {signature.Length} bytes, not {ContentKey.SignatureSize}");
        return new SignedVersionList
        {
            KeyId = keyId,
            Version = version,
            ListSha256 = list,
            Bundles = bundles,
            Signature = signature,
            SignedBytes = Encoding.UTF8.GetBytes(text[..sigAt]),
        };
    }

    /// <summary>Whether one of <paramref name="keys"/> made the signature; otherwise <paramref name="reason"/> says why not.</summary>
    public bool IsSignedBy(IReadOnlyList<ContentKey> keys, out string reason)
    {
        var key = keys.FirstOrDefault(k => k.Id == KeyId);
        if (key is null)
        {
            reason = $"it is signed with key {KeyId}, which game.json's contentPublicKey does not list";
            return false;
        }
        if (!key.Verifies(SignedBytes, Signature))
        {
            reason = $"its signature does not verify with key {KeyId}";
            return false;
        }
        reason = null;
        return true;
    }

    private static string Field(string line, string name)
    {
        if (!line.StartsWith(name + " ", StringComparison.Ordinal)) throw new FormatException($"\"{name} …\" expected, not '{Short(line)}'");
        return line[(name.Length + 1)..];
    }

    private static string Sha(string text)
    {
        if (text.Length != 64 || !text.All(char.IsAsciiHexDigitLower)) throw new FormatException($"'{Short(text)}' is not a SHA-256 (64 lower-case hex digits)");
        return text;
    }

    private static string Short(string s) => s.Length <= 40 ? s : s[..40] + "…";
}
