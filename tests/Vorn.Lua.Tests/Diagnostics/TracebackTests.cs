/*
 * Compares the two tracebacks a LuaException carries: LuaTraceback, trimmed to the frames a game's
 * author can act on, and FullTraceback, which keeps the rest. One test fails inside a bound method
 * beneath a marked host chunk; the other raises plain script errors in an unmarked chunk, whose
 * frames must stay.
 */
using Vorn.Lua.Tests.Fixtures;

namespace Vorn.Lua.Tests.Diagnostics;

/// <summary>Script tracebacks show the game's frames: not the bridge's Lua side, not the host's own chunks.</summary>
public class TracebackTests
{
    [Fact]
    public void A_failing_bound_call_under_a_host_chunk_shows_only_the_game_frames()
    {
        using var env = Scripts.NewEnv();
        env.AddLoader((ref string name) => name == "main"
            ? "local function go(m)\n  m:Fail('broken')\nend\ngo(LibVorn.MsgHelper())\n"u8.ToArray()
            : null);
        // The mark goes by chunk name, so it must match the name given to DoString below. It has
        // to be set before the error is raised.
        env.MarkHostChunk("chunk");
        var e = Assert.Throws<LuaException>(() => env.DoString("require 'main'", "chunk"));
        Assert.Equal("main:2: broken", e.Message);
        Assert.Equal("""
            main:2: broken
            stack traceback:
            	[C]: in method 'Fail'
            	main:2: in local 'go'
            	main:4: in main chunk
            """.ReplaceLineEndings("\n"), e.LuaTraceback);
        // Everything is still there for the verbose level.
        Assert.Contains("[bridge]:", e.FullTraceback);
        Assert.Contains("[string \"chunk\"]:1: in main chunk", e.FullTraceback);
        Assert.Contains("in function 'require'", e.FullTraceback);
    }

    [Theory]
    [InlineData("error('mine')", "[C]: in function 'error'")]   // the script's own error() stays
    [InlineData("local t = nil; local x = t.y", null)]
    public void A_script_error_keeps_its_own_frames(string code, string kept)
    {
        using var env = Scripts.NewEnv();
        var e = Assert.Throws<LuaException>(() => env.DoString($"local function f()\n{code}\nend\nf()", "game"));
        Assert.Contains("[string \"game\"]:2: in local 'f'", e.LuaTraceback);
        Assert.Contains("[string \"game\"]:4: in main chunk", e.LuaTraceback); // not marked as the host's
        if (kept is not null) Assert.Contains(kept, e.LuaTraceback);
        Assert.DoesNotContain("[bridge]", e.LuaTraceback);
    }
}
