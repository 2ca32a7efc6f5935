using System.Diagnostics;
using Vorn.Lua.Tests.Fixtures;

namespace Vorn.Lua.Tests.Diagnostics;

/// <summary>A watched call that never returns is stopped with a Lua error at the line it loops on.</summary>
public class WatchdogTests
{
    private const string Game = """
        function Spin()
          local n = 0
          while true do
            n = n + 1
          end
        end
        function Quick() return 42 end
        function Guarded()
          local ok, e = pcall(function() while true do end end)
          return ok, e
        end
        """;

    private static object[] CallWatched(LuaEnv env, string function)
    {
        using (env.Watch(function)) return env.GetFunction(function).Call();
    }

    [Fact]
    public void A_looping_call_is_stopped_at_its_line_and_the_state_goes_on()
    {
        using var env = Scripts.NewEnv();
        env.DoString(Game, "game");
        env.CallLimit = TimeSpan.FromMilliseconds(200);
        var clock = Stopwatch.StartNew();
        var e = Assert.Throws<LuaException>(() => CallWatched(env, "Spin"));
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.19, 5);
        Assert.Matches(@"^\[string ""game""\]:[345]: Spin ran for 0\.2 s without returning$", e.Message);
        Assert.Contains("in function 'Spin'", e.LuaTraceback);
        Assert.Equal(1, env.Overruns);
        // The state is sound: other calls work, and a call that returns in time is left alone long after.
        Assert.Equal(42L, CallWatched(env, "Quick")[0]);
        Thread.Sleep(400);
        Assert.Equal(42L, CallWatched(env, "Quick")[0]);
        Assert.Equal(1, env.Overruns);
        // The script can catch it like any error.
        var r = CallWatched(env, "Guarded");
        Assert.Equal(false, r[0]);
        Assert.EndsWith("Guarded ran for 0.2 s without returning", (string)r[1]);
    }

    [Fact]
    public void Unwatched_calls_are_never_stopped_and_a_line_hook_goes_on_after_a_stop()
    {
        using var env = Scripts.NewEnv();
        env.DoString(Game, "game");
        int lines = 0;
        using var hook = env.Hooks.AddLineHook((in Debugging.HookContext _) => lines++);
        env.CallLimit = TimeSpan.FromMilliseconds(100);
        Assert.Throws<LuaException>(() => CallWatched(env, "Spin"));
        int before = lines;
        Assert.Equal(42L, CallWatched(env, "Quick")[0]);
        Assert.True(lines > before, "the dispatcher's line hook still runs after the stop");

        // A call outside any watch (a chunk here) runs past the limit untouched.
        var r = env.DoString("local t = os.clock() while os.clock() - t < 0.3 do end return 'done'");
        Assert.Equal("done", r[0]);
    }
}
