using BenchmarkDotNet.Attributes;
using Vorn.Lua;

namespace Vorn.Bench;

/// <summary>
/// What the call watchdog costs a frame: the Lua Update(dt) the host calls every frame, through its delegate,
/// under a watch with a call limit (as in development) beside the same call unwatched (the reference).
/// </summary>
[MemoryDiagnoser]
public class WatchdogBenchmarks
{
    private const int Calls = 10_000;
    private LuaEnv _watched, _plain;
    private BenchUpdateDelegate _watchedUpdate, _plainUpdate;

    [GlobalSetup]
    public void Setup()
    {
        const string game = "acc = 0 function Update(dt) acc = acc + dt end";
        _plain = new LuaEnv(new BindingTable());
        _plain.DoString(game);
        _plainUpdate = _plain.GetGlobal<BenchUpdateDelegate>("Update");
        _watched = new LuaEnv(new BindingTable()) { CallLimit = TimeSpan.FromSeconds(5) };
        _watched.DoString(game);
        _watchedUpdate = _watched.GetGlobal<BenchUpdateDelegate>("Update");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _watched.Dispose();
        _plain.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls, Description = "Update(dt) through its delegate, unwatched")]
    public void Unwatched()
    {
        var update = _plainUpdate;
        for (int i = 0; i < Calls; i++) update(0.016);
    }

    [Benchmark(OperationsPerInvoke = Calls, Description = "Update(dt) through its delegate, watched (a 5 s limit)")]
    public void Watched()
    {
        var env = _watched;
        var update = _watchedUpdate;
        for (int i = 0; i < Calls; i++)
        {
            using (env.Watch("Update")) update(0.016);
        }
    }
}
