/*
 * Splits the cost of a bound C# call from Lua into layers by timing the same Lua loop over
 * different callees: the bound function, the function inside it, a wrapper with fixed parameters,
 * and plain Lua with and without a vararg wrapper. Differences between the results show what each
 * layer adds.
 */
using BenchmarkDotNet.Attributes;
using Vorn.Lua;

namespace Vorn.Bench;

// Temporary: where does a bound call spend its time?
[MemoryDiagnoser]
public class ProbeBenchmarks
{
    private LuaEnv _env;
    private Vorn.Lua.LuaFunction _wrapped, _direct, _fixedWrap, _pure, _varPure;

    [GlobalSetup]
    public void Setup()
    {
        var bindings = new BindingTable();
        bindings.Add(typeof(BenchMath), "Bench.BenchMath");
        _env = new LuaEnv(bindings);
        // Relies on the upvalue order of the bound function: the first is taken as the inner
        // function, the second as the marker returned on failure. The direct loop keeps only the
        // first result, so it skips that check.
        _env.DoString("""
            local W = Bench.BenchMath.Add
            local _, f = debug.getupvalue(W, 1)
            local _, FAIL = debug.getupvalue(W, 2)
            print(debug.getupvalue(W, 1), debug.getupvalue(W, 2), debug.getupvalue(W, 3))
            local function fixed(a, b) local r, e, l = f(a, b) if r == FAIL then error(e, l) end return r end
            local function pure(a, b) return a + b end
            local function varpure(...) local r, e, l = pure(...) if r == FAIL then error(e, l) end return r end
            local function loop(g) local s = 0 for i = 1, 1000000 do s = g(s, 1) end return s end
            function wrapped() return loop(W) end
            function direct() return loop(f) end
            function fixedWrap() return loop(fixed) end
            function purel() return loop(pure) end
            function varPure() return loop(varpure) end
            """);
        // These globals exist only after the script above has run.
        _wrapped = _env.GetFunction("wrapped");
        _direct = _env.GetFunction("direct");
        _fixedWrap = _env.GetFunction("fixedWrap");
        _pure = _env.GetFunction("purel");
        _varPure = _env.GetFunction("varPure");
    }

    /// <summary>
    /// Has to match the loop count in the script for figures to be per call.
    /// </summary>
    [Benchmark(OperationsPerInvoke = 1_000_000)] public object Wrapped() => _wrapped.Call()[0];
    [Benchmark(OperationsPerInvoke = 1_000_000)] public object Direct() => _direct.Call()[0];
    [Benchmark(OperationsPerInvoke = 1_000_000)] public object FixedWrap() => _fixedWrap.Call()[0];
    [Benchmark(OperationsPerInvoke = 1_000_000)] public object PureLua() => _pure.Call()[0];
    [Benchmark(OperationsPerInvoke = 1_000_000)] public object VarargWrapOfPureLua() => _varPure.Call()[0];
}
