/*
 * Checks how the preference store answers for missing keys, keeps typed values, deletes them and
 * survives a save and reopen. Prefs reads and writes whatever store PrefsStore.Open last opened,
 * so the first class opens one over a fresh temporary directory before each test and removes the
 * directory afterwards. The second class goes through a booted game instead: it plants a
 * preference file with a bad entry and lets a Lua script read it.
 */
using Game;
using Vorn.Engine;

namespace Vorn.Framework.Tests;

/// <summary>
/// The open store is process-wide state, and xUnit does not run tests of one collection in
/// parallel, so no other test of this collection can swap the store midway.
/// </summary>
[Collection("Engine")]
public sealed class PrefsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vorn-prefs-").FullName;

    /// <summary>
    /// xUnit makes a new instance per test, so every test starts on an empty directory.
    /// </summary>
    public PrefsTests() => PrefsStore.Open(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Absent_keys_give_the_default_or_the_zero_value()
    {
        Assert.Equal(5, Prefs.GetInt("missing", 5));
        Assert.Equal(0, Prefs.GetInt("missing"));
        Assert.Equal("", Prefs.GetString("missing"));
        Assert.Equal("none", Prefs.GetString("missing", "none"));
        Assert.Equal(0f, Prefs.GetFloat("missing"));
        Assert.Equal(1.5f, Prefs.GetFloat("missing", 1.5f));
        Assert.False(Prefs.HasKey("missing"));
    }

    [Fact]
    public void Values_are_read_back_by_kind()
    {
        Prefs.SetInt("level", -12);
        Prefs.SetFloat("volume", 0.25f);
        Prefs.SetString("name", "名前");
        Assert.Equal(-12, Prefs.GetInt("level", 3));
        Assert.Equal(0.25f, Prefs.GetFloat("volume", 3f));
        Assert.Equal("名前", Prefs.GetString("name", "x"));

        // Writing under the key of an int replaces the int, type included.
        Prefs.SetString("level", "now a text"); // a key holds one value
        Assert.Equal("now a text", Prefs.GetString("level"));
    }

    [Fact]
    public void Deleted_keys_are_gone()
    {
        Prefs.SetInt("a", 1);
        Prefs.SetString("b", "2");
        Prefs.SetFloat("c", 3f);
        Prefs.DeleteKey("a");
        Assert.False(Prefs.HasKey("a"));
        Assert.True(Prefs.HasKey("b"));
        Assert.Equal(7, Prefs.GetInt("a", 7));

        Prefs.DeleteAll();
        Assert.False(Prefs.HasKey("b"));
        Assert.False(Prefs.HasKey("c"));
    }

    [Fact]
    public void Save_writes_the_store_and_a_reopened_store_reads_it_back()
    {
        Prefs.SetInt("level", 12);
        Prefs.SetFloat("volume", 0.5f);
        Prefs.SetString("deviceId", "abc_1");
        Prefs.SetInt("gone", 1);
        Prefs.DeleteKey("gone");
        Prefs.Save();
        Assert.True(File.Exists(Path.Combine(_dir, PrefsStore.FileName)));

        // Opens the same directory again, so the reads below depend on what Save wrote.
        PrefsStore.Open(_dir);
        Assert.Equal(12, Prefs.GetInt("level"));
        Assert.Equal(0.5f, Prefs.GetFloat("volume"));
        Assert.Equal("abc_1", Prefs.GetString("deviceId"));
        Assert.False(Prefs.HasKey("gone"));
    }
}

[Collection("Engine")]
public sealed class PrefsScriptTests
{
    [Fact]
    public void A_script_reads_every_good_preference_of_a_file_with_a_bad_entry()
    {
        // The bad entry stands between two good ones, so reading "name" shows that loading goes on
        // past it.
        const string prefs = """
            { "version": 1, "entries": {
              "coins": { "type": "int", "value": 250 },
              "broken": { "type": "int", "value": 1.5 },
              "name": { "type": "string", "value": "ann" } } }
            """;
        using var game = new HostFixture("""
            got = Game.Prefs.GetInt("coins", -1) .. " " .. Game.Prefs.GetString("name", "?") .. " " .. tostring(Game.Prefs.HasKey("broken"))
            function Update() end
            """, files: new() { ["PersistentData/prefs.json"] = prefs });
        game.Boot();
        var error = Assert.Single(game.Engine.Texts(LogLevel.Error));
        Assert.Contains("'broken' (1.5 is not a 32-bit integer)", error);
        // The fallbacks -1 and "?" would show here if a good entry were lost; the bad one leaves
        // no key at all.
        Assert.Equal("250 ann false", game.Host.luaenv.DoString("return got")[0]);
    }
}
