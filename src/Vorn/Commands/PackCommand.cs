using System.CommandLine;
using Vorn.Cli.Packing;

namespace Vorn.Cli.Commands;

/// <summary><c>vorn pack &lt;game&gt; [--out DIR] [--version N] [--sign KEY]</c>, and the pack that <c>vorn run</c> does when the output is stale.</summary>
internal static class PackCommand
{
    public static Command Build()
    {
        var game = new Argument<string>("game") { Description = "The game's folder (holds game.json, content/ and Assets/Game/lua/)" };
        var outDir = new Option<string>("--out") { Description = "Write a content server's tree into DIR (DIR/StreamingAssets/...) instead of the game's StreamingAssets" };
        var version = new Option<int?>("--version") { Description = "The asset version to write (default: \"version\" of content/bundles.json, else 1)" };
        var sign = new Option<string>("--sign") { Description = "Sign the version list with this private key (from vorn keygen; kept outside the game folder): writes version.ab.sig" };
        var cmd = new Command("pack", "Pack a game's content and scripts into bundles with their version files") { game, outDir, version, sign };
        cmd.SetAction(r => Run(r.GetValue(game), r.GetValue(outDir), r.GetValue(version), Console.Out, Console.Error, r.GetValue(sign)));
        return cmd;
    }

    public static int Run(string gameRoot, string outDir, int? version, TextWriter output, TextWriter errors, string signingKey = null)
    {
        // Before anything is made: the lock file's folder would otherwise create the game's output folder.
        if (!Directory.Exists(gameRoot))
        {
            errors.WriteLine($"pack: game folder '{Path.GetFullPath(gameRoot)}' not found");
            return 1;
        }
        try
        {
            // The key is read (and refused) before anything is packed.
            var key = signingKey is null ? null : SigningKey.Read(signingKey);
            if (key is not null && outDir is not null && IsInside(Path.GetFullPath(signingKey), Path.GetFullPath(outDir)))
                throw new IOException($"will not sign with '{Path.GetFullPath(signingKey)}': it is inside the output folder, which is served");
            using (PackLock.Take(LockFolder(gameRoot, outDir)))
            {
                var packed = ContentPacker.Pack(new ContentPacker.Options
                {
                    GameRoot = gameRoot,
                    OutDir = outDir,
                    Version = version,
                    Out = output,
                    Progress = new ProgressBar(errors, redrawInPlace: !Console.IsErrorRedirected),
                });
                if (key is not null)
                    output.WriteLine($"  {Path.GetFileName(ContentSigner.Sign(packed, key))}  signed with key {key.Public.Id}");
                else ContentSigner.RemoveStaleSignature(packed); // it would not match the new list
            }
            return 0;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            errors.WriteLine("pack: " + e.Message);
            return 1;
        }
    }

    /// <summary>Packs the game into its StreamingAssets when that output is missing or older than its sources; false when packing failed (said on <paramref name="errors"/> even when <paramref name="quiet"/>).</summary>
    public static bool PackIfStale(string gameRoot, TextWriter output, TextWriter errors, bool quiet = false)
    {
        if (quiet) output = TextWriter.Null;
        if (!Directory.Exists(gameRoot) || !ContentPacker.HasSources(gameRoot) || !ContentPacker.IsStale(gameRoot)) return true;
        try
        {
            // Another run may be packing the same game: wait for it, then look again.
            using (PackLock.Take(LockFolder(gameRoot, null)))
            {
                if (!ContentPacker.IsStale(gameRoot)) return true;
                output.WriteLine("packing the game's content first (the packed output is missing or older than its sources)");
                ContentPacker.Pack(new ContentPacker.Options { GameRoot = gameRoot, Out = output, Progress = new ProgressBar(quiet ? TextWriter.Null : errors, !quiet && !Console.IsErrorRedirected) });
            }
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            errors.WriteLine("pack: " + e.Message);
            return false;
        }
    }

    /// <summary>Packs the game into its StreamingAssets now, quietly (a removed source file changes no time of change); false when packing failed.</summary>
    public static bool Repack(string gameRoot, TextWriter errors)
    {
        try
        {
            using (PackLock.Take(LockFolder(gameRoot, null)))
                ContentPacker.Pack(new ContentPacker.Options { GameRoot = gameRoot });
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            errors.WriteLine("pack: " + e.Message);
            return false;
        }
    }

    private static bool IsInside(string path, string folder)
        => path.StartsWith(folder.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    private static string LockFolder(string gameRoot, string outDir) => Path.GetFullPath(outDir ?? ContentPacker.InsideFolder(gameRoot));
}
