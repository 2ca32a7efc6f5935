using System.Text;
using LibVorn;
using LibVornNoLua;
using Vorn.Engine;

namespace Game;

/// <remarks>
/// The script loaders that answer every <c>require</c>: from the built-in resources while
/// <see cref="isLoadFromResources"/> is set, otherwise from the project's script files (file asset
/// models) or from the scrambled script bundle (bundle models). A module that is not found gives a
/// chunk that raises "Load lua[name] not exist!", so a loader never declines.
/// </remarks>
public sealed partial class GameMain
{
    public const string ScriptFolder = "Assets/Game/lua/";
    public const string ScriptBundle = "assets/game/luar";
    public const string ScriptBundleFolder = "Assets/Game/luar/";

    public static byte[] CustomLoader_File(ref string filename)
        => isLoadFromResources ? LoaderHelper_Resources(filename) : LoaderHelper_File(filename);

    public static byte[] CustomLoader_Bundle(ref string filename)
        => isLoadFromResources ? LoaderHelper_Resources(filename) : LoaderHelper_Bundle(filename);

    /// <summary>The module name with "." as "/": ui.login.view is ui/login/view.</summary>
    public static string MapPath(string filename) => filename.Replace('.', '/');

    public static byte[] LoaderHelper_Resources(string filename)
    {
        var asset = BuiltinResources.Load<TextAsset>(MapPath(filename));
        return asset is not null ? asset.Bytes : LoaderError(filename, $"Resources/{MapPath(filename)}.* (the built-in resources)");
    }

    public static byte[] LoaderHelper_File(string filename)
    {
        string path = ScriptFolder + MapPath(filename) + ".lua";
        return File.Exists(path) ? File.ReadAllBytes(path) : LoaderError(filename, path + " (the project's script files)");
    }

    public static byte[] LoaderHelper_Bundle(string filename)
    {
        string assetName = ScriptBundleFolder + MapPath(filename) + ".bytes";
        if (AssetMgr.AssetLoadSync(ScriptBundle, assetName, typeof(TextAsset), false) is not TextAsset asset)
            return LoaderError(filename, $"{assetName} in the script bundle {ScriptBundle}");
        byte[] bytes = (byte[])asset.Bytes.Clone();
        UtilNoLua.LuaCodeDecrypt(ref bytes, 0, 0);
        return bytes;
    }

    /// <summary>The not-found chunk: raises "Load lua[name] not exist!" when run.</summary>
    public static byte[] LoaderError(string filename)
        => Encoding.UTF8.GetBytes(string.Format("error('Load lua[{0}] not exist!')", QuoteSafe(filename)));

    /// <summary>The not-found chunk with a second line naming where the loader looked: "searched: …".</summary>
    public static byte[] LoaderError(string filename, string searched)
        => Encoding.UTF8.GetBytes(string.Format("error('Load lua[{0}] not exist!\\nsearched: {1}')", QuoteSafe(filename), QuoteSafe(searched)));

    // A name holding a quote or a backslash must not turn the chunk into a syntax error.
    private static string QuoteSafe(string s) => s.Replace("\\", "\\\\").Replace("'", "\\'").Replace("\n", "\\n").Replace("\r", "\\r");
}
