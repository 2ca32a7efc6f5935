/*
 * Binds a static class, an ordinary class and a struct to Lua names, opens one state over that
 * table and runs short chunks against it. The first two types exist to be bound, and the single
 * test passes values through them in both directions, checking what each chunk returns.
 */
namespace Vorn.Lua.Tests;

public static class SmokeMath
{
    public static double Add(double a, double b) => a + b;
    public static string Hello(string who, int times = 1) => string.Concat(Enumerable.Repeat("hi " + who, times));
}

public class SmokeThing
{
    public int count;
    public string Name { get; set; } = "x";
    public System.Numerics.Vector3 pos;
    public Action<int> Del;
    public SmokeThing Self() => this;
}

public class Smoke
{
    [Fact]
    public void Basics()
    {
        var t = new BindingTable();
        t.Add(typeof(SmokeMath), "Test.SmokeMath");
        t.Add<SmokeThing>("Test.SmokeThing");
        t.Add<System.Numerics.Vector3>("Test.Vector3");
        using var env = new LuaEnv(t);
        Assert.Equal(new object[] { 3L }, env.DoString("return 1 + 2"));
        // The Lua integer 2 is accepted for a double parameter, and the sum comes back as a
        // double.
        Assert.Equal(new object[] { 5.5 }, env.DoString("return Test.SmokeMath.Add(2, 3.5)"));
        Assert.Equal(new object[] { "hi bobhi bob" }, env.DoString("return Test.SmokeMath.Hello('bob', 2)"));
        Assert.Equal(new object[] { "hi bob" }, env.DoString("return Test.SmokeMath.Hello('bob')"));
        var r = env.DoString("local o = Test.SmokeThing() o.count = 4 o.Name = 'n' return o.count, o.Name, o:Self() == o, o");
        // The int field returns as a long, and the object from Self compares equal in Lua to the
        // one it was called on.
        Assert.Equal(4L, r[0]); Assert.Equal("n", r[1]); Assert.Equal(true, r[2]);
        Assert.IsType<SmokeThing>(r[3]);
        r = env.DoString("local v = Test.Vector3(1, 2, 3) v.X = 5 return v.X, v.Y, tostring(v)");
        Assert.Equal(5.0, r[0]);
        // A struct read into p must be assigned back, so the last write, 7, is the one expected.
        r = env.DoString("local o = Test.SmokeThing() o.pos.X = 9 local p = o.pos p.X = 7 o.pos = p return o.pos.X");
        Assert.Equal(7.0, r[0]);
        var ex = Assert.Throws<LuaException>(() => env.DoString("return Test.SmokeMath.Add('a', 2)"));
        Assert.Contains("invalid arguments to Test.SmokeMath.Add!", ex.Message);
        // The Lua function becomes an Action<int>; calling it from C# sets the upvalue that the
        // second function returns.
        r = env.DoString("local got; local o = Test.SmokeThing() o.Del = function(x) got = x end return o, function() return got end");
        ((SmokeThing)r[0]).Del(42);
        Assert.Equal(new object[] { 42L }, ((LuaFunction)r[1]).Call());
    }
}
