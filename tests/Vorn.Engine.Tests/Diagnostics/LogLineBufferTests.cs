/*
 * Tests the fixed-size ring that holds the newest log lines, first on one thread and then with
 * eight writers and a reader at once. Add overwrites the oldest line when the ring is full, and
 * CopyTo hands out the lines oldest first. Version rises with every change, so a reader can tell
 * that something is new even when Count stays the same.
 */
namespace Vorn.Engine.Tests.Diagnostics;

public sealed class LogLineBufferTests
{
    private static List<string> Texts(LogLineBuffer b, int room)
    {
        var into = new LogLine[room];
        int n = b.CopyTo(into);
        return into.Take(n).Select(l => l.Text).ToList();
    }

    [Fact]
    public void Keeps_the_newest_lines_oldest_first_and_counts_versions()
    {
        var b = new LogLineBuffer(3);
        int v0 = b.Version;
        b.Add(LogLevel.Info, "a");
        Assert.Equal(["a"], Texts(b, 3));
        b.Add(LogLevel.Warning, "b");
        b.Add(LogLevel.Error, "c");
        b.Add(LogLevel.Info, "d");
        // A null text is kept as an empty line, so readers never meet null.
        b.Add(LogLevel.Info, null);

        Assert.Equal(["c", "d", ""], Texts(b, 3));
        Assert.Equal(["d", ""], Texts(b, 2)); // a short copy gets the newest
        Assert.Equal(["c", "d", ""], Texts(b, 10));
        Assert.Equal(3, b.Count);
        // All five adds count, though only three lines remain; Clear below counts as one more.
        Assert.Equal(v0 + 5, b.Version);

        var levels = new LogLine[3];
        b.CopyTo(levels);
        Assert.Equal(LogLevel.Error, levels[0].Level);

        b.Clear();
        Assert.Empty(Texts(b, 3));
        Assert.Equal(v0 + 6, b.Version);
        b.Add(LogLevel.Info, "e");
        Assert.Equal(["e"], Texts(b, 3));
    }

    [Fact]
    public async Task Lines_from_many_threads_are_all_counted_and_the_ring_stays_whole()
    {
        var b = new LogLineBuffer(12);
        int v0 = b.Version;
        var stop = false;
        var reader = Task.Run(() =>
        {
            var into = new LogLine[12];
            while (!Volatile.Read(ref stop))
            {
                int n = b.CopyTo(into);
                for (int i = 0; i < n; i++) Assert.NotNull(into[i]);
            }
        });
        Parallel.For(0, 8, t =>
        {
            for (int i = 0; i < 2000; i++) b.Add(LogLevel.Info, $"{t}:{i}");
        });
        // The reader loops until it sees this flag. Awaiting it afterwards also passes on any
        // assertion that failed inside the task.
        Volatile.Write(ref stop, true);
        await reader;

        Assert.Equal(v0 + 16000, b.Version);
        var last = Texts(b, 12);
        Assert.Equal(12, last.Count);
        // Each text holds its writer and number and is added once, so a repeat would mean a slot
        // was read or written twice.
        Assert.Equal(12, last.Distinct().Count());
    }
}
