using System.Security.Cryptography;
using System.Text;
using LibVornNoLua;
using Org.BouncyCastle.Crypto.Parameters;
using Org.BouncyCastle.Crypto.Signers;
using Org.BouncyCastle.Security;

namespace Vorn.Framework.Tests;

/// <summary>A content signing key for tests: signs a content folder's version list as the packer does.</summary>
internal sealed class TestSigner
{
    private readonly Ed25519PrivateKeyParameters _key = new(new SecureRandom());

    public ContentKey Public => ContentKey.FromBytes(_key.GeneratePublicKey().GetEncoded());

    /// <summary>Writes "version.ab.sig" beside <paramref name="versionFile"/> for it and the listed bundle files (in its folder).</summary>
    public string Sign(string versionFile, int version, IEnumerable<TestContent.Written> bundles)
    {
        string folder = Path.GetDirectoryName(versionFile)!;
        string body = SignedVersionList.Body(Public.Id, version, Sha(versionFile),
            bundles.Select(b => KeyValuePair.Create(b.RealName, Sha(Path.Combine(folder, b.RealName)))));
        var signer = new Ed25519Signer();
        signer.Init(true, _key);
        var bytes = Encoding.UTF8.GetBytes(body);
        signer.BlockUpdate(bytes, 0, bytes.Length);
        string sig = versionFile + SignedVersionList.Extension;
        File.WriteAllText(sig, body + SignedVersionList.SignatureLine(signer.GenerateSignature()));
        return sig;
    }

    public static string Sha(string file) => Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(file)));
}
