using BenchmarkDotNet.Attributes;
using Vorn.Lua;

namespace Vorn.Bench;

/// <summary>
/// What a bound member costs the first time a script reaches it: its stubs are built then (a method's form,
/// a property's getter), once per binding table. Every invocation makes a new table and script state, so each
/// one builds the stubs again; the reference makes the same table and state and runs the same chunk without
/// touching the members, so the difference is the members' first use.
/// </summary>
[MemoryDiagnoser]
public class BridgeFirstUseBenchmarks
{
    private static BindingTable NewTable()
    {
        var bindings = new BindingTable();
        bindings.Add(typeof(BenchMath), "Bench.BenchMath");
        bindings.Add<BenchThing>("Bench.BenchThing", "Value");
        return bindings;
    }

    private static object Run(string chunk)
    {
        using var env = new LuaEnv(NewTable());
        env.SetGlobal("thing", new BenchThing());
        return env.DoString(chunk)[0];
    }

    [Benchmark(Description = "first use: a bound static method and a property, in a new table")]
    public object FirstUse() => Run("local t = thing return Bench.BenchMath.Add(1, 2) + t.Value");

    [Benchmark(Baseline = true, Description = "(ref) the same table, state and chunk, members untouched")]
    public object NoMemberUse() => Run("local t = thing return 1 + 2 + 1.5");
}
