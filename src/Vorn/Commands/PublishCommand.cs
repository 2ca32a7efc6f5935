/*
 * Turns the parsed options into a single GamePublisher.Publish call. Build wires the command line
 * to Run, which resolves the target names first and publishes only when all of them resolve. With
 * no name given it falls back to the target of the machine it runs on. Run's return value is the
 * exit status: 2 for a target that cannot be resolved, 1 for a failed publish, 0 for success.
 */
using System.CommandLine;
using Vorn.Cli.Publishing;

namespace Vorn.Cli.Commands;

/// <summary><c>vorn publish &lt;game&gt; [--target RID]... [--out DIR] [--zip]</c>: player's builds of a game for the desktops asked.</summary>
internal static class PublishCommand
{
    public static Command Build()
    {
        var game = new Argument<string>("game") { Description = "The game's folder (holds game.json and Resources/)" };
        var target = new Option<string[]>("--target")
        {
            Description = $"A desktop to build for: {PublishTarget.Names}; several may be given (default: this machine's)",
            AllowMultipleArgumentsPerToken = true,
        };
        var outDir = new Option<string>("--out") { Description = "Put the builds here, one folder NAME-TARGET each (default: the game folder's publish/)" };
        var zip = new Option<bool>("--zip") { Description = "Also make NAME-TARGET.zip of each build" };
        var cmd = new Command("publish", "Make a player's build of a game: its launcher, a self-contained runtime and its content, nothing of development") { game, target, outDir, zip };
        cmd.SetAction(r => Run(r.GetValue(game), r.GetValue(target), r.GetValue(outDir), r.GetValue(zip), Console.Out, Console.Error));
        return cmd;
    }

    public static int Run(string gameRoot, string[] targetNames, string outDir, bool zip, TextWriter output, TextWriter errors)
    {
        var targets = new List<PublishTarget>();
        // Names may be repeated or joined with commas: "--target a,b --target a" yields a, b, a,
        // and the list keeps a once. A null array counts as empty, and a lone comma gives no name
        // either, since empty entries are dropped; both lead to the fallback below.
        foreach (string name in (targetNames is { Length: > 0 } ? targetNames : []).SelectMany(n => n.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)))
        {
            if (PublishTarget.Find(name) is not { } t) { errors.WriteLine($"publish: '{name}' is not a target; known: {PublishTarget.Names}"); return 2; }
            if (!targets.Contains(t)) targets.Add(t);
        }
        if (targets.Count == 0)
        {
            if (PublishTarget.ThisMachine() is not { } here) { errors.WriteLine($"publish: this machine is none of the targets; give --target ({PublishTarget.Names})"); return 2; }
            targets.Add(here);
        }
        try
        {
            GamePublisher.Publish(new GamePublisher.Options
            {
                GameRoot = gameRoot,
                OutDir = outDir,
                Targets = targets,
                Zip = zip,
                Out = output,
                Errors = errors,
                Players = PlayerBuilds.Default(output),
            });
            return 0;
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            // Only the exception types in the filter become a one-line message and status 1;
            // another type leaves Run uncaught.
            errors.WriteLine("publish: " + e.Message);
            return 1;
        }
    }
}
