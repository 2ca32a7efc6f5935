/*
 * Stops a script at a chosen line, or at the point of an error, and checks what ScriptInspector
 * reports there. StopAt does the stopping: it installs a line hook, runs the call, and hands an
 * inspector to the test's callback while the script is paused inside the hook. Everything of
 * interest must be read in that callback, because the inspector is released before the script goes
 * on. The error test uses Hooks.ErrorObserver instead, which receives an inspector when an error
 * is raised.
 */
using System.Collections;
using Vorn.Lua.Debugging;
using Vorn.Lua.Tests.Fixtures;

namespace Vorn.Lua.Tests;

/// <summary>Looking into a stopped script: frames, locals, upvalues, members of tables and bound objects, evaluation, and the failing stack of an error.</summary>
public sealed class ScriptInspectorTests : IDisposable
{
    private readonly LuaEnv _env = Scripts.NewEnv();

    public void Dispose() => _env.Dispose();

    private const string Game = """
        local limit = 10
        local helper = LibVorn.MsgHelper("probe")
        function step(n)
          local player = { name = "Ann", hp = 3, [1] = "first" }
          local doubled = n * 2
          return doubled + limit + #helper.Name
        end
        """;

    /// <summary>Runs <paramref name="call"/> and inspects the script when it reaches <paramref name="line"/> of chunk "@game".</summary>
    private T StopAt<T>(int line, string call, Func<ScriptInspector, int, T> look)
    {
        // The flag is set before look is called, so the callback runs once even if the line is
        // reached again. Level 0 is the innermost frame, the function that was stopped.
        T seen = default;
        bool stopped = false;
        using var hook = _env.Hooks.AddLineHook((in HookContext c) =>
        {
            if (stopped || c.Line != line || c.Frame(0).Source != "@game") return;
            stopped = true;
            var inspector = c.Inspect();
            seen = look(inspector, 0);
            inspector.Release();
        });
        _env.DoString(call);
        // Without this check a line that was never reached would hand the default value to the
        // caller's assertions.
        Assert.True(stopped, "never reached line " + line);
        return seen;
    }

    [Fact]
    public void A_stopped_frame_shows_its_locals_upvalues_and_the_members_of_a_table_and_a_bound_object()
    {
        _env.DoString(Game, "@game");
        var (frames, locals, upvalues, player, probe) = StopAt(6, "step(4)", (s, level) =>
        {
            var locals = s.Locals(level);
            var upvalues = s.Upvalues(level);
            // Handles are resolved here, while the inspector is still valid, and plain values are
            // carried out.
            var player = s.Children(locals.Single(v => v.Name == "player").Handle);
            var probe = s.Children(upvalues.Single(v => v.Name == "helper").Handle);
            return (s.Frames(), locals, upvalues, player, probe);
        });
        Assert.Equal(("step", 6, "@game"), (frames[0].Name, frames[0].Line, frames[0].Source));
        Assert.Equal(new[] { "n", "player", "doubled" }, locals.Select(v => v.Name));
        // step(4) doubles its argument, so the third local is 8. The table shows its number of
        // entries, here name, hp and [1].
        Assert.Equal(("number", "8"), (locals[2].Type, locals[2].Value));
        Assert.Equal("table [3]", locals[1].Value);
        Assert.Equal(new[] { ("limit", "10"), ("helper", "userdata") }, upvalues.Select(v => (v.Name, v.Name == "helper" ? v.Type : v.Value)));
        Assert.StartsWith("LibVorn.MsgHelper", upvalues[1].Value);
        // Children come with the index first and the names in alphabetical order, not in the order
        // the script wrote them.
        Assert.Equal(new[] { ("[1]", "\"first\""), ("hp", "3"), ("name", "\"Ann\"") }, player.Select(v => (v.Name, v.Value)));
        Assert.Contains(probe, v => v.Name == "Name" && v.Value == "\"probe\"");
    }

    [Theory]
    [InlineData("doubled + limit", "18")]
    [InlineData("player.name .. '!'", "\"Ann!\"")]
    [InlineData("helper.Name", "\"probe\"")]
    [InlineData("math.max(n, 100)", "100")]
    public void An_expression_is_evaluated_with_the_frames_locals_and_upvalues_before_the_globals(string expression, string expected)
    {
        _env.DoString(Game, "@game");
        // The first case adds a local and an upvalue, 8 + 10 = 18; math is neither, so it is found
        // among the globals.
        Assert.Equal(expected, StopAt(6, "step(4)", (s, level) => s.Evaluate(level, expression)).Value);
    }

    [Fact]
    public void Conditions_log_messages_and_bad_expressions()
    {
        _env.DoString(Game, "@game");
        var (yes, no, text, error) = StopAt(6, "step(4)", (s, level) =>
        {
            string error = null;
            try { s.Evaluate(level, "doubled +"); } catch (LuaException e) { error = e.Message; }
            // A placeholder that fails puts its error text into the message and leaves the rest
            // intact, whereas Evaluate above throws on a broken expression.
            return (s.Test(level, "doubled == 8"), s.Test(level, "n > 5"), s.Interpolate(level, "n={n} name={player.name} bad={nope.x}"), error);
        });
        Assert.True(yes);
        Assert.False(no);
        Assert.StartsWith("n=4 name=Ann bad={", text);
        Assert.Contains("attempt to index a nil value", text);
        Assert.Contains("unexpected symbol", error);
    }

    [Fact]
    public void The_error_observer_sees_the_stack_where_the_error_was_raised_in_a_call_and_in_a_routine()
    {
        _env.DoString("function fail(n)\n  local reason = 'bad ' .. n\n  error(reason)\nend\nfunction crash() local t = nil\n  return t.x\nend", "@game");
        var seen = new List<(string Message, int Line, string Local)>();
        _env.Hooks.ErrorObserver = (s, message) =>
        {
            // The built-in error function can sit on top of the stack, so the first frame from the
            // script's own chunk is taken. Its first local is n in fail and t in crash.
            var frame = s.Frames().First(f => f.Source == "@game");
            var locals = s.Locals(frame.Level);
            seen.Add((message, frame.Line, locals.FirstOrDefault()?.Value));
        };
        Assert.Throws<LuaException>(() => _env.DoString("fail(7)"));
        Assert.Throws<LuaException>(() => _env.DoString("crash()"));
        var routine = (IEnumerator)_env.DoString("return coroutine.create(function() coroutine.yield() fail(9) end)")[0];
        routine.MoveNext();
        // The first MoveNext ran up to the yield; the second one enters fail and carries its error
        // out to C#.
        Assert.Throws<LuaException>(() => routine.MoveNext());
        // A script's own pcall catches its error before the observer would see it.
        _env.DoString("pcall(fail, 1)");

        Assert.Equal(3, seen.Count);
        Assert.Equal(("game:3: bad 7", 3, "7"), seen[0]);
        Assert.Equal(6, seen[1].Line);
        Assert.Contains("attempt to index a nil value (local 't')", seen[1].Message);
        Assert.Equal(("game:3: bad 9", 3, "9"), seen[2]);
    }
}
