using System.Text.Json;
using LibVornNoLua;
using Vorn.Engine;

namespace Game;

/// <summary>
/// An encrypted script stored as a built-in resource: the file "&lt;path&gt;.luaasset" holds
/// {"encode": true, "data": "&lt;base64&gt;"}, the data XXTEA-encrypted with <see cref="scriptKeyText"/>
/// when <see cref="encode"/> is set. The content build makes these files.
/// </summary>
public sealed class LuaAsset : EngineObject
{
    public const string Extension = ".luaasset";

    /// <summary>
    /// The key of the encrypted scripts (12 ASCII characters, shared with the content build). Empty by
    /// default: the host sets it at start from the environment variable VORN_SCRIPT_KEY. Never log it.
    /// </summary>
    public static string scriptKeyText = "";

    /// <summary>Prefixes tried, in order, after the path itself.</summary>
    public static readonly string[] LuaSearchingPaths = ["lua/", "lua/utility/"];

    /// <summary>The data is encrypted.</summary>
    public bool encode = true;

    public byte[] data = [];

    /// <summary>Lets the built-in resources read ".luaasset" files. Called once by the host at start.</summary>
    public static void RegisterResourceReader() => BuiltinResources.RegisterReader(Extension, Read);

    private static LuaAsset Read(string path, byte[] json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            var asset = new LuaAsset { Name = path };
            if (root.TryGetProperty("encode", out var encode)) asset.encode = encode.GetBoolean();
            if (root.TryGetProperty("data", out var data)) asset.data = data.GetBytesFromBase64();
            return asset;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            Log.Error($"LuaAsset '{path}' is malformed: {e.Message}");
            return null;
        }
    }

    public static byte[] Require(string luapath) => Require(luapath, "", 0);

    /// <summary>
    /// The script source of a module ("ui.main" or "ui.main.lua"), looked up as the resource
    /// "ui/main.lua", then under each of <see cref="LuaSearchingPaths"/>; none when no prefix has it.
    /// </summary>
    public static byte[] Require(string luapath, string search = "", int retry = 0)
    {
        while (true)
        {
            if (string.IsNullOrEmpty(luapath)) return null;
            if (luapath.EndsWith(".lua", StringComparison.Ordinal)) luapath = luapath[..luapath.LastIndexOf(".lua", StringComparison.Ordinal)];
            var asset = BuiltinResources.Load<LuaAsset>(search + luapath.Replace('.', '/') + ".lua");
            var bytes = asset?.GetDecodeBytes();
            if (bytes is not null) return bytes;
            if (retry >= LuaSearchingPaths.Length) return null;
            search = LuaSearchingPaths[retry];
            retry++;
        }
    }

    /// <summary>The script source; none when the key does not fit the data.</summary>
    public byte[] GetDecodeBytes() => encode ? XXTEA.Decrypt(data, scriptKeyText) : data;
}
