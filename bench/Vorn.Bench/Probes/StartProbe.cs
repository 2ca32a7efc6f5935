namespace Vorn.Bench.Probes;

/// <summary>
/// Start to first frame of samples/hello, headless: <c>vorn run samples/hello --headless --frames 1</c> from
/// process start to its exit after the first frame (so the figure holds the shutdown too, a few
/// milliseconds), median of 5 runs, beside the same game published for this machine (<c>vorn publish</c>:
/// its launcher with <c>--headless --frames 1</c>) and the start and end of a bare console app (the floor).
/// One unmeasured run of each first fills the file cache; the runs then alternate, so load on the machine
/// falls on all alike.
/// </summary>
internal static class StartProbe
{
    public const int Runs = 5;

    public static void Run(string work)
    {
        string vorn = CommandProbe.Publish("src/Vorn", "vorn", work);
        string floor = CommandProbe.Publish("bench/Vorn.Floor", "Vorn.Floor", work);
        string hello = Path.Combine(CommandProbe.RepoRoot(), "samples", "hello");
        string data = Directory.CreateDirectory(Path.Combine(work, "data")).FullName;
        string[] run = ["run", hello, "--headless", "--frames", "1", "--data-dir", data];
        string published = Path.Combine(work, "published");
        var (code, said) = CommandProbe.Run(vorn, ["publish", hello, "--out", published]);
        if (code != 0) throw new InvalidOperationException("vorn publish failed:\n" + said);
        string player = Directory.GetFiles(published, "Hello", SearchOption.AllDirectories).Single();
        string[] play = ["--headless", "--frames", "1"];

        CommandProbe.Time(vorn, run);
        CommandProbe.Time(player, play);
        CommandProbe.Time(floor, []);
        var vornTimes = new List<double>();
        var playerTimes = new List<double>();
        var floorTimes = new List<double>();
        for (int i = 0; i < Runs; i++)
        {
            vornTimes.Add(CommandProbe.Time(vorn, run).Wall * 1000);
            playerTimes.Add(CommandProbe.Time(player, play).Wall * 1000);
            floorTimes.Add(CommandProbe.Time(floor, []).Wall * 1000);
        }
        double v = CommandProbe.Median(vornTimes), p = CommandProbe.Median(playerTimes), f = CommandProbe.Median(floorTimes);
        Console.WriteLine($"start to first frame, samples/hello headless: median {v:0} ms of [{string.Join(", ", vornTimes.Select(t => t.ToString("0")))}]");
        Console.WriteLine($"the same game published (its launcher):     median {p:0} ms of [{string.Join(", ", playerTimes.Select(t => t.ToString("0")))}]");
        Console.WriteLine($"(ref) bare console app start and end:      median {f:0} ms of [{string.Join(", ", floorTimes.Select(t => t.ToString("0")))}]");
        Console.WriteLine($"ratio {v / f:0.00} (published {p / f:0.00}); target 250 ms: {(v <= 250 ? "met" : "missed")} (published: {(p <= 250 ? "met" : "missed")})");
    }
}
