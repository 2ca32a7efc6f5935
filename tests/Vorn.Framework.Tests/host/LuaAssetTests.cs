/*
 * Checks how LuaAsset.Require turns a module name into script bytes, using JSON asset files under
 * a mounted resource root. A test writes its assets into a temporary folder with Write or
 * WriteRaw, mounts the folder, and then calls Require, in that order. The key text, the mounted
 * root and the log sinks are static state: the constructor sets the key and adds a sink, and
 * Dispose restores what was saved.
 */
using System.Text;
using Game;
using LibVornNoLua;
using Vorn.Engine;

namespace Vorn.Framework.Tests;

/// <summary>
/// xUnit does not run classes of the same collection in parallel, which matters here because the
/// tests change static state.
/// </summary>
[Collection("Engine")]
public sealed class LuaAssetTests : IDisposable
{
    private const string Key = "k3y-for-test";
    private readonly string _root = Directory.CreateTempSubdirectory("vorn-luaasset-").FullName;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the key text from before
    /// the test key replaces it.
    /// </summary>
    private readonly string _savedKey = LuaAsset.scriptKeyText;
    private readonly string _savedRoot = BuiltinResources.Root;
    private readonly List<string> _errors = new();
    private readonly Log.Sink _sink;

    public LuaAssetTests()
    {
        LuaAsset.RegisterResourceReader();
        LuaAsset.scriptKeyText = Key;
        _sink = (level, text) => { if (level == LogLevel.Error) lock (_errors) _errors.Add(text); };
        Log.AddSink(_sink);
    }

    public void Dispose()
    {
        Log.RemoveSink(_sink);
        LuaAsset.scriptKeyText = _savedKey;
        // A saved root is mounted again before the temporary folder is deleted, so that resources
        // do not stay pointed at a folder that is gone.
        if (_savedRoot != "") BuiltinResources.Mount(_savedRoot);
        Directory.Delete(_root, true);
    }

    /// <summary>Writes the resource file of <paramref name="resourcePath"/> holding <paramref name="source"/>.</summary>
    private void Write(string resourcePath, string source, bool encode = true, string key = Key)
    {
        var bytes = Encoding.UTF8.GetBytes(source);
        if (encode) bytes = XXTEA.Encrypt(bytes, key);
        // With two dollar signs only double braces interpolate, so the single ones are JSON text.
        // Base64 has no character that JSON must escape. The flag follows the encode argument, so
        // it always matches how the data was made.
        WriteRaw(resourcePath, $$"""{"encode": {{(encode ? "true" : "false")}}, "data": "{{Convert.ToBase64String(bytes)}}"}""");
    }

    /// <summary>
    /// Takes the JSON unchecked, so tests can store malformed files. The folders are created first
    /// because WriteAllText does not make them.
    /// </summary>
    private void WriteRaw(string resourcePath, string json)
    {
        var file = Path.Combine(_root, resourcePath + LuaAsset.Extension);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }

    /// <summary>
    /// Passes null through, so that a Require that finds nothing can be compared without GetString
    /// throwing.
    /// </summary>
    private static string Text(byte[] bytes) => bytes is null ? null : Encoding.UTF8.GetString(bytes);

    [Theory]
    [InlineData("ui/main.lua")]
    [InlineData("lua/ui/main.lua")]
    [InlineData("lua/utility/ui/main.lua")]
    public void A_module_is_found_under_each_search_prefix(string resourcePath)
    {
        Write(resourcePath, "return 'found'");
        BuiltinResources.Mount(_root);
        // The dots become folder separators and the ".lua" ending is optional: both names lead to
        // ui/main.lua.
        Assert.Equal("return 'found'", Text(LuaAsset.Require("ui.main.lua")));
        Assert.Equal("return 'found'", Text(LuaAsset.Require("ui.main")));
    }

    [Fact]
    public void The_path_itself_comes_first_then_the_prefixes_in_order()
    {
        // Each copy holds a different text, so the result tells which location won.
        Write("ui/main.lua", "root");
        Write("lua/ui/main.lua", "lua");
        Write("lua/utility/ui/main.lua", "utility");
        BuiltinResources.Mount(_root);
        Assert.Equal("root", Text(LuaAsset.Require("ui.main.lua")));

        // With the first choice gone, lua/ and lua/utility/ both still hold the module, and lua/
        // must win.
        File.Delete(Path.Combine(_root, "ui/main.lua" + LuaAsset.Extension));
        BuiltinResources.Mount(_root);
        Assert.Equal("lua", Text(LuaAsset.Require("ui.main.lua")));
    }

    [Fact]
    public void A_module_that_no_prefix_holds_gives_none()
    {
        Write("other/main.lua", "x");
        Write("lua/lua/ui/main.lua", "x"); // a prefix is used once, not stacked
        BuiltinResources.Mount(_root);
        Assert.Null(LuaAsset.Require("ui.main.lua"));
        Assert.Null(LuaAsset.Require("ui.main.lua", "", 2)); // only the path itself is left to try
        // An empty or null name gives null and no exception.
        Assert.Null(LuaAsset.Require(""));
        Assert.Null(LuaAsset.Require(null));
    }

    [Fact]
    public void A_given_search_prefix_and_retry_continue_from_there()
    {
        Write("ui/main.lua", "root");
        Write("lua/utility/ui/main.lua", "utility");
        BuiltinResources.Mount(_root);
        // Starting at "lua/" with retry 1 passes over the copy in the root. There is no
        // lua/ui/main.lua, so the search moves on to lua/utility/.
        Assert.Equal("utility", Text(LuaAsset.Require("ui.main", "lua/", 1)));
    }

    [Fact]
    public void An_asset_the_key_does_not_open_is_skipped_for_the_next_prefix()
    {
        Write("ui/main.lua", "wrong key", key: "another-key!");
        Write("lua/ui/main.lua", "right key");
        BuiltinResources.Mount(_root);
        Assert.Equal("right key", Text(LuaAsset.Require("ui.main.lua")));
        // A wrong key gives null, not garbled text, and that lets Require tell the failure and try
        // the next prefix.
        Assert.Null(BuiltinResources.Load<LuaAsset>("ui/main.lua").GetDecodeBytes());
    }

    [Fact]
    public void Unencrypted_data_is_returned_as_it_is()
    {
        Write("plain.lua", "return 1", encode: false);
        BuiltinResources.Mount(_root);
        var asset = BuiltinResources.Load<LuaAsset>("plain.lua");
        Assert.False(asset.encode);
        Assert.Equal("return 1", Text(asset.GetDecodeBytes()));
        Assert.Equal("return 1", Text(LuaAsset.Require("plain")));
    }

    [Fact]
    public void A_new_asset_is_marked_encrypted_and_an_absent_flag_reads_as_encrypted()
    {
        Assert.True(new LuaAsset().encode);
        var bytes = XXTEA.Encrypt("return 2"u8.ToArray(), Key);
        // Without the flag the new object's default of true stands, so the data is still
        // decrypted.
        WriteRaw("noflag.lua", $$"""{"data": "{{Convert.ToBase64String(bytes)}}"}""");
        BuiltinResources.Mount(_root);
        Assert.Equal("return 2", Text(LuaAsset.Require("noflag")));
    }

    /// <summary>
    /// The cases are text that is no JSON, a flag of the wrong type, data that is not base64, and
    /// an array in place of the object.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("""{"encode": "yes", "data": ""}""")]
    [InlineData("""{"encode": false, "data": "***"}""")]
    [InlineData("[1, 2]")]
    public void A_malformed_file_is_logged_and_read_as_absent(string json)
    {
        WriteRaw("bad.lua", json);
        BuiltinResources.Mount(_root);
        Assert.Null(LuaAsset.Require("bad"));
        Assert.Contains(_errors, e => e.Contains("bad.lua"));
        // The logged error must name the file but must not give away the key text.
        Assert.DoesNotContain(_errors, e => e.Contains(Key));
    }
}
