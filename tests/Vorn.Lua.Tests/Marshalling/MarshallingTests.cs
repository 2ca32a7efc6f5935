/*
 * Checks how values cross between Lua and .NET in both directions: numbers, strings, byte arrays,
 * nil, types, collections, value types and object references. Most tests run a Lua snippet against
 * the fixture classes and compare the returned array, in which Lua integers arrive as long and
 * floats as double. xUnit makes a new instance of the class for each test case, so each has its
 * own script state with a global helper m, closed by Dispose. The binding table and the fixtures'
 * static members are shared between those states.
 */
using System.Numerics;
using Vorn.Lua.Tests.Fixtures;

namespace Vorn.Lua.Tests;

public class MarshallingTests : IDisposable
{
    private readonly LuaEnv _env = Scripts.NewEnv();

    /// <summary>
    /// The field initialiser has already created the state when this body runs, so the global m is
    /// ready before a test starts.
    /// </summary>
    public MarshallingTests() => _env.DoString("m = LibVorn.MsgHelper('h')");

    public void Dispose() => _env.Dispose();

    [Theory]
    [InlineData("an int field", "m.capacity = i")]
    [InlineData("a double property", "m.Ratio = i")]
    [InlineData("a value-type field, from a kept value", "m.offset = v")]
    [InlineData("a field of a kept value", "v.Y = i")]
    public void Writing_a_member_the_script_wrote_before_allocates_nothing_on_the_dotnet_side(string what, string write)
    {
        // A game writes the same members every frame: once a name is known, a write must not make its .NET string again.
        _env.DoString($"v = Vorn.Vector3(1, 2, 3) function writes(n) for i = 1, n do {write} end end writes(10)");
        // The ten writes above let first-use costs fall outside the measurement. The counter
        // covers the current thread only, so work on other threads does not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        _env.DoString("writes(1000)");
        // Even one small object per write would cost well over 1,000 bytes in total, so the limit
        // below separates a fixed cost per call from a cost per write.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The call itself may allocate a little once; a thousand writes must not each allocate.
        Assert.True(allocated < 1000, $"{what}: {allocated} bytes for 1,000 writes");
    }

    /// <summary>
    /// The text changes shape with i % 5. In the long case i % 5 is 3, so 41 letters precede the
    /// number, which takes the string past the 40 bytes up to which Lua interns strings.
    /// </summary>
    [Fact]
    public void Strings_passed_again_and_again_arrive_as_themselves()
    {
        // Short strings read before are handed out again without decoding, found by the address of their
        // bytes: strings made, dropped and collected, with new ones made where they were, must still
        // arrive as their own text, as must texts that are not ASCII, hold zeros or are long.
        var r = _env.DoString("""
            local function text(i)
              local k = i % 5
              if k == 0 then return "key" .. (i % 37)
              elseif k == 1 then return string.format("n%dé", i % 11)
              elseif k == 2 then return "a\0b" .. (i % 7)
              elseif k == 3 then return string.rep("x", 38 + i % 5) .. i
              else return "const" end
            end
            local wrong = 0
            for i = 1, 3000 do
              local s = text(i)
              m.Name = s
              if m.Name ~= s or LibVorn.AssetMgr.Echo(s) ~= s then wrong = wrong + 1 end
              if i % 50 == 0 then collectgarbage() end
            end
            return wrong
            """);
        Assert.Equal(0L, r[0]);
    }

    [Fact]
    public void Integers_stay_exact_across_64_bits_both_ways()
    {
        var r = _env.DoString("""
            return m:ReadInt64(math.maxinteger) == math.maxinteger, m:ReadInt64(math.mininteger) == math.mininteger,
                   m:ReadInt64(9007199254740993), math.type(m:ReadInt64(1)),
                   m:ReadUInt64(-1), m:ReadUInt32(), math.type(m:ReadUInt32()), m:ReadInt32(3.0), math.type(m:ReadInt32(3.0)),
                   m:ReadInt16(-32768)
            """);
        // 9007199254740993 is 2^53 + 1, which a double cannot hold, so a detour through floating
        // point would show. 2555380112 is above int.MaxValue and must not turn negative. The float
        // 3.0 fits an int parameter because it has no fraction, and comes back as an integer.
        Assert.Equal(new object[] { true, true, 9007199254740993L, "integer", -1L, 2555380112L, "integer", 3L, "integer", -32768L }, r);
        // ulong crosses as the same 64 bits: the largest value is Lua's -1, and back.
        var m = new MsgHelper();
        _env.SetGlobal("big", ulong.MaxValue);
        Assert.Equal(-1L, _env.Eval("return big"));
        Assert.Equal(ulong.MaxValue, _env.GetGlobal<ulong>("big"));
        _env.SetGlobal("big", long.MinValue);
        Assert.Equal(long.MinValue, _env.GetGlobal<long>("big"));
    }

    [Fact]
    public void Floats_and_enums()
    {
        var m = new MsgHelper();
        _env.SetGlobal("h", m);
        var r = _env.DoString("""
            h.Ratio = 3
            h.direction = 7
            return h.Ratio, math.type(h.Ratio), h:Turn(0), h.direction, Game.Prefs.GetFloat('f', 0.5),
                   Test.Direction.Horizontal, h:Turn(Test.Direction.Horizontal)
            """);
        // An integer written to a double property reads back as a float. Enums cross as their
        // numbers: Turn(0) takes Vertical and returns Horizontal, which is 1. Nothing is stored
        // under 'f', so GetFloat returns the default it was passed.
        Assert.Equal(new object[] { 3.0, "float", 1L, 7L, 0.5, 1L, 0L }, r);
        Assert.Equal(Direction.Diagonal, m.direction);
    }

    [Fact]
    public void Strings_cross_as_utf8()
    {
        var r = _env.DoString("local s = 'héllo 世界' return m:WriteStr(s), #s, m:WriteStr(s:rep(100)) == s:rep(100) .. '|800'");
        // .NET counts UTF-16 units and Lua counts bytes: the text has 8 characters, but é takes
        // two bytes and 世 and 界 three each, which makes 13. Repeated 100 times, it gives the 800
        // in the script.
        Assert.Equal(new object[] { "héllo 世界|8", 13L, true }, r);
        _env.SetGlobal("text", "naïve ✓");
        Assert.Equal(new object[] { "naïve ✓", 10L }, _env.DoString("return text, #text"));
    }

    [Fact]
    public void Byte_arrays_are_lua_strings_with_their_zeros()
    {
        var m = new MsgHelper { buffer = [0, 255, 0] };
        _env.SetGlobal("h", m);
        var r = _env.DoString("""
            local back = h:ReadBytes("a\0b\0")
            local held = h.buffer
            h.buffer = "\1\0\2"
            return back == "\0b\0a", #back, h:ByteLength("\0\0\0"), #held, held:byte(2), held:byte(1)
            """);
        // held was read before the buffer was replaced, so it still shows the old bytes 0, 255, 0;
        // Lua's byte(2) counts from one and gives 255.
        Assert.Equal(new object[] { true, 4L, 3L, 3L, 255L, 0L }, r);
        Assert.Equal(new byte[] { 1, 0, 2 }, m.buffer);
        Assert.Equal("post u 2", _env.Eval("return LibVorn.Http.RequestPost('u', '\\0\\0')"));
    }

    [Fact]
    public void Nil_is_null()
    {
        var m = new MsgHelper { Name = "x" };
        _env.SetGlobal("h", m);
        Assert.Equal(new object[] { null, null }, _env.DoString("h.Name = nil return h.next, h:ReadBytes(nil)"));
        Assert.Null(m.Name);
    }

    [Theory]
    [InlineData("Str")]
    [InlineData("Bytes")]
    [InlineData("Kind")]
    [InlineData("Body")]
    [InlineData("Callback")]
    [InlineData("Function")]
    [InlineData("Numbers")]
    [InlineData("Names")]
    [InlineData("Helper")]
    [InlineData("Count")]
    public void Nil_reads_as_null_for_every_kind_that_has_one_and_a_boolean_fits_none(string member)
    {
        // The Nils methods return whether their argument is null, so true here means that nil was
        // accepted and arrived as null.
        Assert.Equal(true, _env.Eval($"return Test.Nils.{member}(nil)"));
        Assert.EndsWith($"invalid arguments to Test.Nils.{member}!", _env.ErrorOf($"return Test.Nils.{member}(true)").FirstLine());
    }

    [Fact]
    public void Class_tables_stand_for_their_types()
    {
        var r = _env.DoString("""
            return LibVorn.AssetMgr.TypeName(LibVorn.MsgHelper), LibVorn.AssetMgr.TypeName(LibVorn.AssetMgr.VersionInfo),
                   LibVorn.AssetMgr.TypeName(nil)
            """);
        // Type.Name leaves out the outer class, hence "VersionInfo" alone. Nil arrives as a null
        // Type, which TypeName turns into "none"; a plain table is no class table and is refused.
        Assert.Equal(new object[] { "MsgHelper", "VersionInfo", "none" }, r);
        Assert.EndsWith("invalid arguments to LibVorn.AssetMgr.TypeName!", _env.ErrorOf("LibVorn.AssetMgr.TypeName({})").FirstLine());
    }

    [Fact]
    public void Arrays_are_zero_based_userdata_and_tables_convert_to_arrays_and_lists()
    {
        var r = _env.DoString("""
            local a = LibVorn.AssetMgr.Numbers()
            a[1] = 5
            local l = LibVorn.AssetMgr.IntList()
            l[0] = 9
            return a, a[0], a[1], a.Length, #a, type(a), l[0], l.Count, #l,
                   LibVorn.AssetMgr.Sum({1, 2, 3}), LibVorn.AssetMgr.Sum(a), LibVorn.AssetMgr.CountNames({"x", "y"})
            """);
        // The write a[1] = 5 reached the .NET array itself, not a copy. Sum(a) below therefore
        // gives 10 + 5 + 30 = 45.
        Assert.Equal(new[] { 10, 5, 30 }, (int[])r[0]);
        Assert.Equal(new object[] { 10L, 5L, 3L, 3L, "userdata", 9L, 3L, 3L, 6L, 45L, 2L }, r[1..]);
        Assert.EndsWith("invalid arguments to LibVorn.AssetMgr.Sum!", _env.ErrorOf("LibVorn.AssetMgr.Sum({1, 'x'})").FirstLine());
        // Three elements counted from zero end at index 2, so reading index 3 must raise an error.
        Assert.Contains("outside the bounds", _env.ErrorOf("return LibVorn.AssetMgr.Numbers()[3]"));
    }

    [Fact]
    public void Value_types_are_boxed_copies_with_writable_fields()
    {
        var m = new MsgHelper();
        _env.SetGlobal("h", m);
        var r = _env.DoString("""
            local v = Vorn.Vector3(1, 2, 3)
            h.offset = v
            v.X = 9                      -- changes the script's copy only
            h.offset.Y = 7               -- changes a copy read from the field
            h.Area = Vorn.Rect(1, 2, 3, 4)
            local scaled = LibVorn.AssetMgr.Scale(v, 2)
            return v.X, h.offset.X, h.offset.Y, h.Area.width, scaled.X, Vorn.Vector3(1, 2, 3) == Vorn.Vector3(1, 2, 3),
                   Vorn.Vector3() == Vorn.Vector3.Zero, tostring(Vorn.Rect(1, 2, 3, 4))
            """);
        // The assignment to h.offset copied v while X was still 1, so the field keeps 1 although
        // v.X becomes 9. Scale receives the changed v, and 9 * 2 gives 18. The write to h.offset.Y
        // is lost with its temporary copy, so Y stays 2.
        Assert.Equal(new object[] { 9.0, 1.0, 2.0, 3.0, 18.0, true, true, new Rect(1, 2, 3, 4).ToString() }, r);
        Assert.Equal(new Vector3(1, 2, 3), m.offset);
        Assert.Equal(new Rect(1, 2, 3, 4), m.Area);
    }

    [Fact]
    public void Objects_keep_their_identity_and_tostring()
    {
        var shared = new MsgHelper("s");
        _env.SetGlobal("a", shared);
        _env.SetGlobal("b", shared);
        var r = _env.DoString("""
            local keyed = { [a] = "found" }
            collectgarbage()
            return rawequal(a, b), a == b, a:Self() == a, keyed[b:Self()], a == a:Other(), tostring(a),
                   LibVorn.MsgHelper.Shared == LibVorn.MsgHelper.Shared, LibVorn.AssetMgr.Echo(a) == a, LibVorn.AssetMgr.Echo(5)
            """);
        // rawequal skips metamethods, so it proves that both globals hold the same userdata. The
        // table lookup depends on this too, because Lua finds userdata keys by raw identity, and
        // it must survive a collection while a is still referenced.
        Assert.Equal(new object[] { true, true, true, "found", false, "MsgHelper(s)", true, true, 5L }, r);
        Assert.Same(shared, _env.Eval("return a"));
    }

    [Fact]
    public void A_collected_userdata_frees_its_object()
    {
        // Counts are compared with this starting value because the state already holds m.
        int before = _env.Objects.Count;
        _env.DoString("local x = LibVorn.MsgHelper() x = nil collectgarbage() collectgarbage()");
        Assert.Equal(before, _env.Objects.Count);
        // The global keeps the new userdata reachable, so the collection must leave its object in
        // place and the count one higher.
        _env.DoString("kept = LibVorn.MsgHelper() collectgarbage()");
        Assert.Equal(before + 1, _env.Objects.Count);
    }
}
