using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using KeraLua;
using Vorn.Lua;
using Vorn.Lua.Native;
using KeraFunction = KeraLua.LuaFunction;
using KLua = KeraLua.Lua;
using LuaFunction = Vorn.Lua.LuaFunction;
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
/// a raw KeraLua C function, NLua's two ways of binding it, and the bare minimum of any managed C function),
/// a Lua function called from C# through a delegate, a property of a bound object read from Lua, and a
/// small table made in Lua (our state's counting allocator beside a plain state's C allocator).
/// </summary>
[MemoryDiagnoser]
public unsafe class BridgeBenchmarks
{
    private const int LuaCalls = 1_000_000;
    private const int CSharpCalls = 10_000;

    // The same loop for every bridge: the callee is passed in as a local.
    private const string Loop = """
        function loop(f)
          local s = 0
          for i = 1, 1000000 do s = f(s, 1) end
          return s
        end
        """;

    // Allocation in Lua itself: a million small tables made and collected.
    private const string Tables = """
        function tables()
          local t
          for i = 1, 1000000 do t = {i} end
          return t[1]
        end
        """;

    private LuaEnv _env;
    private LuaFunction _bound, _floor, _property, _tables;
    private BenchUpdateDelegate _update;
    private KLua _kera;
    private NLuaState _nlua;
    private NLua.LuaFunction _nluaImported, _nluaRegistered;

    // KeraLua's own way: a managed delegate, kept alive here, pushed with PushCFunction.
    private static readonly KeraFunction KeraAdd = KeraAddImpl;
    private static KLua s_kera;

    [GlobalSetup]
    public void Setup()
    {
        var bindings = new BindingTable();
        bindings.Add(typeof(BenchMath), "Bench.BenchMath");
        bindings.Add<BenchThing>("Bench.BenchThing", "Value");
        _env = new LuaEnv(bindings);
        LuaApi.lua_pushcclosure(_env.MainState, &FloorAdd, 0);
        fixed (byte* name = "floorAdd\0"u8) lua_setglobal(_env.MainState, name);
        _env.SetGlobal("thing", new BenchThing());
        _env.DoString(Loop + "\n" + """
            function bound() return loop(Bench.BenchMath.Add) end
            function floor() return loop(floorAdd) end
            local acc = 0
            function Update(dt) acc = acc + dt end
            function readProperty()
              local o, s = thing, 0
              for i = 1, 1000000 do s = s + o.Value end
              return s
            end
            """);
        _bound = _env.GetFunction("bound");
        _floor = _env.GetFunction("floor");
        _property = _env.GetFunction("readProperty");
        _env.DoString(Tables);
        _tables = _env.GetFunction("tables");
        _update = _env.GetGlobal<BenchUpdateDelegate>("Update");

        _kera = new KLua();
        s_kera = _kera;
        _kera.PushCFunction(KeraAdd);
        _kera.SetGlobal("Add");
        if (_kera.DoString(Loop + "\nfunction run() return loop(Add) end\n" + Tables)) throw new InvalidOperationException(_kera.ToString(-1));

        _nlua = new NLuaState();
        _nlua.LoadCLRPackage();
        _nlua.RegisterFunction("Add", typeof(BenchMath).GetMethod(nameof(BenchMath.Add)));
        _nlua.DoString(Loop + "\n" + """
            import('Vorn.Bench', 'Vorn.Bench')
            function imported() return loop(BenchMath.Add) end
            function registered() return loop(Add) end
            """);
        _nluaImported = _nlua.GetFunction("imported");
        _nluaRegistered = _nlua.GetFunction("registered");

        // Every loop must compute the same sum.
        foreach (var sum in new[] { BoundStaticCall(), RawKeraLuaCall(), NLuaImportedCall(), NLuaRegisteredCall(), FloorCall(),
                     TablesCountingAllocator(), TablesCAllocator() })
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

    /// <summary>The least any managed C function costs: no state lookup, no checks, no dispatch.</summary>
    [UnmanagedCallersOnly]
    private static int FloorAdd(IntPtr L)
    {
        LuaApi.lua_pushnumber(L, LuaApi.lua_tonumberx(L, 1, null) + LuaApi.lua_tonumberx(L, 2, null));
        return 1;
    }

    [DllImport("lua54")]
    private static extern void lua_setglobal(IntPtr L, byte* name);

    [Benchmark(Baseline = true, OperationsPerInvoke = LuaCalls, Description = "(1) Lua calls bound static Add: Vorn bridge")]
    public double BoundStaticCall() => Convert.ToDouble(_bound.Call()[0]);

    [Benchmark(OperationsPerInvoke = LuaCalls, Description = "(2) Lua calls raw KeraLua C function (PushCFunction)")]
    public double RawKeraLuaCall()
    {
        _kera.GetGlobal("run");
        if (_kera.PCall(0, 1, 0) != LuaStatus.OK) throw new InvalidOperationException(_kera.ToString(-1));
        double s = _kera.ToNumber(-1);
        _kera.Pop(1);
        return s;
    }

    [Benchmark(OperationsPerInvoke = LuaCalls, Description = "(3a) Lua calls static Add: NLua imported type")]
    public double NLuaImportedCall() => Convert.ToDouble(_nluaImported.Call()[0]);

    [Benchmark(OperationsPerInvoke = LuaCalls, Description = "(3b) Lua calls static Add: NLua RegisterFunction")]
    public double NLuaRegisteredCall() => Convert.ToDouble(_nluaRegistered.Call()[0]);

    [Benchmark(OperationsPerInvoke = LuaCalls, Description = "(ref) Lua calls a bare [UnmanagedCallersOnly] Add")]
    public double FloorCall() => Convert.ToDouble(_floor.Call()[0]);

    [Benchmark(OperationsPerInvoke = CSharpCalls, Description = "(4) C# calls Lua Update(dt) through a delegate")]
    public void DelegateCallIntoLua()
    {
        var update = _update;
        for (int i = 0; i < CSharpCalls; i++) update(0.016);
    }

    [Benchmark(OperationsPerInvoke = LuaCalls, Description = "(5) Lua reads a bound object's property")]
    public double PropertyRead() => Convert.ToDouble(_property.Call()[0]);

    [Benchmark(OperationsPerInvoke = LuaCalls, Description = "(6) Lua makes a small table: Vorn state, counting allocator")]
    public double TablesCountingAllocator() => Convert.ToDouble(_tables.Call()[0]);

    [Benchmark(OperationsPerInvoke = LuaCalls, Description = "(ref) Lua makes a small table: KeraLua state, C allocator")]
    public double TablesCAllocator()
    {
        _kera.GetGlobal("tables");
        if (_kera.PCall(0, 1, 0) != LuaStatus.OK) throw new InvalidOperationException(_kera.ToString(-1));
        double s = _kera.ToNumber(-1);
        _kera.Pop(1);
        return s;
    }
}
