using System.CommandLine;

namespace Vorn.Cli.Commands;

/// <summary><c>vorn serve &lt;dir&gt; [--port P]</c>: a static content server on 127.0.0.1 until Ctrl+C.</summary>
internal static class ServeCommand
{
    public const int DefaultPort = 8700;

    public static Command Build()
    {
        var dir = new Argument<string>("dir") { Description = "The folder to serve (e.g. the --out folder of vorn pack)" };
        var port = new Option<int>("--port") { Description = $"The port on 127.0.0.1 (default {DefaultPort}; 0 picks a free one)", DefaultValueFactory = _ => DefaultPort };
        var cmd = new Command("serve", "Serve a folder over HTTP on 127.0.0.1 for local hot-update work") { dir, port };
        cmd.SetAction(r => Run(r.GetValue(dir), r.GetValue(port)));
        return cmd;
    }

    private static int Run(string dir, int port)
    {
        if (port is < 0 or > 65535) { Console.Error.WriteLine("--port must be 0..65535"); return 2; }
        if (!Directory.Exists(dir)) { Console.Error.WriteLine($"serve: '{Path.GetFullPath(dir)}' not found"); return 1; }
        using var cts = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; cts.Cancel(); };
        try
        {
            StaticContentServer.RunAsync(dir, port, cts.Token, url =>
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
