using System.CommandLine;
using Vorn.Cli.Api;
using Vorn.Cli.Commands;

namespace Vorn.Cli;

/// <summary>The <c>vorn</c> command: run a game, pack its content, publish a player's build, serve content for hot updates, write the script API documents, make a new game.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Vorn.Engine.StartTrace.Mark("main");
        return BuildCommand().Parse(args).Invoke();
    }

    internal static RootCommand BuildCommand()
    {
        var root = new RootCommand("Vorn: a desktop shell for games written in Lua");
        root.Subcommands.Add(RunCommand.Build());
        root.Subcommands.Add(PackCommand.Build());
        root.Subcommands.Add(ServeCommand.Build());
        root.Subcommands.Add(PublishCommand.Build());
        root.Subcommands.Add(ApiCommand.Build());
        root.Subcommands.Add(NewCommand.Build());
        root.Subcommands.Add(KeygenCommand.Build());
        return root;
    }
}
