using System.Security.Cryptography;
using System.Text;
using LibVornNoLua;

namespace Vorn.Cli.Packing;

/// <summary>
/// Signs a packed content folder: writes "version.ab.sig" beside "version.ab" with the SHA-256 of the
/// version bundle and of every bundle file it lists, signed with the content signing key.
/// </summary>
internal static class ContentSigner
{
    /// <summary>Signs the pack's output; returns the signature file's path.</summary>
    public static string Sign(PackResult pack, SigningKey key)
    {
        string versionFile = Path.Combine(pack.Folder, AssetLoaderApp.VersionFile);
        string listSha = Sha256Of(versionFile);
        var bundles = pack.Bundles.Select(b => KeyValuePair.Create(b.RealName, Sha256Of(Path.Combine(pack.Folder, b.RealName))));
        string body = SignedVersionList.Body(key.Public.Id, pack.Version, listSha, bundles);
        byte[] signed = Encoding.UTF8.GetBytes(body);
        string sigPath = ContentTrust.SignatureOf(versionFile);
        string temp = sigPath + ".new";
        File.WriteAllText(temp, body + SignedVersionList.SignatureLine(key.Sign(signed)));
        File.Move(temp, sigPath, overwrite: true);
        return sigPath;
    }

    /// <summary>Deletes the signature file an earlier signed pack left beside the version bundle.</summary>
    public static void RemoveStaleSignature(PackResult pack)
    {
        string sigPath = ContentTrust.SignatureOf(Path.Combine(pack.Folder, AssetLoaderApp.VersionFile));
        if (File.Exists(sigPath)) File.Delete(sigPath);
    }

    private static string Sha256Of(string path)
    {
        using var f = File.OpenRead(path);
        return Convert.ToHexStringLower(SHA256.HashData(f));
    }
}
