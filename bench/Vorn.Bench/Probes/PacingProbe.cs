namespace Vorn.Bench.Probes;

/// <summary>
/// Processor use of an empty game paced at 60 frames per second, headless (bench/games/empty): a run of
/// 601 frames less a run of 1 frame, so the start and the shutdown cancel out, as a share of one core over
/// the 10 s between them. Beside it the floor: the same frames of a bare console app that only sleeps.
/// Three rounds; each figure is their median.
/// </summary>
internal static class PacingProbe
{
    private const int Frames = 600;
    private const int Rounds = 3;

    public static void Run(string work)
    {
        string vorn = CommandProbe.Publish("src/Vorn", "vorn", work);
        string floor = CommandProbe.Publish("bench/Vorn.Floor", "Vorn.Floor", work);
        string game = Path.Combine(CommandProbe.RepoRoot(), "bench", "games", "empty");
        string data = Directory.CreateDirectory(Path.Combine(work, "data")).FullName;
        string[] Args(int frames) => ["run", game, "--headless", "--frames", frames.ToString(), "--data-dir", data];

        var vornShares = new List<double>();
        var floorShares = new List<double>();
        for (int round = 0; round < Rounds; round++)
        {
            var one = CommandProbe.Time(vorn, Args(1));
            var many = CommandProbe.Time(vorn, Args(Frames + 1));
            vornShares.Add((many.Cpu - one.Cpu) / (many.Wall - one.Wall) * 100);
            var bare = CommandProbe.Time(floor, []);
            var paced = CommandProbe.Time(floor, ["pace", Frames.ToString()]);
            floorShares.Add((paced.Cpu - bare.Cpu) / (paced.Wall - bare.Wall) * 100);
        }
        double v = CommandProbe.Median(vornShares), f = CommandProbe.Median(floorShares);
        Console.WriteLine($"empty game at 60 fps, headless: {v:0.00} % of a core (rounds {string.Join(", ", vornShares.Select(s => s.ToString("0.00")))})");
        Console.WriteLine($"(ref) bare loop that only sleeps: {f:0.00} % of a core (rounds {string.Join(", ", floorShares.Select(s => s.ToString("0.00")))})");
        Console.WriteLine($"difference {v - f:0.00} points");
    }
}
