/*
 * Checks the preference store against its file on disk: values across restarts, the exact JSON
 * text, whole-file saves, and what happens to damaged files, bad entries and leftover temporary
 * files. Values pass through the file on RestartEngine, since shutdown saves and start opens. A
 * test that plants its own file shuts the engine down first, writes the file and starts again, so
 * the save at shutdown can't overwrite it. The log capture lasts for the whole test, so Errors()
 * counts reports over all restarts.
 */
namespace Vorn.Engine.Tests;

[Collection("Engine")]
public sealed class PrefsStoreTests : EngineTest
{
    private string PrefsFile => Path.Combine(PersistentRoot, PrefsStore.FileName);

    /// <summary>
    /// Lists what else lies directly in the folder: temporary files of saves and damaged files set
    /// aside. Subfolders are not searched.
    /// </summary>
    private List<string> FilesBesidePrefs() =>
        Directory.EnumerateFiles(PersistentRoot).Select(Path.GetFileName).Where(n => n != PrefsStore.FileName).ToList();

    [Fact]
    public void Values_survive_a_restart_of_the_game_in_the_persistent_data_folder()
    {
        Assert.Equal(PrefsFile, PrefsStore.FilePath);
        PrefsStore.SetInt("level", 12);
        // The lowest int has no positive counterpart, so text handling that splits off the sign
        // and parses the digits alone would overflow.
        PrefsStore.SetInt("negative", int.MinValue);
        PrefsStore.SetFloat("volume", 0.35f);
        PrefsStore.SetFloat("tiny", 1e-30f);
        PrefsStore.SetString("deviceId", "abc_123");
        // Holds characters outside ASCII, quotes and a line break, which have to be escaped or
        // encoded and come back unchanged.
        PrefsStore.SetString("greeting", "你好 \"quoted\"\n");
        PrefsStore.SetString("empty", "");
        PrefsStore.SetInt("gone", 1);
        PrefsStore.DeleteKey("gone");

        RestartEngine(); // shutdown saves, start opens

        Assert.True(File.Exists(PrefsFile));
        Assert.Equal(12, PrefsStore.GetInt("level"));
        Assert.Equal(int.MinValue, PrefsStore.GetInt("negative"));
        // Compared without a tolerance: the text in the file must carry enough digits to give back
        // the same float.
        Assert.Equal(0.35f, PrefsStore.GetFloat("volume"));
        Assert.Equal(1e-30f, PrefsStore.GetFloat("tiny"));
        Assert.Equal("abc_123", PrefsStore.GetString("deviceId"));
        Assert.Equal("你好 \"quoted\"\n", PrefsStore.GetString("greeting"));
        // A stored empty string reads the same as a missing key, so only HasKey can tell that the
        // entry survived.
        Assert.True(PrefsStore.HasKey("empty"));
        Assert.False(PrefsStore.HasKey("gone"));
        Assert.Empty(Errors());
    }

    /// <summary>
    /// JSON has no number for these values, so the store writes them as strings, such as
    /// "-Infinity", and must accept those strings for a float entry on reading.
    /// </summary>
    [Fact]
    public void Floats_that_are_not_numbers_are_kept_too()
    {
        PrefsStore.SetFloat("nan", float.NaN);
        PrefsStore.SetFloat("inf", float.PositiveInfinity);
        PrefsStore.SetFloat("-inf", float.NegativeInfinity);
        PrefsStore.Save();
        RestartEngine();
        Assert.True(float.IsNaN(PrefsStore.GetFloat("nan")));
        Assert.Equal(float.PositiveInfinity, PrefsStore.GetFloat("inf"));
        Assert.Equal(float.NegativeInfinity, PrefsStore.GetFloat("-inf"));
        Assert.Empty(Errors());
    }

    [Fact]
    public void Reading_a_key_as_another_kind_or_a_missing_key_gives_the_default()
    {
        PrefsStore.SetString("name", "x");
        PrefsStore.SetInt("count", 3);
        // No conversion is tried between kinds: a string read as an int gives 0, and the int 3
        // read as a float gives the caller's 2.5, not 3.
        Assert.Equal(0, PrefsStore.GetInt("name"));
        Assert.Equal(-1, PrefsStore.GetInt("missing", -1));
        Assert.Equal(2.5f, PrefsStore.GetFloat("count", 2.5f));
        Assert.Equal("fallback", PrefsStore.GetString("count", "fallback"));
        // A null key is treated as missing and does not throw.
        Assert.Equal("", PrefsStore.GetString(null));
        PrefsStore.SetFloat("count", 1f); // a key holds one value of one kind
        Assert.Equal(1f, PrefsStore.GetFloat("count"));
        // The float has replaced the int 3, so the int read falls back to its default.
        Assert.Equal(0, PrefsStore.GetInt("count"));
        PrefsStore.DeleteAll();
        Assert.False(PrefsStore.HasKey("name"));
    }

    [Fact]
    public void The_file_is_indented_json_with_keys_in_ordinal_order()
    {
        // Ordinal order goes by character code, so "B" (66) comes before "a" (97), whatever the
        // order of the calls here.
        PrefsStore.SetString("b", "say \"hi\"");
        PrefsStore.SetFloat("a", float.NegativeInfinity);
        PrefsStore.SetInt("B", -7);
        PrefsStore.SetFloat("c", 0.5f);
        PrefsStore.Save();
        Assert.Equal("""
            {
              "version": 1,
              "entries": {
                "B": {
                  "type": "int",
                  "value": -7
                },
                "a": {
                  "type": "float",
                  "value": "-Infinity"
                },
                "b": {
                  "type": "string",
                  "value": "say \u0022hi\u0022"
                },
                "c": {
                  "type": "float",
                  "value": 0.5
                }
              }
            }
            """.ReplaceLineEndings(Environment.NewLine), File.ReadAllText(PrefsFile));
    }

    [Fact]
    public void A_save_leaves_no_temporary_file_and_a_save_without_changes_writes_nothing()
    {
        PrefsStore.SetInt("a", 1);
        PrefsStore.Save();
        Assert.Empty(FilesBesidePrefs());
        var written = File.GetLastWriteTimeUtc(PrefsFile);
        // Moves the file's time back an hour, so a second write would show even if it came within
        // the same clock tick as the first.
        File.SetLastWriteTimeUtc(PrefsFile, written.AddHours(-1));
        PrefsStore.Save();
        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(PrefsFile));
    }

    [Fact]
    public void A_save_cut_off_by_a_crash_leaves_the_old_file_intact()
    {
        PrefsStore.SetInt("coins", 100);
        PrefsStore.Save();
        var good = File.ReadAllText(PrefsFile);

        // A crash while the new file was being written leaves a partial temporary file beside the old one.
        var partial = good[..(good.Length / 2)];
        // One name carries this process's id and the other a different number. Neither partial
        // text may be read in place of the whole file, so 100 must come back without an error.
        foreach (var stray in new[] { PrefsFile + ".tmp-" + Environment.ProcessId, PrefsFile + ".tmp-99999" })
            File.WriteAllText(stray, partial);
        RestartEngine();
        Assert.Equal(100, PrefsStore.GetInt("coins"));
        Assert.Empty(Errors());

        // The next save goes through as usual and the old text is replaced whole.
        PrefsStore.SetInt("coins", 150);
        PrefsStore.Save();
        RestartEngine();
        Assert.Equal(150, PrefsStore.GetInt("coins"));
        Assert.Empty(Errors());
    }

    [Fact]
    public void Atomic_writes_replace_the_whole_file_and_keep_the_old_one_when_the_write_fails()
    {
        var path = Path.Combine(GameRoot, "data.txt");
        // The long text goes first, so that writing over it without cutting the file would leave
        // "short" followed by 9,995 letters.
        AtomicFile.WriteAllText(path, new string('a', 10_000));
        AtomicFile.WriteAllText(path, "short");
        Assert.Equal("short", File.ReadAllText(path));

        // A write that cannot finish (the target is in the way as a folder) leaves no stray file.
        var blocked = Path.Combine(GameRoot, "blocked");
        Directory.CreateDirectory(blocked);
        // ThrowsAny also accepts types derived from IOException, so the test does not depend on
        // which one the platform raises.
        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllText(blocked, "x"));
        // The listing covers files only, so the blocking folder is left out and a temporary file
        // left behind would appear.
        Assert.Equal(["data.txt"], Directory.EnumerateFiles(GameRoot).Select(Path.GetFileName));
    }

    /// <summary>
    /// Some of these are not JSON at all or break off in the middle. Others parse but have the
    /// wrong shape: an array at the root, no entries, or entries given as an array.
    /// </summary>
    public static TheoryData<string> DamagedFiles => new()
    {
        "",
        "\u0000\u0001garbage\u00ff",
        "{ \"version\": 1, \"entries\": { \"a\": { \"type\": \"int\", \"val",
        "[1, 2, 3]",
        "{ \"version\": 1 }",
        "{ \"entries\": [ { \"a\": 1 } ] }",
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_reported_once_kept_aside_and_the_game_starts_empty(string damaged)
    {
        // Saved at the shutdown below and then overwritten by the damage. If the key were still
        // there after the start, the store would have kept values in memory across the restart.
        PrefsStore.SetInt("keep", 1);
        Engine.Shutdown();
        File.WriteAllText(PrefsFile, damaged);
        // Read back as bytes because the copy set aside must match the file itself, not just text
        // decoded from it.
        var damagedBytes = File.ReadAllBytes(PrefsFile);

        StartEngine(FrameTime);

        var error = Assert.Single(Errors());
        Assert.Contains(PrefsFile, error);
        Assert.False(PrefsStore.HasKey("keep"));
        Assert.False(PrefsStore.HasKey("a"));
        var aside = Assert.Single(FilesBesidePrefs());
        Assert.Equal(damagedBytes, File.ReadAllBytes(Path.Combine(PersistentRoot, aside)));
        Assert.Contains(aside, error);

        // The game goes on with a fresh store and the damage is not reported again.
        PrefsStore.SetInt("fresh", 2);
        RestartEngine();
        // This is still the first report, kept in the captured log; a second one would make two.
        Assert.Single(Errors());
        Assert.Equal(2, PrefsStore.GetInt("fresh"));
        Assert.Single(FilesBesidePrefs());
    }

    [Fact]
    public void Damaged_files_found_in_the_same_second_are_all_kept()
    {
        // The rounds follow each other quickly, so a name for the set-aside copy built from the
        // time alone could repeat and overwrite an earlier copy.
        for (int i = 0; i < 3; i++)
        {
            Engine.Shutdown();
            File.WriteAllText(PrefsFile, "broken " + i);
            StartEngine(FrameTime);
        }
        Assert.Equal(3, Errors().Count);
        // Sorted by content, since the names of the copies say nothing the test relies on.
        var kept = FilesBesidePrefs().Select(n => File.ReadAllText(Path.Combine(PersistentRoot, n))).Order().ToList();
        Assert.Equal(["broken 0", "broken 1", "broken 2"], kept);
    }

    [Fact]
    public void Bad_entries_are_left_out_and_reported_once_while_every_good_one_is_kept()
    {
        Engine.Shutdown();
        var good = string.Join(",\n", Enumerable.Range(0, 100).Select(i => $"\"k{i}\": {{ \"type\": \"int\", \"value\": {i} }}"));
        // With two dollar signs only {{good}} is filled in, and the single braces stay as JSON
        // text.
        var text = $$"""
            { "version": 1, "entries": {
              {{good}},
              "wrongType": { "type": "int", "value": "seven" },
              "noValue": { "type": "float", "value": null },
              "colour": { "type": "colour", "value": 1 },
              "untyped": { "value": 1 },
              "bare": 5,
              "tooBig": { "type": "int", "value": 3000000000 },
              "hugeFloat": { "type": "float", "value": 1e40 },
              "name": { "type": "string", "value": "first" },
              "name": { "type": "string", "value": "second" },
              "volume": { "type": "float", "value": 0.5 }
            } }
            """;
        File.WriteAllText(PrefsFile, text);

        StartEngine(FrameTime);

        // The default of -1 matters for k0: its value is 0, which is also what a missing key gives
        // without a default.
        Assert.All(Enumerable.Range(0, 100), i => Assert.Equal(i, PrefsStore.GetInt("k" + i, -1)));
        // When a key is given twice the first value stands and the later one counts as a bad
        // entry.
        Assert.Equal("first", PrefsStore.GetString("name"));
        Assert.Equal(0.5f, PrefsStore.GetFloat("volume"));
        foreach (var key in new[] { "wrongType", "noValue", "colour", "untyped", "bare", "tooBig", "hugeFloat" })
            Assert.False(PrefsStore.HasKey(key), key);

        var error = Assert.Single(Errors());
        // Eight bad entries are the seven keys above plus the second "name". The 102 kept are k0
        // to k99, the first "name" and "volume". 3000000000 is above int's 2147483647, and 1e40 is
        // above float's limit of about 3.4e38.
        foreach (var part in new[] { "'wrongType' (\"seven\" is not an int value)", "'noValue' (no float value)", "'colour' (unknown type 'colour')",
                                     "'untyped' (no type)", "'bare' (not an object)", "'tooBig' (3000000000 is not a 32-bit integer)",
                                     "'hugeFloat' (1e40 is not a float value)", "'name' (given again)", "8 bad entries", "the other 102 kept" })
            Assert.Contains(part, error);
        var aside = Assert.Single(FilesBesidePrefs());
        Assert.Contains(aside, error);
        Assert.Equal(text, File.ReadAllText(Path.Combine(PersistentRoot, aside)));

        // The good entries were written back: a restart, even one without a save, finds nothing to report.
        Engine.Shutdown();
        StartEngine(FrameTime);
        Assert.Single(Errors());
        Assert.Equal(99, PrefsStore.GetInt("k99"));
        Assert.False(PrefsStore.HasKey("tooBig"));
        Assert.Single(FilesBesidePrefs());
    }

    [Fact]
    public void Unfinished_saves_of_ended_processes_are_removed_when_the_store_opens_and_when_it_is_cleared()
    {
        PrefsStore.SetInt("coins", 5);
        PrefsStore.Save();
        int ended;
        // Runs a process to its end to get an id that was really in use and no longer is. The
        // sleep below supplies the id of one still alive.
        using (var p = System.Diagnostics.Process.Start("true")!) { p.WaitForExit(); ended = p.Id; }
        using var running = System.Diagnostics.Process.Start("sleep", "30")!;
        try
        {
            string Stray(int pid) => PrefsFile + ".tmp-" + pid;
            // Leaves one partial file for each case: an ended process, this process and another
            // live one. It is called twice, because opening the store removes the first set.
            void Strays() { foreach (var pid in new[] { ended, Environment.ProcessId, running.Id }) File.WriteAllText(Stray(pid), "{ \"ent"); }

            Engine.Shutdown();
            Strays();
            StartEngine(FrameTime);
            // The file with this process's own id goes as well as the ended one's.
            Assert.Equal([Path.GetFileName(Stray(running.Id))], FilesBesidePrefs()); // another live process may be saving
            Assert.Equal(5, PrefsStore.GetInt("coins"));

            Strays();
            PrefsStore.DeleteAll();
            Assert.Equal([Path.GetFileName(Stray(running.Id))], FilesBesidePrefs());
            Assert.Empty(Errors());
        }
        finally { running.Kill(); running.WaitForExit(); }
    }
}
