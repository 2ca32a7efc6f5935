using BenchmarkDotNet.Attributes;
using KeraLua;
using LuaFunction = Vorn.Lua.LuaFunction;
using KeraFunction = KeraLua.LuaFunction;
using Vorn.Lua;
using KLua = KeraLua.Lua;
using NLuaState = NLua.Lua;

namespace Vorn.Bench;

/// <summary>The bound method every bridge calls.</summary>
public static class BenchMath
{
    public static double Add(double a, double b) => a + b;
}

/// <summary>An object whose property scripts read.</summary>
public sealed class BenchThing
{
    public double Value { get; set; } = 1.5;
}

public delegate void BenchUpdateDelegate(double dt);

/// <summary>
/// Crossing cost of the script bridge, per call: a bound static method called from a Lua loop (our bridge,
/// a raw KeraLua C function, NLua), a Lua function called from C# through a delegate, and a property read.
/// </summary>
[MemoryDiagnoser]
public class BridgeBenchmarks
{
    private const int LuaCalls = 1_000_000;
    private const int CSharpCalls = 10_000;

    private const string AddLoop = """
        function run()
          local f, s = Add, 0
          for i = 1, 1000000 do s = f(s, 1) end
          return s
        end
        """;

    private LuaEnv _env;
    private LuaFunction _boundLoop, _propertyLoop;
    private BenchUpdateDelegate _update;
    private KLua _kera;
    private NLuaState _nlua;
    private NLua.LuaFunction _nluaLoop;

    // Held so the collector never moves or frees the delegate KeraLua hands to Lua.
    private static readonly KeraFunction KeraAdd = KeraAddImpl;
    private static KLua s_kera;

    [GlobalSetup]
    public void Setup()
    {
        var bindings = new BindingTable();
        bindings.Add(typeof(BenchMath), "Bench.BenchMath");
        bindings.Add<BenchThing>("Bench.BenchThing", "Value");
        _env = new LuaEnv(bindings);
        _env.DoString("Add = Bench.BenchMath.Add\n" + AddLoop + """

            local acc = 0
            function Update(dt) acc = acc + dt end
            function readLoop(o)
              local s = 0
              for i = 1, 1000000 do s = s + o.Value end
              return s
            end
            """);
        _boundLoop = _env.GetFunction("run");
        _update = _env.GetGlobal<BenchUpdateDelegate>("Update");
        _env.SetGlobal("thing", new BenchThing());
        _env.DoString("function readThing() return readLoop(thing) end");
        _propertyLoop = _env.GetFunction("readThing");

        _kera = new KLua();
        s_kera = _kera;
        _kera.PushCFunction(KeraAdd);
        _kera.SetGlobal("Add");
        if (_kera.DoString(AddLoop)) throw new InvalidOperationException(_kera.ToString(-1));

        _nlua = new NLuaState();
        _nlua.RegisterFunction("Add", typeof(BenchMath).GetMethod(nameof(BenchMath.Add)));
        _nlua.DoString(AddLoop);
        _nluaLoop = _nlua.GetFunction("run");

        // Every loop must compute the same sum.
        foreach (var sum in new[] { RunBound(), RunKera(), RunNLua() })
            if (sum != LuaCalls) throw new InvalidOperationException($"loop sum {sum}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _env.Dispose();
        _kera.Dispose();
        _nlua.Dispose();
    }

    private static int KeraAddImpl(IntPtr state)
    {
        var l = s_kera;
        l.PushNumber(BenchMath.Add(l.ToNumber(1), l.ToNumber(2)));
        return 1;
    }

    private double RunBound() => Convert.ToDouble(_boundLoop.Call()[0]);

    private double RunKera()
    {
        _kera.GetGlobal("run");
        if (_kera.PCall(0, 1, 0) != LuaStatus.OK) throw new InvalidOperationException(_kera.ToString(-1));
        double s = _kera.ToNumber(-1);
        _kera.Pop(1);
        return s;
    }

    private double RunNLua() => Convert.ToDouble(_nluaLoop.Call()[0]);

    [Benchmark(Baseline = true, OperationsPerInvoke = LuaCalls, Description = "Lua calls bound static Add (Vorn bridge)")]
    public double BoundStaticCall() => RunBound();

    [Benchmark(OperationsPerInvoke = LuaCalls, Description = "Lua calls raw KeraLua C function (PushCFunction)")]
    public double RawKeraLuaCall() => RunKera();

    [Benchmark(OperationsPerInvoke = LuaCalls, Description = "Lua calls static Add bound through NLua")]
    public double NLuaStaticCall() => RunNLua();

    [Benchmark(OperationsPerInvoke = CSharpCalls, Description = "C# calls Lua Update(dt) through a delegate")]
    public void DelegateCallIntoLua()
    {
        var update = _update;
        for (int i = 0; i < CSharpCalls; i++) update(0.016);
    }

    [Benchmark(OperationsPerInvoke = LuaCalls, Description = "Lua reads a bound object's property")]
    public double PropertyRead() => Convert.ToDouble(_propertyLoop.Call()[0]);
}
