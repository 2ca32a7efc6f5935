/*
 * Makes a signing key pair, writes it to the given folder and prints what to do with each half.
 * Build connects the command line to Run, which takes its writers as parameters, so it can also be
 * called with other writers than the console's.
 */
using System.CommandLine;
using Vorn.Cli.Packing;

namespace Vorn.Cli.Commands;

/// <summary><c>vorn keygen DIR</c>: a new key pair for signing content, written outside any game folder.</summary>
internal static class KeygenCommand
{
    public static Command Build()
    {
        var dir = new Argument<string>("dir") { Description = "The folder for the key pair (outside every game folder, e.g. ~/.vorn-keys/mygame)" };
        var cmd = new Command("keygen", "Make a key pair for signing content updates (vorn pack --sign)") { dir };
        // The number Run returns becomes the exit status of the command.
        cmd.SetAction(r => Run(r.GetValue(dir), Console.Out, Console.Error));
        return cmd;
    }

    public static int Run(string dir, TextWriter output, TextWriter errors)
    {
        try
        {
            var key = SigningKey.Generate();
            // The pair exists only in memory until this call, which also supplies the paths
            // printed below; when it throws, none of the success lines appear.
            key.Write(dir, out string privatePath, out string publicPath);
            output.WriteLine($"wrote the private key {privatePath} (readable by you alone: keep it secret and out of game folders)");
            output.WriteLine($"wrote the public key {publicPath} (key id {key.Public.Id})");
            output.WriteLine("put the public key in the game's game.json:");
            output.WriteLine($"  \"contentPublicKey\": \"{key.Public.Text}\"");
            output.WriteLine($"and sign each content release: vorn pack GAME --out DIR --sign {privatePath}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only file and permission failures become a one-line message with status 1; other
            // exceptions pass to the caller.
            errors.WriteLine("keygen: " + e.Message);
            return 1;
        }
    }
}
