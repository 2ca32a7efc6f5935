using System.Text;
using LibVorn;
using LibVornNoLua;
using Vorn.Engine;
using Vorn.Lua;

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
        if (asset is not null) return asset.Bytes;
        string near = Nearest(MapPath(filename), BuiltinResources.Paths, key =>
            "Resources/" + Path.GetRelativePath(BuiltinResources.Root, BuiltinResources.FindFile(key) ?? key).Replace('\\', '/'));
        return LoaderError(filename, $"Resources/{MapPath(filename)}.* (the built-in resources){near}");
    }

    public static byte[] LoaderHelper_File(string filename)
    {
        string path = ScriptFolder + MapPath(filename) + ".lua";
        if (File.Exists(path)) return File.ReadAllBytes(path);
        var scripts = Directory.Exists(ScriptFolder)
            ? Directory.EnumerateFiles(ScriptFolder, "*.lua", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(ScriptFolder, f).Replace('\\', '/')[..^4]).Take(10_000).ToList()
            : [];
        string near = Nearest(MapPath(filename), scripts, m => ScriptFolder + m + ".lua");
        return LoaderError(filename, path + " (the project's script files)" + near);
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

    /// <summary>
    /// "; did you mean Resources/Main.lua?" for a module path with a near match among <paramref name="paths"/>
    /// (another case, a misspelling, the same file in a folder); "" when there is none.
    /// </summary>
    private static string Nearest(string wanted, IEnumerable<string> paths, Func<string, string> shown)
    {
        var all = paths.ToList();
        int depth = wanted.Count(c => c == '/');
        var near = NearestNames.Of(wanted, all).Where(p => p.Count(c => c == '/') == depth).ToList(); // not a folder's name for a file in it
        near.AddRange(all.Where(p => p.EndsWith("/" + wanted, StringComparison.OrdinalIgnoreCase)));
        var names = near.Distinct().Take(3).Select(shown).ToList();
        return names.Count == 0 ? "" : "; did you mean " + string.Join(" or ", names) + "?";
    }

    // A name holding a quote or a backslash must not turn the chunk into a syntax error.
    private static string QuoteSafe(string s) => s.Replace("\\", "\\\\").Replace("'", "\\'").Replace("\n", "\\n").Replace("\r", "\\r");
}
