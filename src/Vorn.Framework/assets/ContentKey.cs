using System.Security.Cryptography;
using Org.BouncyCastle.Crypto.Parameters;
using Org.BouncyCastle.Crypto.Signers;

namespace LibVornNoLua;

/// <summary>
/// A public key that content is signed with: an Ed25519 key of 32 bytes, written as Base64 in game.json's
/// "contentPublicKey". Its id (the first 8 bytes of its SHA-256, as hex) is what a signature file names.
/// </summary>
public sealed class ContentKey
{
    public const int Size = 32;
    public const int SignatureSize = 64;

    private readonly Ed25519PublicKeyParameters _key;

    private ContentKey(byte[] bytes)
    {
        Bytes = bytes;
        _key = new Ed25519PublicKeyParameters(bytes, 0);
        Id = IdOf(bytes);
    }

    /// <summary>The key's 32 bytes.</summary>
    public byte[] Bytes { get; }

    /// <summary>16 lower-case hex digits naming the key.</summary>
    public string Id { get; }

    /// <summary>The key written as Base64 (game.json's form).</summary>
    public string Text => Convert.ToBase64String(Bytes);

    /// <summary>The id of a public key's bytes.</summary>
    public static string IdOf(byte[] publicKey) => Convert.ToHexStringLower(SHA256.HashData(publicKey).AsSpan(0, 8));

    /// <summary>The key of its Base64 text; a text that is not 32 bytes of Base64 is refused (<see cref="FormatException"/>).</summary>
    public static ContentKey Parse(string text)
    {
        byte[] bytes;
        try { bytes = Convert.FromBase64String((text ?? "").Trim()); }
        catch (FormatException) { throw new FormatException($"'{text}' is not a content public key (Base64 of {Size} bytes)"); }
        if (bytes.Length != Size) throw new FormatException($"'{text}' is not a content public key: {bytes.Length} bytes, not {Size}");
        return new ContentKey(bytes);
    }

    /// <summary>The key of 32 bytes.</summary>
    public static ContentKey FromBytes(byte[] bytes)
    {
        if (bytes is not { Length: Size }) throw new FormatException($"a content public key has {Size} bytes");
        return new ContentKey((byte[])bytes.Clone());
    }

    /// <summary>Whether <paramref name="signature"/> is this key's Ed25519 signature of <paramref name="message"/>.</summary>
    public bool Verifies(byte[] message, byte[] signature)
    {
        if (signature is not { Length: SignatureSize }) return false;
        var verifier = new Ed25519Signer();
        verifier.Init(false, _key);
        verifier.BlockUpdate(message, 0, message.Length);
        return verifier.VerifySignature(signature);
    }
}
