using Vorn.Lua.Debugging;

namespace Vorn.Lua.Tests;

/// <summary>A debugger stopped inside a watched call holds the watchdog's clock: the stop's time is not the script's.</summary>
public sealed class WatchHoldTests
{
    [Theory]
    [InlineData(true, false)]   // held while stopped: the call ends normally
    [InlineData(false, true)]   // not held: the stop's time counts and the watchdog ends the call
    public void A_stop_inside_a_watched_call_counts_only_when_the_watch_is_not_held(bool hold, bool stopped)
    {
        using var env = new LuaEnv();
        env.DoString("function Update()\n  local a = 1\n  local b = 2\n  return a + b\nend", "@game");
        env.CallLimit = TimeSpan.FromMilliseconds(100);
        bool once = false;
        using var hook = env.Hooks.AddLineHook((in HookContext c) =>
        {
            if (once || c.Line != 3) return;
            once = true;
            using var held = hold ? env.HoldWatch() : default;
            Thread.Sleep(400); // a person looking at the stopped script
        });
        object[] result = null;
        Exception error = Record.Exception(() => { using (env.Watch("Update")) result = env.GetFunction("Update").Call(); });
        Assert.Equal(stopped, error is LuaException);
        if (!stopped) Assert.Equal(3L, result[0]);
        else Assert.Contains("Update ran for 0.1 s without returning", error.Message);
    }
}
