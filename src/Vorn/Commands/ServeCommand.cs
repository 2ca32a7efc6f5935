using System.CommandLine;
using Vorn.Cli.Servers;
using Vorn.Engine;

namespace Vorn.Cli.Commands;

/// <summary>
/// <c>vorn serve &lt;dir&gt; [--port P]</c>: a static content server on 127.0.0.1 until Ctrl+C;
/// <c>vorn serve --game-server [--port P]</c>: the WebSocket game server for local development instead.
/// </summary>
internal static class ServeCommand
{
    public const int DefaultPort = 8700;
    public const int DefaultGamePort = 8001;

    public static Command Build()
    {
        // Optional to the parser because --game-server takes no folder; the action below enforces
        // which mode needs it.
        var dir = new Argument<string>("dir") { Description = "The folder to serve (e.g. the --out folder of vorn pack)", Arity = ArgumentArity.ZeroOrOne };
        var port = new Option<int?>("--port") { Description = $"The port on 127.0.0.1 (default {DefaultPort}, or {DefaultGamePort} for the game server; 0 picks a free one)" };
        var gameServer = new Option<bool>("--game-server") { Description = "Run the WebSocket game server (echo and a chat room) instead of serving a folder" };
        var cmd = new Command("serve", "Serve a folder over HTTP on 127.0.0.1 for local hot-update work, or run the development game server") { dir, port, gameServer };
        cmd.SetAction(r =>
        {
            string folder = r.GetValue(dir);
            if (r.GetValue(gameServer))
            {
                if (folder is not null) { Console.Error.WriteLine("serve: --game-server takes no folder"); return 2; }
                // Only a missing port gets the default; an explicit 0 is kept and asks for a free
                // port.
                return RunGameServer(r.GetValue(port) ?? DefaultGamePort);
            }
            if (folder is null) { Console.Error.WriteLine("serve: give the folder to serve, or --game-server"); return 2; }
            return Run(folder, r.GetValue(port) ?? DefaultPort);
        });
        return cmd;
    }

    private static int RunGameServer(int port)
    {
        if (port is < 0 or > 65535) { Console.Error.WriteLine("--port must be 0..65535"); return 2; }
        using var stop = new StopSignal();
        Log.AddSink(Log.ConsoleSink);
        try
        {
            // GetResult rethrows the task's own exception, not an AggregateException, so the
            // IOException catch below works.
            DevGameServer.RunAsync("127.0.0.1", port, stop.Token).GetAwaiter().GetResult();
            return 0;
        }
        catch (IOException e)
        {
            Console.Error.WriteLine("serve: " + e.Message);
            return 1;
        }
    }

    private static int Run(string dir, int port)
    {
        if (port is < 0 or > 65535) { Console.Error.WriteLine("--port must be 0..65535"); return 2; }
        if (!Directory.Exists(dir)) { Console.Error.WriteLine($"serve: '{Path.GetFullPath(dir)}' not found"); return 1; }
        using var stop = new StopSignal();
        try
        {
            // The callback runs once the server is listening, so with port 0 the printed address
            // holds the port really chosen. A port already in use surfaces as an IOException and
            // ends with status 1.
            StaticContentServer.RunAsync(dir, port, stop.Token, url =>
            {
                Console.WriteLine($"serving {Path.GetFullPath(dir)} at {url} (Ctrl+C stops)");
                Console.Out.Flush();
            }).GetAwaiter().GetResult();
            return 0;
        }
        catch (IOException e)
        {
            Console.Error.WriteLine("serve: " + e.Message);
            return 1;
        }
    }
}
