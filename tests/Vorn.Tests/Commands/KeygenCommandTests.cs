/*
 * Drives the keygen and pack commands through VornProcess and checks exit codes, messages and the
 * files left on disk. One test makes a key, then asks for it again and for one inside a game
 * folder. The other offers copies of a good key from three bad places, then signs a pack, then
 * packs again unsigned. Its steps share one output folder, so the refusals must come first, while
 * no version.ab exists there.
 */
namespace Vorn.Tests;

/// <summary>`vorn keygen` and `vorn pack --sign`: the private key stays its owner's and out of game folders and output.</summary>
public sealed class KeygenCommandTests
{
    [Fact]
    public void Keygen_writes_an_owner_only_private_key_never_over_another_and_never_in_a_game_folder()
    {
        string dir = Path.Combine(VornProcess.TempDir(), "keys");
        var r = VornProcess.Run($"keygen \"{dir}\"");
        Assert.True(r.ExitCode == 0, r.All);
        string key = Path.Combine(dir, "content-signing.key");
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
        byte[] first = File.ReadAllBytes(key);

        var again = VornProcess.Run($"keygen \"{dir}\"");
        Assert.Equal(1, again.ExitCode);
        Assert.Contains("exists already; a signing key is never overwritten", again.Errors);
        // The message alone would not show that the refused run left the key's bytes untouched.
        Assert.Equal(first, File.ReadAllBytes(key));

        var game = PackCommandTests.CopyOfHello();
        var inGame = VornProcess.Run($"keygen \"{Path.Combine(game, "Resources", "keys")}\"");
        Assert.Equal(1, inGame.ExitCode);
        Assert.Contains($"will not write the signing key inside the game folder '{game}'", inGame.Errors);
        // The refusal has to come before the target folder is created, not just before the key is
        // written.
        Assert.False(Directory.Exists(Path.Combine(game, "Resources", "keys")));
    }

    [Fact]
    public void Pack_signs_only_with_a_key_kept_apart_and_an_unsigned_pack_leaves_no_old_signature()
    {
        string keys = Path.Combine(VornProcess.TempDir(), "keys");
        Assert.Equal(0, VornProcess.Run($"keygen \"{keys}\"").ExitCode);
        string key = Path.Combine(keys, "content-signing.key");
        var game = PackCommandTests.CopyOfHello();
        string served = VornProcess.TempDir();
        string sig = Path.Combine(served, "StreamingAssets", "version.ab.sig");

        // Refused before anything is packed: a key inside the game folder, inside the output, or readable by others.
        string inGame = Path.Combine(game, "content-signing.key");
        // All three files are copies of one working key, so only the place or the mode can be the
        // ground for refusal.
        File.Copy(key, inGame);
        string inOutput = Path.Combine(served, "content-signing.key");
        File.Copy(key, inOutput);
        string open = Path.Combine(VornProcess.TempDir(), "open.key");
        File.Copy(key, open);
        // OtherRead on top of the owner's read and write gives mode 604.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(open, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
        foreach (var (path, said) in new[]
        {
            (inGame, "will not read a signing key inside the game folder"),
            (inOutput, "it is inside the output folder, which is served"),
            (open, "may be read by others (chmod 600 it)"),
        })
        {
            if (path == open && OperatingSystem.IsWindows()) continue;
            var refused = VornProcess.Run($"pack \"{game}\" --out \"{served}\" --sign \"{path}\"");
            Assert.True(refused.ExitCode == 1 && refused.Errors.Contains(said), path + ": " + refused.All);
            Assert.False(File.Exists(Path.Combine(served, "StreamingAssets", "version.ab")));
        }

        var signed = VornProcess.Run($"pack \"{game}\" --out \"{served}\" --sign \"{key}\"");
        Assert.True(signed.ExitCode == 0, signed.All);
        Assert.StartsWith("vorn signed version list 1\n", File.ReadAllText(sig));
        Assert.DoesNotContain(File.ReadAllLines(key)[1], signed.All + File.ReadAllText(sig));

        var unsigned = VornProcess.Run($"pack \"{game}\" --out \"{served}\"");
        Assert.True(unsigned.ExitCode == 0, unsigned.All);
        // The signature of the run above is still in this folder, so an unsigned pack has to
        // delete it, not merely write none.
        Assert.False(File.Exists(sig));
    }
}
