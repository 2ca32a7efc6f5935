using System.Text.Json.Nodes;
using Vorn.Testing;

namespace Vorn.Tests;

/// <summary>
/// The hello game's own hot-update script on a device that checks signatures: `vorn keygen` makes the
/// key, the game's game.json names its public key, the content server's tree is packed with
/// `vorn pack --sign` and served by nginx with the example rules. A release signed with the key goes
/// in force; one signed with another key is refused and the installed version stays.
/// </summary>
public sealed class SignedHotUpdateTests
{
    private static (string Private, string Public) Keygen()
    {
        string dir = Path.Combine(VornProcess.TempDir(), "keys");
        var r = VornProcess.Run($"keygen \"{dir}\"");
        Assert.True(r.ExitCode == 0, r.All);
        string pub = File.ReadAllText(Path.Combine(dir, "content-signing.pub")).Trim();
        Assert.Contains($"\"contentPublicKey\": \"{pub}\"", r.Output);
        Assert.DoesNotContain(File.ReadAllLines(Path.Combine(dir, "content-signing.key"))[1], r.All); // the private key is never printed
        return (Path.Combine(dir, "content-signing.key"), pub);
    }

    [NginxFact]
    public void A_signed_release_goes_in_force_and_one_signed_with_another_key_is_refused()
    {
        var key = Keygen();
        var other = Keygen();
        var device = HotUpdateGame.Make(game =>
        {
            var json = JsonNode.Parse(File.ReadAllText(Path.Combine(game, "game.json")))!.AsObject();
            json["contentPublicKey"] = key.Public;
            File.WriteAllText(Path.Combine(game, "game.json"), json.ToJsonString());
        });

        // Signed with another key: refused, and version 1 stays whole.
        string forged = HotUpdateGame.Publish(2, other.Private);
        using (var nginx = new NginxServer(forged))
        {
            var r = device.Run(nginx.Url);
            Assert.True(r.ExitCode == 0, r.All);
            Assert.Contains($"is signed with key {KeyIdOf(other.Public)}, which game.json's contentPublicKey does not list", r.Errors);
            Assert.Contains("hot update: the server's version list cannot be read; keeping asset version 1", r.Output);
            Assert.Contains(HotUpdateGame.OldBanner, r.Output);
            Assert.DoesNotContain("downloading:", r.Output);
            Assert.Equal(1, device.VersionInForce());
        }

        // Signed with the game's key: in force, and kept with its signature.
        string release = HotUpdateGame.Publish(2, key.Private);
        using (var nginx = new NginxServer(release))
        {
            var r = device.Run(nginx.Url);
            Assert.True(r.ExitCode == 0, r.All);
            Assert.Contains("hot update: asset version 2 is in force", r.Output);
            Assert.Contains(HotUpdateGame.NewBanner, r.Output);
            Assert.True(File.Exists(Path.Combine(device.Outside, "version.ab.sig")));
            Assert.Equal(2, device.VersionInForce());
            Assert.Contains(nginx.Requests(), q => q.Path == "/StreamingAssets/version.ab.sig" && q.Status == 200 && q.CacheControl == "no-cache");
        }
    }

    private static string KeyIdOf(string publicKey) => LibVornNoLua.ContentKey.Parse(publicKey).Id;
}
