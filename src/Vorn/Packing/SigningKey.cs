using Game;
using LibVornNoLua;
using Org.BouncyCastle.Crypto.Parameters;
using Org.BouncyCastle.Crypto.Signers;
using Org.BouncyCastle.Security;

namespace Vorn.Cli.Packing;

/// <summary>
/// The private key content is signed with (Ed25519): a text file of a comment line and the key's 32
/// secret bytes in Base64, written for its owner alone. It never belongs in a game folder (whatever is
/// there may be packed, served or committed), so it is neither written nor read there.
/// </summary>
internal sealed class SigningKey
{
    public const string PrivateFile = "content-signing.key";
    public const string PublicFile = "content-signing.pub";
    private const string Comment = "# Vorn content signing key: PRIVATE. Keep it out of game folders, bundles, logs and version control.";

    private readonly Ed25519PrivateKeyParameters _key;

    private SigningKey(Ed25519PrivateKeyParameters key)
    {
        _key = key;
        Public = ContentKey.FromBytes(key.GeneratePublicKey().GetEncoded());
    }

    /// <summary>The public half, for game.json's "contentPublicKey".</summary>
    public ContentKey Public { get; }

    /// <summary>A new key from the system's secure random source.</summary>
    public static SigningKey Generate() => new(new Ed25519PrivateKeyParameters(new SecureRandom()));

    /// <summary>The Ed25519 signature of <paramref name="message"/>.</summary>
    public byte[] Sign(byte[] message)
    {
        var signer = new Ed25519Signer();
        signer.Init(true, _key);
        signer.BlockUpdate(message, 0, message.Length);
        return signer.GenerateSignature();
    }

    /// <summary>
    /// Writes the key pair into <paramref name="folder"/>: the private file readable by its owner alone
    /// (made so, never readable by others even for a moment), the public one beside it. Refuses a
    /// folder inside a game folder and an existing key file (it is never overwritten).
    /// </summary>
    public void Write(string folder, out string privatePath, out string publicPath)
    {
        folder = Path.GetFullPath(folder);
        RefuseInGameFolder(folder, "write the signing key");
        Directory.CreateDirectory(folder);
        privatePath = Path.Combine(folder, PrivateFile);
        publicPath = Path.Combine(folder, PublicFile);
        if (File.Exists(privatePath)) throw new IOException($"'{privatePath}' exists already; a signing key is never overwritten");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var f = new StreamWriter(new FileStream(privatePath, options)))
        {
            f.Write(Comment + "\n");
            f.Write(Convert.ToBase64String(_key.GetEncoded()) + "\n");
        }
        File.WriteAllText(publicPath, Public.Text + "\n");
    }

    /// <summary>Reads a private key file; refuses one inside a game folder or one that others may read.</summary>
    public static SigningKey Read(string path)
    {
        path = Path.GetFullPath(path);
        if (!File.Exists(path)) throw new IOException($"signing key '{path}' not found");
        RefuseInGameFolder(Path.GetDirectoryName(path)!, "read a signing key");
        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & (UnixFileMode.GroupRead | UnixFileMode.OtherRead | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite)) != 0)
            throw new IOException($"signing key '{path}' may be read by others (chmod 600 it)");
        var line = File.ReadLines(path).Select(l => l.Trim()).FirstOrDefault(l => l.Length > 0 && !l.StartsWith('#'));
        byte[] secret;
        try { secret = Convert.FromBase64String(line ?? ""); }
        catch (FormatException) { throw new InvalidDataException($"'{path}' is not a signing key (vorn keygen writes one)"); }
        if (secret.Length != Ed25519PrivateKeyParameters.KeySize) throw new InvalidDataException($"'{path}' is not a signing key (vorn keygen writes one)");
        return new SigningKey(new Ed25519PrivateKeyParameters(secret, 0));
    }

    /// <summary>The game folder (one holding game.json) that <paramref name="folder"/> is in or is, if any.</summary>
    public static string GameFolderOf(string folder)
    {
        for (var d = new DirectoryInfo(Path.GetFullPath(folder)); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, GameSettings.FileName))) return d.FullName;
        return null;
    }

    private static void RefuseInGameFolder(string folder, string what)
    {
        if (GameFolderOf(folder) is { } game)
            throw new IOException($"will not {what} inside the game folder '{game}': whatever is there may be packed, served or committed; keep the key outside it");
    }
}
