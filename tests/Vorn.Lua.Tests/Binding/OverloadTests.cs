/*
 * Checks how a call from Lua picks among the C# overloads of a method, how it fills in missing
 * arguments and what it gives back. The constructor puts a MsgHelper in the global m before each
 * case, so the inline snippets can call methods on it. Successful calls are compared by their
 * results. Failed ones are compared by an error of two lines: the first names the member, the
 * second tells the argument types passed and the forms available.
 */
using Vorn.Lua.Tests.Fixtures;

namespace Vorn.Lua.Tests;

public class OverloadTests : IDisposable
{
    private readonly LuaEnv _env = Scripts.NewEnv();

    /// <summary>
    /// The name 'h' shows up again in the expected text "helper h".
    /// </summary>
    public OverloadTests() => _env.DoString("m = LibVorn.MsgHelper('h')");

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// The prefix tells which overload ran, since 5.0 also prints as 5: "double 5" against "int 5".
    /// The Prefs cases need a key that no test has stored, because that store is static.
    /// </summary>
    [Theory]
    [InlineData("m:Describe(5)", "int 5")]                 // an integer prefers the integral form
    [InlineData("m:Describe(5.5)", "double 5.5")]
    [InlineData("m:Describe(5.0)", "double 5")]            // a float prefers the floating form
    [InlineData("m:Describe('5')", "string 5")]            // a string prefers the string form
    [InlineData("m:Describe(true)", "bool True")]
    [InlineData("m:Describe(m)", "helper h")]
    [InlineData("LibVorn.Http.RequestGet('u')", "get u")]
    [InlineData("LibVorn.Http.RequestGet('u', 3)", "get u 3 none")]       // optional parameter left out
    [InlineData("LibVorn.Http.RequestGet('u', 3, 'h')", "get u 3 h")]
    [InlineData("Game.Prefs.GetInt('missing')", "0")]
    [InlineData("Game.Prefs.GetInt('missing', 5)", "5")]
    [InlineData("m:Join(',', 1, 'a', true)", "1,a,True")]                  // params array
    [InlineData("m:Join('-')", "")]
    public void The_form_that_fits_the_arguments_is_called(string call, string expected)
    {
        Assert.Equal(expected, _env.Eval($"return tostring({call})"));
    }

    /// <summary>
    /// 2^40 is a Lua float with an integer value, so it is refused for its size, while 1.5 is
    /// refused for its fraction. 256 and -1 lie just outside the byte range 0 to 255.
    /// </summary>
    [Theory]
    [InlineData("LibVorn.Http.RequestGet()", "LibVorn.Http.RequestGet")]                 // too few
    [InlineData("LibVorn.Http.RequestGet('u', 1, 'h', 4)", "LibVorn.Http.RequestGet")]   // too many
    [InlineData("LibVorn.Http.RequestGet({})", "LibVorn.Http.RequestGet")]               // wrong type
    [InlineData("LibVorn.Http.RequestGet('u', 'x')", "LibVorn.Http.RequestGet")]
    [InlineData("LibVorn.Http.RequestPost('u', 5)", "LibVorn.Http.RequestPost")]
    [InlineData("Game.Prefs.GetInt()", "Game.Prefs.GetInt")]
    [InlineData("m:ReadInt32(2^40)", "LibVorn.MsgHelper.ReadInt32")]                     // out of the int range
    [InlineData("m:ReadInt32(1.5)", "LibVorn.MsgHelper.ReadInt32")]                      // not an integer value
    [InlineData("m:ReadUInt8(256)", "LibVorn.MsgHelper.ReadUInt8")]
    [InlineData("m:ReadUInt8(-1)", "LibVorn.MsgHelper.ReadUInt8")]
    [InlineData("m.ReadInt32(5)", "LibVorn.MsgHelper.ReadInt32")]                        // called without its object
    [InlineData("m:Describe({})", "LibVorn.MsgHelper.Describe")]
    public void No_matching_form_raises_invalid_arguments(string call, string member)
    {
        var error = _env.ErrorOf($"return {call}");
        Assert.Equal($"[string \"chunk\"]:2: invalid arguments to {member}!", error.FirstLine());
    }

    [Theory]
    [InlineData("LibVorn.Http.RequestGet()", "passed (); takes (url: string) or (url: string, timeout: integer, header?: string)")]
    [InlineData("LibVorn.Http.RequestGet('u', 'x')", "passed (string, string); takes (url: string) or (url: string, timeout: integer, header?: string)")]
    [InlineData("m:ReadInt32(1.5)", "passed (number); takes (v: integer)")]
    [InlineData("m:Describe({})", "passed (table); takes (v: integer) or (v: number) or (v: string) or (v: LibVorn.MsgHelper) or (v: boolean)")]
    [InlineData("m:Describe(nil, m)", "passed (nil, LibVorn.MsgHelper); takes (v: integer) or (v: number) or (v: string) or (v: LibVorn.MsgHelper) or (v: boolean)")]
    public void The_line_after_invalid_arguments_tells_what_was_passed_and_the_forms_that_exist(string call, string expected)
    {
        var lines = _env.ErrorOf($"return {call}").Split('\n');
        // In the expected text the receiver of a colon call is not listed as passed:
        // m:ReadInt32(1.5) reports (number). A nil argument does count, so Describe(nil, m)
        // reports two. A question mark after a name marks an optional parameter.
        Assert.Equal(2, lines.Length);
        Assert.Equal(expected, lines[1]);
    }

    [Fact]
    public void Out_and_ref_parameters_come_back_as_extra_results()
    {
        // The script passes no argument for the out parameter; its value follows the method's own
        // result.
        Assert.Equal(new object[] { true, 42L }, _env.DoString("return m:TryParse('42')"));
        // int.TryParse sets the out value to 0 when it fails, so a second result comes back here
        // too.
        Assert.Equal(new object[] { false, 0L }, _env.DoString("return m:TryParse('x')"));
        // Swap returns void, so the results are just the two ref values after the exchange.
        Assert.Equal(new object[] { 2L, 1L }, _env.DoString("return m:Swap(1, 2)"));
    }

    /// <summary>
    /// Defaults replace arguments left off the end, not an explicit nil: in the second case nil
    /// makes n null, and string.Join writes null as nothing, hence the two commas. In the third
    /// case 65 becomes the char A.
    /// </summary>
    [Theory]
    [InlineData("Test.Defaults.Describe()", "Diagonal,5,1.25,1099511627776,x,True,null,null,4294967295,-0.5")]
    [InlineData("Test.Defaults.Describe(1, nil, 2)", "Horizontal,,2,1099511627776,x,True,null,null,4294967295,-0.5")]
    [InlineData("Test.Defaults.Describe(0, 3, 0.5, 7, 65, false, 'o', 1.5, 1, 2)", "Vertical,3,0.5,7,A,False,o,1.5,1,2")]
    public void Missing_trailing_arguments_take_the_declared_defaults(string call, string expected)
        => Assert.Equal(expected, _env.Eval($"return {call}"));

    [Fact]
    public void Constants_and_value_types_changed_through_their_members()
    {
        // Bump() adds 1 and Bump(4) adds 4, giving 5; then Twice = 20 stores 10 in count. If a
        // call changed a temporary copy of the struct, these sums would be lost. The enum constant
        // Diagonal arrives as its number, 7.
        var r = _env.DoString("""
            local t = Test.Tally()
            t:Bump() t:Bump(4)
            local bumped = t.count
            t.Twice = 20
            return Test.Defaults.Preferred, Test.Defaults.Big, bumped, t.count, t.Twice
            """);
        Assert.Equal(new object[] { 7L, 1L << 40, 5L, 10L, 20L }, r);
    }
}
