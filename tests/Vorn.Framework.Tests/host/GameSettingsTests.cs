/*
 * Checks how GameSettings turns a game.json into settings, in two stages. Load parses the file and
 * throws InvalidDataException for text or types it cannot read, with the full path and line in the
 * message; Apply then judges the values and throws with the bare file name instead. The tests
 * write their JSON through Write into a temporary folder and hand that folder to Load. Log sinks
 * and content keys are static state, so the class sits in the Engine collection, whose tests xUnit
 * runs one after another, and the tests that set them undo it in a finally block.
 */
using Game;
using Vorn.Engine;

namespace Vorn.Framework.Tests;

/// <summary>game.json mistakes a developer can find: the line of a bad value (counted from 1), and unknown keys with the nearest known one.</summary>
[Collection("Engine")]
public sealed class GameSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees a file that
    /// another one wrote.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("vorn-settings-").FullName;

    public void Dispose()
    {
        // A folder that cannot be deleted for an I/O reason must not turn a passed test into a
        // failed one; other exceptions still surface.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Overwrites the file of an earlier call, so one test can load several versions in turn. The
    /// returned path is the one Load puts at the start of its messages.
    /// </summary>
    private string Write(string json)
    {
        File.WriteAllText(Path.Combine(_dir, GameSettings.FileName), json);
        return Path.Combine(_dir, GameSettings.FileName);
    }

    [Theory]
    [InlineData("{\n  \"product\": \"P\",\n  \"width\": \"wide\"\n}", ":3: malformed settings (key 'width'): The JSON value could not be converted to System.Int32.")]
    [InlineData("{\n  \"product\": \"P\"\n  \"height\": 5\n}", ":3: malformed settings: '\"' is invalid after a value. Expected either ',', '}', or ']'.")]
    [InlineData("// a comment\n{\n\n  \"version\": [1]\n}", ":4: malformed settings (key 'version'): The JSON value could not be converted to System.String.")]
    [InlineData("{ \"width\": 5.5 }", ":1: malformed settings (key 'width'): The JSON value could not be converted to System.Int32.")]
    [InlineData("{\n\"height\": null }", ":2: malformed settings (key 'height'): The JSON value could not be converted to System.Int32.")]
    [InlineData("[1]", ":1: malformed settings: The JSON value could not be converted to Game.GameSettings.")]
    [InlineData("{ \"width\": 5 } x", ":1: malformed settings: 'x' is invalid after a single JSON value. Expected end of data.")]
    [InlineData("{ \"renderFeatures\": {} }", ":1: malformed settings (key 'renderFeatures'): The JSON value could not be converted to System.Collections.Generic.List`1[LibVorn.RenderFeatureSettings].")]
    [InlineData("{ \"renderFeatures\": [\n  null,\n  5 ] }", ":3: malformed settings (key 'renderFeatures[1]'): The JSON value could not be converted to LibVorn.RenderFeatureSettings.")]
    [InlineData("{ \"renderFeatures\": [ { \"feature\": 5 } ] }", ":1: malformed settings (key 'renderFeatures[0].feature'): The JSON value could not be converted to LibVorn.RenderFeatureSettings.")]
    public void A_malformed_file_is_named_with_its_line(string json, string expected)
    {
        var path = Write(json);
        var e = Assert.Throws<InvalidDataException>(() => GameSettings.Load(_dir));
        // Compared whole, not by its start, so that nothing the JSON reader adds to its own
        // message can slip through at the end.
        Assert.Equal(path + expected, e.Message);
        Assert.DoesNotContain("LineNumber", e.Message); // the reader's own count starts at 0
    }

    /// <summary>
    /// Covers input that Load takes without throwing: null values, nested unknown objects and
    /// lists, a repeated key, and a file that is only the word null.
    /// </summary>
    [Fact]
    public void Values_of_every_shape_are_read_and_what_is_not_known_is_skipped()
    {
        Write("""
            {
              "product": null,
              "extra": { "width": 1, "list": [ { "height": 2 } ] },
              "height": 700,
              "renderFeatures": [ { "feature": "Bloom", "shader": "fx/bloom", "strength": [ 1 ] }, null, { } ],
              "height": 710
            }
            """);
        var s = GameSettings.Load(_dir);
        Assert.Null(s.Product);
        // The "width" and "height" nested in "extra" must not leak into the settings: width stays
        // at its default of 540 rather than becoming 1.
        Assert.Equal((540, 710), (s.Width, s.Height)); // the last of a repeated key counts
        Assert.Equal(3, s.RenderFeatures.Count);
        Assert.Equal(("Bloom", "fx/bloom"), (s.RenderFeatures[0].Feature, s.RenderFeatures[0].Shader));
        // A null entry keeps its place in the list, so code that walks RenderFeatures has to
        // expect null elements.
        Assert.Null(s.RenderFeatures[1]);
        Assert.Equal((null, null), (s.RenderFeatures[2].Feature, s.RenderFeatures[2].Shader));
        Assert.Equal(4, s.KeyLines["height"]); // the line of its first appearance

        Write("null");
        // A file holding just null yields a settings object with the defaults, not a null
        // reference.
        Assert.Equal(new GameSettings().Product, GameSettings.Load(_dir).Product);
    }

    /// <summary>
    /// These values have the right JSON type, so Load accepts them: 300 is a valid integer and is
    /// refused only by the range check in Apply. The line comes from the position of the key that
    /// Load remembered.
    /// </summary>
    [Theory]
    [InlineData("{\n  \"product\": \"P\",\n  \"codeKey\": 300\n}", "game.json:3: codeKey must be 0..255")]
    [InlineData("{ \"reportHost\": \"no host\" }", "game.json:1: reportHost 'no host' is not a host name")]
    [InlineData("{ \"width\": 0 }", "game.json:1: width must be above 0 (pixels)")]
    public void A_bad_value_names_the_line_of_its_key(string json, string expected)
    {
        Write(json);
        var settings = GameSettings.Load(_dir);
        var e = Assert.Throws<InvalidDataException>(settings.Apply);
        Assert.Equal(expected, e.Message);
    }

    /// <summary>
    /// Key names are matched with case, so "Product" counts as unknown although it differs from
    /// "product" in one letter only. The comment line and the comma before the closing brace are
    /// both accepted.
    /// </summary>
    [Fact]
    public void Unknown_keys_are_warnings_naming_the_nearest_known_key_and_the_rest_is_read()
    {
        var path = Write("""
            {
              // the window
              "widht": 600,
              "height": 700,
              "Product": "Typo",
              "antialiasing": 4,
              "reportHost": "report.example",
            }
            """);
        var warnings = new List<string>();
        // The sink hears the whole engine's log, so it keeps only warnings that begin with this
        // file's path. The lock guards the list in case a message is logged from another thread.
        Log.Sink sink = (level, text) => { if (level == LogLevel.Warning && text.StartsWith(path)) lock (warnings) warnings.Add(text); };
        Log.AddSink(sink);
        GameSettings settings;
        // The sink is registered globally and has to go even when Load throws, or it would go on
        // collecting during later tests.
        try { settings = GameSettings.Load(_dir); }
        finally { Log.RemoveSink(sink); }

        Assert.Equal(
        [
            path + ":3: unknown key 'widht' is ignored (the nearest known key is 'width')",
            path + ":5: unknown key 'Product' is ignored (the nearest known key is 'product')",
            path + ":6: unknown key 'antialiasing' is ignored (the nearest known key is 'antiAliasing')",
        ], warnings);
        Assert.Equal(700, settings.Height);
        Assert.Equal(540, settings.Width); // the misspelt key kept the default
        Assert.Equal("report.example", settings.ReportHost);
    }

    [Fact]
    public void Keys_in_the_file_are_read_and_the_others_keep_their_defaults()
    {
        Write("""
            {
              "product": "Tiles",
              "codeKey": 7,
              "height": 800,
            }
            """);
        var s = GameSettings.Load(_dir);
        var defaults = new GameSettings();
        Assert.Equal(("Tiles", 7, 800), (s.Product, s.CodeKey, s.Height));
        // Comparing with a fresh object proves that absent keys are left alone; the literals in
        // the next assertion pin the defaults themselves, so changing one has to be done here as
        // well.
        Assert.Equal((defaults.Company, defaults.Version, defaults.ReportHost, defaults.TransHost, defaults.CrashAppId, defaults.Width, defaults.LuaMemoryLimit),
            (s.Company, s.Version, s.ReportHost, s.TransHost, s.CrashAppId, s.Width, s.LuaMemoryLimit));
        Assert.Equal(("Vorn", "report.invalid", "", 540, GameSettings.DefaultLuaMemoryLimit),
            (defaults.Company, defaults.ReportHost, defaults.TransHost, defaults.Width, defaults.LuaMemoryLimit));
    }

    [Fact]
    public void The_window_keys_are_read_and_the_title_falls_back_to_the_product()
    {
        Write("""{ "product": "Tiles", "title": "Tiles of the North", "icon": "art/icon.png", "resizable": false, "fullscreen": true }""");
        var s = GameSettings.Load(_dir);
        Assert.Equal(("Tiles of the North", "art/icon.png", false, true), (s.WindowTitle, s.Icon, s.Resizable, s.Fullscreen));
        // No Title is set on this object, so WindowTitle has to come from Product.
        var defaults = new GameSettings { Product = "Tiles" };
        Assert.Equal(("Tiles", true, false), (defaults.WindowTitle, defaults.Resizable, defaults.Fullscreen));
        Write("""{ "resizable": "no" }""");
        Assert.Contains("(key 'resizable'): The JSON value could not be converted to System.Boolean.", Assert.Throws<InvalidDataException>(() => GameSettings.Load(_dir)).Message);
    }

    /// <summary>
    /// A null in the second column means the icon is accepted. The path is judged after its dots
    /// are resolved: "art/../icon.png" ends inside the folder and passes, though no art folder
    /// exists.
    /// </summary>
    [Theory]
    [InlineData("icon.png", null)]
    [InlineData("art/../icon.png", null)]
    [InlineData("../outside.png", "must be a path inside the game's folder")]
    [InlineData("/etc/icon.png", "must be a path inside the game's folder")]
    [InlineData("icon.jpg", "must be a PNG file (.png)")]
    [InlineData("missing.png", "not found in")]
    public void The_icon_must_be_a_png_inside_the_game_folder(string icon, string refused)
    {
        File.WriteAllBytes(Path.Combine(_dir, "icon.png"), [0x89, (byte)'P', (byte)'N', (byte)'G']);
        File.WriteAllBytes(Path.Combine(_dir, "icon.jpg"), [0xff, 0xd8]);
        // The file really exists beside the game's folder, so the refusal of "../outside.png" is
        // about where it lies, not about a missing file. In the same way icon.jpg exists and fails
        // on its extension.
        File.WriteAllBytes(Path.Combine(Path.GetDirectoryName(_dir)!, "outside.png"), [0x89]);
        Write($$"""{ "icon": "{{icon}}" }""");
        var s = GameSettings.Load(_dir);
        if (refused is null) Assert.Equal(Path.Combine(_dir, "icon.png"), s.IconFile(_dir));
        else Assert.Contains(refused, Assert.Throws<InvalidDataException>(() => s.IconFile(_dir)).Message);
    }

    [Fact]
    public void Content_public_keys_are_one_text_or_a_list_and_a_bad_one_names_its_line()
    {
        var a = new TestSigner().Public;
        var b = new TestSigner().Public;
        try
        {
            Write($$"""{ "contentPublicKey": "{{a.Text}}" }""");
            GameSettings.Load(_dir).Apply();
            Assert.Equal([a.Id], LibVornNoLua.ContentTrust.Keys.Select(k => k.Id));
            Write($$"""{ "contentPublicKey": [ "{{a.Text}}", "{{b.Text}}" ] }""");
            // The second Apply replaces the key set earlier: adding to it would list the first key
            // twice.
            GameSettings.Load(_dir).Apply();
            Assert.Equal([a.Id, b.Id], LibVornNoLua.ContentTrust.Keys.Select(k => k.Id));

            var path = Write("{\n  \"contentPublicKey\": [ \"AAAA\" ]\n}");
            var e = Assert.Throws<InvalidDataException>(() => GameSettings.Load(_dir).Apply());
            // "AAAA" is valid Base64: four characters of 6 bits make 24 bits, hence the 3 bytes in
            // the message.
            Assert.Equal("game.json:2: 'AAAA' is not a content public key: 3 bytes, not 32", e.Message);
            Write("{ \"contentPublicKey\": 5 }");
            // A number is neither a text nor a list, so Load refuses it before Apply is reached.
            Assert.Throws<InvalidDataException>(() => GameSettings.Load(_dir));
        }
        finally { LibVornNoLua.ContentTrust.SetKeys(null); }
    }
}
