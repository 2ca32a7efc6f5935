/*
 * Checks how C# classes appear to Lua as nested class tables: reading, writing, constructing and
 * calling members, and the errors for what is refused. Each test runs a chunk in its own
 * environment, made by Scripts.NewEnv with the fixture classes bound, and compares the returned
 * values or the error text that ErrorOf hands back. Lua integers arrive in C# as long, floats as
 * double and nil as null, which is why the expected arrays use 5L and not 5. Many cases repeat an
 * access, because the first use of a member name and later uses must behave the same.
 */
using Vorn.Lua.Tests.Fixtures;

namespace Vorn.Lua.Tests;

public class ClassTableTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so Lua globals do not carry
    /// over. The static fields of AssetMgr belong to the process and do keep what a test wrote.
    /// </summary>
    private readonly LuaEnv _env = Scripts.NewEnv();

    public void Dispose() => _env.Dispose();

    [Fact]
    public void Classes_are_nested_tables_under_their_full_names()
    {
        var r = _env.DoString("""
            return type(LibVorn), type(LibVorn.AssetMgr), type(LibVorn.AssetMgr.VersionInfo),
                   tostring(LibVorn.Http), tostring(LibVorn.AssetMgr.VersionInfo),
                   LibVorn.AssetMgr.VersionInfo ~= LibVorn.AssetMgr, Game.Prefs ~= nil
            """);
        // A nested C# type prints with dots all the way down, and the final comparison shows it
        // has its own table, distinct from the outer class.
        Assert.Equal(new object[] { "table", "table", "table", "LibVorn.Http", "LibVorn.AssetMgr.VersionInfo", true, true }, r);
        var info = (AssetMgr.VersionInfo)_env.Eval("return LibVorn.AssetMgr.VersionInfo('abc', 12)");
        Assert.Equal(("abc", 12L), (info.hash, info.size));
    }

    [Fact]
    public void Static_fields_and_properties_read_and_write()
    {
        // Set explicitly because the static outlives a single test; the script's first read must
        // give 5 whatever ran before.
        AssetMgr.maxDownloadCount = 5;
        var r = _env.DoString("""
            local before = LibVorn.AssetMgr.maxDownloadCount
            LibVorn.AssetMgr.maxDownloadCount = 9
            LibVorn.AssetMgr.updateUrl = "http://other/"
            return before, LibVorn.AssetMgr.maxDownloadCount, LibVorn.MsgHelper.HeaderSize, LibVorn.MsgHelper.Version,
                   LibVorn.AssetMgr.Instance ~= nil
            """);
        Assert.Equal(new object[] { 5L, 9L, 2L, "1.0", true }, r);
        Assert.Equal(9, AssetMgr.maxDownloadCount);
        Assert.Equal("http://other/", AssetMgr.updateUrl);
        // A static changed from C# is seen by the next read: values are never cached.
        AssetMgr.maxDownloadCount = 3;
        Assert.Equal(3L, _env.Eval("return LibVorn.AssetMgr.maxDownloadCount"));
    }

    [Fact]
    public void Instance_fields_properties_and_methods()
    {
        // Writes a field and two properties, then returns the object itself first, so that both
        // sides can be compared: the C# instance and what the script read from it.
        var r = _env.DoString("""
            local m = LibVorn.MsgHelper()
            m.capacity = 16
            m.Name = "net"
            m.Ratio = 0.25
            m:WriteInt32(1)
            m:WriteInt32(2)
            return m, m.capacity, m.Name, m.Ratio, m.Written, m.id, m:WriteStr("ab")
            """);
        var m = (MsgHelper)r[0];
        // Written is 8 because two 32-bit integers of 4 bytes each were written.
        Assert.Equal((16, "net", 0.25, 8), (m.capacity, m.Name, m.Ratio, m.Written));
        // The range skips the object at index 0, which was checked above. The id of 77 was never
        // set by the script; it is the value the fixture class gives a new instance.
        Assert.Equal(new object[] { 16L, "net", 0.25, 8L, 77L, "ab|2" }, r[1..]);
    }

    /// <summary>
    /// Each row pairs a write that must fail with the end of its message. The rows differ in why
    /// the write is refused: the member cannot be written, it is unknown or unlisted, or the value
    /// has the wrong type.
    /// </summary>
    [Theory]
    [InlineData("local m = LibVorn.MsgHelper() m.id = 1", "LibVorn.MsgHelper.id is read-only")]                // readonly field
    [InlineData("local m = LibVorn.MsgHelper() m.Written = 1", "LibVorn.MsgHelper.Written is read-only")]      // private setter
    [InlineData("local m = LibVorn.MsgHelper() m.Locked = 'x'", "LibVorn.MsgHelper.Locked is read-only")]      // marked read-only
    [InlineData("LibVorn.MsgHelper.HeaderSize = 3", "LibVorn.MsgHelper.HeaderSize is read-only")]              // const
    [InlineData("LibVorn.MsgHelper.Version = 'x'", "LibVorn.MsgHelper.Version is read-only")]                  // static readonly
    [InlineData("LibVorn.MsgHelper.Shared = nil", "LibVorn.MsgHelper.Shared is read-only")]                    // get-only static property
    [InlineData("local m = LibVorn.MsgHelper() m.Self = 1", "LibVorn.MsgHelper.Self is read-only")]            // a method
    [InlineData("local m = LibVorn.MsgHelper() m.nope = 1", "LibVorn.MsgHelper has no member named 'nope'")]
    [InlineData("LibVorn.AssetMgr.nope = 1", "LibVorn.AssetMgr has no member named 'nope'")]
    [InlineData("LibVorn.AssetMgr.Names = 1", "LibVorn.AssetMgr has no member named 'Names'")]                 // not in the member list
    [InlineData("local m = LibVorn.MsgHelper() m.capacity = 'many'", "invalid value for LibVorn.MsgHelper.capacity")]
    // The same once the name is known from a read or a write before.
    [InlineData("local m = LibVorn.MsgHelper() local _ = m.id m.id = 1", "LibVorn.MsgHelper.id is read-only")]
    [InlineData("local m = LibVorn.MsgHelper() local _ = m.Self m.Self = 1", "LibVorn.MsgHelper.Self is read-only")]
    [InlineData("local m = LibVorn.MsgHelper() m.capacity = 1 m.capacity = 'many'", "invalid value for LibVorn.MsgHelper.capacity")]
    [InlineData("local _ = LibVorn.MsgHelper.HeaderSize LibVorn.MsgHelper.HeaderSize = 3", "LibVorn.MsgHelper.HeaderSize is read-only")]
    [InlineData("local _ = LibVorn.AssetMgr.maxDownloadCount LibVorn.AssetMgr.maxDownloadCount = {}", "invalid value for LibVorn.AssetMgr.maxDownloadCount")]
    public void Refused_writes_raise_a_script_error_naming_the_member(string code, string message)
    {
        var error = _env.ErrorOf(code);
        Assert.EndsWith(message, error);
        Assert.StartsWith("[string \"chunk\"]:2: ", error); // raised at the script line that wrote
    }

    [Fact]
    public void Refused_writes_leave_the_value_alone()
    {
        var m = new MsgHelper();
        _env.SetGlobal("m", m);
        // Each write has its own pcall, so the first refusal does not keep the second from being
        // tried.
        _env.DoString("pcall(function() m.Locked = 'x' end) pcall(function() m.Written = 3 end)");
        Assert.Equal(("open", 0), (m.Locked, m.Written));
    }

    /// <summary>
    /// Compares the complete message, position included. A getter's own exception text comes
    /// through unchanged, and an array refuses both a fractional index and a value of the wrong
    /// type.
    /// </summary>
    [Theory]
    [InlineData("local m = LibVorn.MsgHelper() return m.Broken + 1", "getter broke")]
    [InlineData("return LibVorn.AssetMgr.Numbers()[1.5]", "invalid index for System.Int32[]")]
    [InlineData("local a = LibVorn.AssetMgr.Numbers() a[0] = 'x'", "invalid index or value for System.Int32[]")]
    public void Failing_reads_and_element_writes_raise_script_errors(string code, string message)
    {
        Assert.Equal("[string \"chunk\"]:2: " + message, _env.ErrorOf(code));
    }

    [Fact]
    public void Unknown_and_unlisted_members_read_as_nil()
    {
        // The same missing name is read twice in a row, so a remembered miss must also give nil. A
        // table used as key is no member name and reads as nil instead of raising an error.
        var r = _env.DoString("""
            local m = LibVorn.MsgHelper()
            return m.nope, m.nope, LibVorn.AssetMgr.nope, LibVorn.AssetMgr.Names, m[{}], LibVorn.Http.RequestPost ~= nil
            """);
        Assert.Equal(new object[] { null, null, null, null, null, true }, r);
    }

    [Fact]
    public void Names_made_at_run_time_reach_the_same_members_however_often_they_are_made_and_dropped()
    {
        // Members are found by the address of their name's Lua string. Here each name exists only while it is
        // used (made from its reversed spelling, so no constant keeps it): built, dropped and collected again
        // and again, with other strings made in its place, it must never reach another member.
        _env.SetGlobal("m", new MsgHelper { capacity = 3, Ratio = 0.5, Name = "n" });
        // The index k cycles through six names: i = 1 gives k = 2, Ratio, and i = 6 gives k = 1,
        // capacity. In 600 passes each name is built 100 times, with a full collection every fifth
        // pass. The 50-character name is there because Lua does not intern strings longer than 40
        // characters, so equal ones can have different addresses.
        var r = _env.DoString("""
            local reversed = { "yticapac", "oitaR", "emaN", "di", "epon", string.rep("x", 50) }
            local expect = { 3, 0.5, "n", 77, nil, nil }
            local wrong = 0
            for i = 1, 600 do
              local k = i % #reversed + 1
              if m[reversed[k]:reverse()] ~= expect[k] then wrong = wrong + 1 end
              if i % 5 == 0 then collectgarbage() end
            end
            m[("yticapac"):reverse()] = 9
            return wrong
            """);
        Assert.Equal(0L, r[0]);
        // The 9 proves that a write through a name built at run time also lands on the right
        // member. A method reads as the same function value every time, even from another
        // instance.
        Assert.Equal(new object[] { 9L, true, true },
            _env.DoString("return m.capacity, m.WriteInt32 == m.WriteInt32, LibVorn.MsgHelper().WriteInt32 == m.WriteInt32"));
    }

    [Fact]
    public void Constructors_are_chosen_by_arguments()
    {
        // The argument type picks the overload: a number sets the capacity, a string sets the
        // name, and no argument leaves the capacity at 0.
        var r = _env.DoString("""
            local a, b, c = LibVorn.MsgHelper(), LibVorn.MsgHelper(64), LibVorn.MsgHelper("named")
            return a.capacity, b.capacity, c.Name, a ~= b
            """);
        Assert.Equal(new object[] { 0L, 64L, "named", true }, r);
        // No constructor takes a boolean, so the call fails.
        Assert.EndsWith("invalid arguments to LibVorn.MsgHelper!", _env.ErrorOf("LibVorn.MsgHelper(true)").FirstLine());
    }

    [Theory]
    [InlineData("LibVorn.Http")]   // static class
    [InlineData("Test.Shape")]     // abstract class
    [InlineData("Test.Hidden")]    // no public constructor
    [InlineData("Test.Mover")]     // a component kind: the options say it is never constructed
    public void Classes_without_a_script_constructor_say_so(string name)
    {
        Assert.EndsWith($"{name} does not have a constructor!", _env.ErrorOf($"return {name}()"));
    }

    [Fact]
    public void Extension_methods_are_members_of_the_extended_type_and_its_subtypes()
    {
        // Rename is called on a subtype, on the base type and as a plain function with the object
        // as first argument; the last call overwrites "plain" with "static". Click without an
        // argument counts 1, so 1 + 2 gives 3 clicks. Click extends the button type and therefore
        // reads as nil on a plain widget.
        var r = _env.DoString("""
            local w, b = Test.Widget(), Test.Button()
            local renamed = b:Rename("ok")
            w:Rename("plain")
            b:Click()
            b:Click(2)
            Test.WidgetExtensions.Rename(w, "static")
            return renamed, b.name, b.clicks, w.name, w.Click, b.NotListed, Test.WidgetExtensions.Click
            """);
        Assert.Equal(new object[] { "ok", "ok", 3L, "static", null, null, null }, r);
    }
}
