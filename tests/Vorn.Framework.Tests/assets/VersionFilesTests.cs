/*
 * Checks the path a bundle takes from a line of the version list to a file name on disk: parsing,
 * refusal of names that leave the folder, the key made from a script name, the lead-in length, and
 * the hash. The last test covers the folders that PathMgr hands out in development and in a
 * player. AssetMgr and PathMgr keep static state, so tests that set it call ResetForTests first
 * and again when done. An EngineFixture supplies the temporary root and collects the log lines
 * that the error tests read back.
 */
using LibVorn;
using LibVornNoLua;
using Vorn.Engine;

namespace Vorn.Framework.Tests;

/// <summary>
/// Classes in one xunit collection run one after another, which the static state of AssetMgr needs:
/// two such classes side by side would overwrite each other's versions and overrides.
/// </summary>
[Collection("Engine")]
public sealed class VersionFilesTests
{
    private static Dictionary<string, AssetMgr.VersionInfo> Parse(string text) => AssetMgr.ParseVersionList(new TextAsset("list", System.Text.Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// Turns the table into one comparable string: key "a", hash "x" and size 5 give "a=x/5", and
    /// an empty table gives "". Entries appear in the table's own order, so the expected strings
    /// pin that too.
    /// </summary>
    private static string Show(Dictionary<string, AssetMgr.VersionInfo> t) => string.Join(" ", t.Select(e => $"{e.Key}={e.Value.hash}/{e.Value.size}"));

    [Theory]
    [InlineData("a#x#5\nb#y#6", "a=x/5")]                       // a last line without a line feed is ignored
    [InlineData("a#x#5\njunk\nb#y#6\n", "a=x/5")]               // reading stops at the first line without two "#"
    [InlineData("a##7\n", "a=/7")]                               // an empty hash is accepted
    [InlineData("a#x#5\r\nb#y#6\r\n", "a=x/5 b=y/6")]           // CR LF parses like LF
    [InlineData("a#x# 12 \nb#y#-3\n", "a=x/12 b=y/-3")]         // white space around the size, a sign
    [InlineData("#h#1\n", "=h/1")]                               // an empty name
    [InlineData("a#x\n#5\n", "")]                                 // the second "#" is past the line feed
    [InlineData("", "")]
    [InlineData("assets/game/luar.ab#0a1b2c3d#640\n", "assets/game/luar.ab=0a1b2c3d/640")]
    public void A_version_list_parses_line_by_line_and_stops_at_the_first_broken_line(string text, string expected)
        => Assert.Equal(expected, Show(Parse(text)));

    [Theory]
    [InlineData("a#x#5#\n", "size")]     // a third "#" in the size field
    [InlineData("a#x#five\n", "size")]
    [InlineData("a#x#99999999999\n", "size")]
    [InlineData("a#x#1\nb#y#2\na#z#3\n", "listed twice")]
    public void A_bad_size_or_a_key_listed_twice_is_logged_and_raised(string text, string what)
    {
        using var engine = new EngineFixture();
        var e = Record.Exception(() => Parse(text));
        // 99999999999 does not fit an int, yet OverflowException is neither of these two types, so
        // an oversized size has to surface as one of them, just like "five".
        Assert.True(e is FormatException or ArgumentException, e?.ToString());
        Assert.Contains(what, e.Message);
        Assert.Contains(engine.Texts(LogLevel.Error), l => l.StartsWith("ParseVersionList fail: list.txt line") && l.Contains(what));
    }

    [Theory]
    [InlineData("../../evil.ab#00000000#1\n")]
    [InlineData("assets/x.ab#/../../../etc#1\n")]
    [InlineData("/etc/evil.ab#00000000#1\n")]
    [InlineData("assets\\evil.ab#00000000#1\n")]
    [InlineData("C:/evil.ab#00000000#1\n")]
    public void A_name_that_would_leave_the_folder_is_refused_with_an_error_line_and_left_out(string evil)
    {
        using var engine = new EngineFixture();
        // Good lines stand on both sides of the refused one: a refusal drops its own line and
        // reading goes on, unlike a broken line, which ends the list.
        var t = Parse("good.ab#11111111#1\n" + evil + "after.ab#22222222#2\n");
        Assert.Equal("good.ab=11111111/1 after.ab=22222222/2", Show(t));
        Assert.Contains(engine.Texts(LogLevel.Error), l => l.StartsWith("Refused bundle name"));
    }

    [Fact]
    public void At_most_one_hundred_thousand_entries_are_read()
    {
        var sb = new System.Text.StringBuilder();
        // Writes keys k0 to k100004, five more than the limit, so k99999 is the last one kept and
        // k100000 the first one dropped.
        for (int i = 0; i < 100_005; i++) sb.Append("k").Append(i).Append("#h#1\n");
        var t = Parse(sb.ToString());
        Assert.Equal(100_000, t.Count);
        Assert.True(t.ContainsKey("k99999"));
        Assert.False(t.ContainsKey("k100000"));
    }

    [Theory]
    [InlineData("Assets/Game/LuaR", "assets/game/luar.ab")]
    [InlineData("UI/Hero", "ui/hero.ab")]
    [InlineData(null, ".ab")]
    public void A_script_name_becomes_its_bundle_key(string name, string key) => Assert.Equal(key, BundlePaths.ToKey(name));

    [Theory]
    [InlineData("version.ab", 3ul)]
    [InlineData("streamingassets.ab", 3ul)]
    [InlineData("assets/game/luar.ab_0a1b2c3d", 1ul)]
    [InlineData("a/b/c", 2ul)]
    [InlineData("", 1ul)]
    [InlineData("abc", 4ul)]
    public void The_lead_in_length_comes_from_the_file_name(string realName, ulong offset)
    {
        // The cases all fit the name's length modulo 4, plus 1: "version.ab" has 10 characters, so
        // 2 + 1 = 3, and the empty name gives 0 + 1 = 1.
        Assert.Equal(offset, AssetLoaderApp.GetOffset(realName));
        // The helper that writes test bundles works the length out separately; if the two
        // disagreed, bundles made by the tests would be opened at the wrong byte.
        Assert.Equal((int)offset, TestContent.LeadIn(realName));
    }

    [Fact]
    public void An_item_is_named_key_and_hash_when_listed_and_by_its_bare_key_otherwise()
    {
        using var engine = new EngineFixture();
        AssetMgr.ResetForTests();
        var mgr = AssetMgr.Instance;
        mgr.bundleVersions["assets/game/luar.ab"] = new AssetMgr.VersionInfo { hash = "0a1b2c3d", size = 640 };
        var listed = new AssetBundleItem { bundleName = BundlePaths.ToKey("Assets/Game/LuaR") };
        var unlisted = new AssetBundleItem { bundleName = "assets/other.ab" };
        mgr.SetBundleVersion(listed);
        mgr.SetBundleVersion(unlisted);
        // The listed item gets key, "_" and hash. The unlisted one keeps its bare key with an
        // empty hash and size 0, not null.
        Assert.Equal(("assets/game/luar.ab_0a1b2c3d", "0a1b2c3d", 640), (listed.realName, listed.hash, listed.size));
        Assert.Equal(1ul, AssetLoaderApp.GetOffset(listed.realName));
        Assert.Equal(("assets/other.ab", "", 0), (unlisted.realName, unlisted.hash, unlisted.size));
        AssetMgr.ResetForTests();
    }

    [Fact]
    public void The_bundle_hash_skips_the_lead_in_and_222_bytes_and_formats_the_first_digest_word()
    {
        using var engine = new EngineFixture();
        string dir = Path.Combine(engine.Root, "h");
        Directory.CreateDirectory(dir);
        // MD5("abc") begins 90 01 50 98: the number is 0x98500190.
        var abc = Path.Combine(dir, "abc");
        // The layout is 3 bytes of lead-in, 222 skipped bytes, then "abc", so only "abc" reaches
        // the digest.
        File.WriteAllBytes(abc, [.. new byte[3 + 222], .. "abc"u8]);
        // The lead-in follows the name given as second argument, not the file on disk: a file
        // called "abc" would mean 4 bytes and a different digest.
        Assert.Equal("98500190", AssetLoaderApp.BundleHash(abc, "version.ab")); // lead-in 3
        // Nothing past the skipped bytes: the digest of no bytes, d41d8cd9...
        var shortFile = Path.Combine(dir, "short");
        File.WriteAllBytes(shortFile, new byte[100]);
        Assert.Equal("d98c1dd4", AssetLoaderApp.BundleHash(shortFile, "x"));
        // Assert.Throws wants exactly this type, so a FileNotFoundException, though derived from
        // IOException, would fail here.
        Assert.Throws<IOException>(() => AssetLoaderApp.BundleHash(Path.Combine(dir, "missing"), "x"));
    }

    [Fact]
    public void Development_keeps_the_folders_in_the_game_folder_and_a_player_in_its_persistent_data()
    {
        using (var dev = new EngineFixture(development: true))
        {
            AssetMgr.ResetForTests();
            AssetMgr.developmentModelOverride = 1;
            string root = dev.Root.Replace('\\', '/');
            Assert.Equal(root + "/StreamingAssets/", PathMgr.GetInsidePath());
            Assert.Equal(root + "/outside/main/", PathMgr.GetOutsidePath());
            Assert.Equal(root + "/outside/cache/", PathMgr.GetCachePath());
            Assert.Equal(PathMgr.GetOutsidePath(), PathMgr.GetOutsidePath()); // fixed at first use

            // The paths were fixed by the calls above; without this reset the new model would not
            // show in GetInsidePath.
            AssetMgr.ResetForTests();
            AssetMgr.developmentModelOverride = 0;
            Assert.Equal(root + "/", PathMgr.GetInsidePath()); // the project's folder with a file model
            Assert.Null(AssetMgr.assetLoader);
        }
        AssetMgr.ResetForTests();
        using (var player = new EngineFixture(development: false))
        {
            string data = Application.DataFolder.Replace('\\', '/');
            Assert.Equal(data + "/main/", PathMgr.GetOutsidePath());
            Assert.Equal(data + "/cache/", PathMgr.GetCachePath());
            Assert.Equal(1, AssetMgr.GetAssetModel());
            Assert.IsType<AssetLoaderApp>(AssetMgr.assetLoader);
        }
        AssetMgr.ResetForTests();
        Assert.Equal("/a/b", PathMgr.GetParent("/a/b/c"));
        // A trailing slash does not count as a level: both forms of the path have the same parent.
        Assert.Equal("/a/b", PathMgr.GetParent("/a/b/c/"));
    }
}
