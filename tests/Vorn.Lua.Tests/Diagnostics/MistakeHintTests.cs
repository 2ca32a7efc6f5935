/*
 * Checks what a script author is told after misspelling a bound name. The first test calls the
 * nearest-name search directly; the others run Lua snippets through a script state and compare the
 * exact wording. Reads and writes behave differently: an unknown read gives nil and at most
 * reports to a receiver, while an unknown write raises a Lua error. Tests of the reports build
 * their own binding table through EnvTelling, since the receiver is part of the table's options;
 * the rest use the fixtures' shared table, which has none.
 */
using Vorn.Lua.Tests.Fixtures;

namespace Vorn.Lua.Tests.Diagnostics;

/// <summary>A misspelt name is named, with the nearest names the script could have meant.</summary>
public class MistakeHintTests
{
    [Theory]
    [InlineData("SpriteRender", "SpriteRenderer,Sprite,SpriteMask,Text", "SpriteRenderer")]
    [InlineData("Contnet", "Content,Color,Font", "Content")]            // two letters swapped
    [InlineData("content", "Content,Context", "Content")]               // case only, before one edit
    [InlineData("LeftArrow", "Left,Right,LeftShift,Up", "Left")]         // a longer name that starts with a real one
    [InlineData("main.lau", "main.lua,game.json", "main.lua")]
    [InlineData("Colour", "Color,Collider", "Color")]
    [InlineData("Zebra", "Content,Color,Font", "")]                     // nothing near: no hint
    [InlineData("ab", "ba,abc,xy", "ba,abc")]                           // ties are all kept
    public void The_nearest_names(string name, string candidates, string expected)
    {
        var near = NearestNames.Of(name, candidates.Split(','));
        // The order of the result counts too: "ab" must give "ba" before "abc", as the candidates
        // list them. The empty case is handled apart because splitting an empty string gives one
        // empty entry, not an empty array.
        Assert.Equal(expected.Length == 0 ? [] : expected.Split(','), near);
    }

    /// <summary>
    /// Gives a state together with the list its reports land in. The list fills while scripts run,
    /// so read it after DoString; the caller disposes the state.
    /// </summary>
    private static (LuaEnv Env, List<string> Told) EnvTelling()
    {
        var told = new List<string>();
        var options = Scripts.Options;
        // The fixtures' two choices are copied into new options so that the receiver stays out of
        // the shared table and other tests remain silent.
        var telling = new BindingTable(new BindingOptions
        {
            NeverConstructed = options.NeverConstructed,
            YieldedNumber = options.YieldedNumber,
            UnknownName = told.Add,
        });
        telling.Add<MsgHelper>("LibVorn.MsgHelper");
        telling.Add<AssetMgr>("LibVorn.AssetMgr", "maxDownloadCount", "updateUrl", "Instance");
        telling.Add<AssetMgr.VersionInfo>("LibVorn.AssetMgr.VersionInfo", "hash", "size");
        telling.Add<Direction>("Test.Direction");
        telling.Add<Vector3Box>("Vorn.Vector3Box");
        return (new LuaEnv(telling), told);
    }

    [Fact]
    public void Reading_an_unknown_name_is_told_once_with_the_nearest_and_still_reads_nil()
    {
        var (env, told) = EnvTelling();
        using var _ = env;
        var r = env.DoString("""
            local a = LibVorn.MsgHelpr
            local b = LibVorn.MsgHelpr           -- the same name again: told once
            local m = LibVorn.MsgHelper('x')
            local c = m.Nmae
            local d = m.Nmae
            local e = Test.Direction.Horizonal
            local f = LibVorn.AssetMgr.VersionInf
            local g = LibVorn.Nothing_like_it
            return a, b, c, d, e, f, g
            """, "main");
        Assert.All(r, Assert.Null);
        Assert.Equal([
            "[string \"main\"]:1: LibVorn.MsgHelpr is not a class; did you mean LibVorn.MsgHelper?",
            "[string \"main\"]:4: LibVorn.MsgHelper has no member named 'Nmae'; did you mean 'Name'? (it reads as nil)",
            "[string \"main\"]:6: Test.Direction has no member named 'Horizonal'; did you mean 'Horizontal'? (it reads as nil)",
            "[string \"main\"]:7: LibVorn.AssetMgr has no member named 'VersionInf'; did you mean 'VersionInfo'? (it reads as nil)",
            "[string \"main\"]:8: LibVorn.Nothing_like_it is not a class (it reads as nil)",
        ], told);
    }

    [Fact]
    public void Without_a_receiver_unknown_names_read_nil_silently_and_scripts_may_add_to_namespaces()
    {
        // The shared table is built from options without UnknownName, so the same misspellings
        // have nowhere to be reported.
        using var env = Scripts.NewEnv();
        var r = env.DoString("LibVorn.Mine = 5 return LibVorn.MsgHelpr, LibVorn.Mine, LibVorn.MsgHelper('x').Nmae");
        Assert.Equal(new object[] { null, 5L, null }, r);
    }

    [Fact]
    public void Writing_an_unknown_member_names_the_nearest()
    {
        using var env = Scripts.NewEnv();
        // The message starts with the chunk position, as in "...]:2: text". Splitting at the first
        // ": " into two parts drops that position and leaves the rest whole.
        Assert.Equal("LibVorn.MsgHelper has no member named 'Nmae'; did you mean 'Name'?",
            env.ErrorOf("LibVorn.MsgHelper('x').Nmae = 'y'").Split(": ", 2)[1]);
        Assert.Equal("LibVorn.MsgHelper has no member named 'zzzzzz'",
            env.ErrorOf("LibVorn.MsgHelper('x').zzzzzz = 1").Split(": ", 2)[1]);
    }

    [Fact]
    public void A_constructor_with_wrong_arguments_says_what_was_passed_and_what_it_takes()
    {
        var (env, _) = EnvTelling();
        using var _env = env;
        // A value type has its default value as a form without parameters beside its constructors.
        var e = env.ErrorOf("Vorn.Vector3Box('red')");
        Assert.Equal("invalid arguments to Vorn.Vector3Box!", e.FirstLine().Split(": ", 2)[1]);
        Assert.Equal("passed (string); takes () or (x: number, y: number, z: number)", e.Split('\n')[1]);
    }
}

/// <summary>A value type with one constructor, for the constructor forms.</summary>
public struct Vector3Box(float x, float y, float z)
{
    /// <summary>
    /// These initialisers run only through the three-argument constructor; the form without
    /// parameters leaves all three at zero.
    /// </summary>
    public float X = x, Y = y, Z = z;
}
