/*
 * Tests the life of the game host: start, frame calls, restart, script errors, module lookup, safe
 * area and teardown. A typical test builds a HostFixture with a Lua main script, calls Boot,
 * advances the engine by frames and reads the outcome from Lua globals, GameMain statics or the
 * log. A restart replaces both the host and its Lua state, so a test has to read game.Host again
 * afterwards, and whatever must outlive the old state is kept in a static or captured through
 * LuaCapture just before disposal.
 */
using Game;
using Vorn.Engine;

namespace Vorn.Framework.Tests;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which matters here because GameMain,
/// Screen, Scenes and Log are static and shared.
/// </summary>
[Collection("Engine")]
public sealed class GameMainTests
{
    /// <summary>
    /// Counts the frame calls and keeps the first dt that Update gets. Stop appends to the static
    /// GameMain.roleId because the Lua globals are lost with their state; "stopped;" appearing once
    /// therefore proves a single Stop.
    /// </summary>
    private const string CountingMain = """
        calls = { fixed = 0, update = 0, late = 0 }
        firstUpdateDt = nil
        function FixedUpdate(dt) calls.fixed = calls.fixed + 1 end
        function Update(dt) calls.update = calls.update + 1; firstUpdateDt = firstUpdateDt or dt end
        function LateUpdate(dt) calls.late = calls.late + 1 end
        function Stop() Game.GameMain.roleId = Game.GameMain.roleId .. "stopped;" end
        """;

    [Fact]
    public void The_host_runs_main_from_the_resources_and_calls_the_three_frame_functions()
    {
        using var game = new HostFixture(CountingMain);
        var host = game.Boot();
        game.Engine.Frames(5);

        Assert.NotNull(host.luaenv);
        Assert.False(GameMain.isLoadFromResources);
        // Boot has already run one frame, so five more make 6 calls. The fixed steps come to about
        // 6 / 60 / 0.02 = 5, and the range below leaves one step either way for rounding.
        Assert.Equal(6L, game.Host.luaenv.DoString("return calls.update")[0]);
        Assert.Equal(6L, game.Host.luaenv.DoString("return calls.late")[0]);
        Assert.InRange((long)game.Host.luaenv.DoString("return calls.fixed")[0], 4L, 6L); // 6 frames of 1/60 s, 0.02 s steps
        Assert.True(LibVorn.AssetMgr.isUpdate);
    }

    [Fact]
    public void The_first_update_gets_the_seconds_since_the_stopwatch_started()
    {
        using var game = new HostFixture(CountingMain);
        var host = game.Boot();
        double dt = (double)host.luaenv.DoString("return firstUpdateDt")[0];
        Assert.True(dt > 0, "the first elapsed time measures from the start, so it is not 0");
        // GetRunTime is read later than the first update, so it bounds dt from above without
        // relying on a fixed duration.
        Assert.True(dt <= host.GetRunTime());
    }

    [Fact]
    public void The_device_id_is_made_once_stored_and_read_back()
    {
        string id;
        using (var game = new HostFixture(CountingMain))
        {
            game.Boot();
            id = GameMain.deviceId;
            Assert.Matches("^[0-9a-f]{32}_[0-9a-f]+_[0-9a-f]{8}$", id);
            Assert.Equal(id, PrefsStore.GetString("deviceId"));
            Assert.Contains("deviceId: " + id, game.Engine.Texts(LogLevel.Info));
        }
        var random = id.Split('_')[2];
        // The lower bound 0x10000000 is the smallest number with eight hex digits, so the random
        // part has its full width without padding.
        Assert.InRange(Convert.ToInt64(random, 16), 0x10000000L, 0x7ffffffeL);

        var another = GameMain.NewDeviceId();
        Assert.NotEqual(id, another); // a new random part (and maybe time) every time
        Assert.Equal(id.Split('_')[0], another.Split('_')[0]); // same machine facts, same digest
    }

    [Fact]
    public void Restart_keeps_the_statics_and_the_device_id_and_builds_a_fresh_state_once()
    {
        using var game = new HostFixture(CountingMain + """

            Game.GameMain.agent = "channel-7"
            marker = (marker or 0) + 1
            """);
        var first = game.Boot();
        var firstEnv = first.luaenv;
        string id = GameMain.deviceId;
        game.Engine.Frames(2);

        // Two requests within one frame must lead to one restart; the single "stopped;" and the
        // single "UnloadAll" below confirm it.
        GameMain.ReStart();
        GameMain.ReStart();
        game.Engine.Frames(1); // the restart happens after this frame's updates
        Assert.True(firstEnv.IsDisposed);
        Assert.True(first.IsDestroyed);

        game.Engine.Frames(1); // the new host starts
        var second = game.Host;
        Assert.NotSame(first, second);
        Assert.Equal(1L, second.luaenv.DoString("return marker")[0]); // a fresh state: the global is new
        Assert.Equal("stopped;", GameMain.roleId); // Stop ran once
        Assert.Equal("channel-7", GameMain.agent);
        Assert.Equal(id, GameMain.deviceId);
        Assert.False(GameMain.restart);
        Assert.Single(game.Engine.Texts(LogLevel.Info), t => t == "UnloadAll");
    }

    [Fact]
    public void F5_in_development_restarts_with_the_scripts_as_they_are_on_disk_now()
    {
        // Main queues the F5 press itself, but it is played only by RunFakeInput, which leaves
        // room to change the files first. The replaced main no longer presses the key, so the
        // restart does not repeat.
        using var game = new HostFixture("""
            edit = 1
            Vorn.FakeInput.PressKey(Vorn.Key.F5)
            """);
        var first = game.Boot();
        Assert.Equal(1L, game.Eval("edit"));
        // Saved while the game runs: a module that did not exist and a changed main.
        game.Engine.WriteFile("Resources/extra.lua", "return 'new module'");
        game.Engine.WriteFile("Resources/main.lua", "edit = 2; extra = require 'extra'");
        game.RunFakeInput();
        game.Engine.Frames(1);

        Assert.True(first.IsDestroyed);
        Assert.Equal(2L, game.Eval("edit"));
        Assert.Equal("new module", game.Eval("extra"));
    }

    [Fact]
    public void After_an_error_in_main_F5_restarts_with_the_fixed_script()
    {
        // Text that does not compile leaves the host without a running script, yet it must still
        // react to the restart key. The null-conditional access below accepts a host with or
        // without a Lua state.
        using var game = new HostFixture("this is not lua");
        game.Boot();
        Assert.Null(game.Host.luaenv?.GetGlobal<object>("fixed"));
        Assert.NotEmpty(game.Engine.Texts(LogLevel.Error));

        game.Engine.WriteFile("Resources/main.lua", "fixed = 'yes'");
        FakeInput.PressKey(Key.F5);
        game.RunFakeInput();
        game.Engine.Frames(1);
        Assert.Equal("yes", game.Host.luaenv.DoString("return fixed")[0]);
    }

    [Fact]
    public void A_scene_without_the_native_bridge_runs_main_and_a_hint_says_what_is_missing()
    {
        // The replacement scene lists only Game.GameMain, so the start has to manage without the
        // adapter and report its absence in exactly one warning.
        using var game = new HostFixture("started = true", files: new()
        {
            ["Resources/scenes/0.json"] = """{ "name": "Main", "objects": [ { "name": "Game", "components": [ { "type": "Game.GameMain" } ] } ] }""",
        });
        game.Boot();
        game.Engine.Frames(2);

        Assert.Equal(true, game.Eval("started"));
        Assert.Single(game.Engine.Texts(LogLevel.Warning), t => t.Contains("scene 0 has no native bridge (Game.PlatAdapter beside Game.GameMain)"));
    }

    [Fact]
    public void The_late_function_is_not_called_in_the_frame_of_the_restart()
    {
        using var game = new HostFixture(CountingMain);
        var host = game.Boot();
        var env = host.luaenv;
        // The counters are taken as a baseline before the restart is requested. In the frame that
        // follows, Update still runs and the teardown comes before LateUpdate: with counts of 1
        // and 1, Stop sees update 2 and late 1.
        long late = (long)env.DoString("return calls.late")[0];
        long update = (long)env.DoString("return calls.update")[0];

        GameMain.ReStart();
        // Read the counters from inside Stop, which runs during the restart.
        env.DoString("function Stop() stoppedLate = calls.late; stoppedUpdate = calls.update end");
        // Stop has to be replaced before this call, since BeforeDispose wraps whichever Stop is
        // defined at that moment.
        LuaCapture.BeforeDispose(env, () => game.Engine.Frames(1), out var captured);

        Assert.Equal(late, captured["stoppedLate"]);
        Assert.Equal(update + 1, captured["stoppedUpdate"]);
    }

    [Fact]
    public void Scripts_that_define_only_update_get_no_other_calls_and_still_restart()
    {
        using var game = new HostFixture("n = 0 function Update(dt) n = n + 1 end");
        var host = game.Boot();
        // A frame function that main does not define leaves its delegate null, and both the frame
        // loop and the restart have to cope with that.
        Assert.Null(host.luaFixedUpdate);
        Assert.Null(host.luaLateUpdate);
        Assert.NotNull(host.luaUpdate);
        GameMain.ReStart();
        // The first frame tears the old host down and the second starts the new one, whose own
        // first Update brings n to 1.
        game.Engine.Frames(2);
        Assert.NotSame(host, game.Host);
        Assert.Equal(1L, game.Host.luaenv.DoString("return n")[0]);
    }

    [Fact]
    public void A_failing_frame_function_keeps_being_called_and_its_repeats_are_counted_not_logged_again()
    {
        // The line breaks are spelled out because the log check depends on them: error is called
        // on the fourth line, hence "main:4".
        using var game = new HostFixture("n = 0\nfunction Update(dt)\n  n = n + 1\n  error('update broke')\nend");
        var host = game.Boot();
        // Boot already caused the first failure, so the baseline is taken after it. Three more
        // frames bring n to 4 and ErrorCount up by 3, while the log still holds one full entry.
        int errors = Log.ErrorCount;
        game.Engine.Frames(3);

        Assert.Equal(4L, host.luaenv.DoString("return n")[0]);
        Assert.Equal(3, Log.ErrorCount - errors);
        // Written once: the Lua message and the Lua traceback (module:line per call), no .NET names or stack.
        var error = Assert.Single(game.Engine.Texts(LogLevel.Error), t => t.Contains("update broke"));
        Assert.StartsWith("main:4: update broke\nstack traceback:", error);
        Assert.Contains("main:4: in function 'Update'", error);
        Assert.DoesNotContain("LuaException", error);
        Assert.DoesNotContain(" at ", error);
        // Repeats are only counted until a flush writes their total, here the 3 that followed the
        // logged one.
        Log.FlushRepeats();
        Assert.Contains("(the same error 3 more times)", game.Engine.Texts(LogLevel.Error));
        Assert.Equal(0, host.lastMs); // a failed call stores no reading
    }

    /// <summary>
    /// The rows fail at different stages: the first while compiling, the second while loading a
    /// module, the third while running.
    /// </summary>
    [Theory]
    [InlineData("local x = = 1", "unexpected symbol")]
    [InlineData("require 'x.y'", "Load lua[x.y] not exist!\nsearched: Resources/x/y.* (the built-in resources)")]
    [InlineData("error('main broke')", "main broke")]
    public void An_error_in_the_entry_module_is_logged_and_leaves_the_frame_functions_unbound(string main, string message)
    {
        // Update is appended after the failing text, so execution never reaches its definition and
        // there is nothing to bind.
        using var game = new HostFixture(main + "\nfunction Update() end");
        var host = game.Boot();
        game.Engine.Frames(2);

        Assert.Contains(game.Engine.Texts(LogLevel.Error), t => t.Contains(message));
        Assert.Null(host.luaUpdate);
        Assert.True(GameMain.isLoadFromResources); // left set, as the entry module never finished
    }

    [Fact]
    public void A_failing_stop_function_is_a_warning_and_the_teardown_goes_on()
    {
        using var game = new HostFixture("function Stop() error('stop broke') end");
        var host = game.Boot();
        var env = host.luaenv;
        // Called directly, without a restart, so that the teardown can be checked alone: the error
        // from Stop must not keep the state from being disposed and luaenv from being cleared.
        host.LuaStop();

        Assert.True(env.IsDisposed);
        Assert.Null(host.luaenv);
        Assert.Contains(game.Engine.Texts(LogLevel.Warning), t => t.Contains("stop broke"));
    }

    [Fact]
    public void Modules_come_from_the_resources_while_main_runs_and_from_project_files_afterwards()
    {
        // a.b.c exists in both places with different results, which shows the source used while
        // main runs. d.e exists only among the project files and is required after main has
        // finished, when the lookup has switched over.
        using var game = new HostFixture("""
            local early = require 'a.b.c'
            function later() return require('d.e') end
            function missing() return require('a.b.c.zzz') end
            """, files: new()
        {
            ["Resources/a/b/c.lua"] = "return 'from resources'",
            ["Assets/Game/lua/a/b/c.lua"] = "return 'from project files'",
            ["Assets/Game/lua/d/e.lua"] = "return 'd.e from project files'",
        });
        var env = game.Boot().luaenv;

        Assert.Equal("from resources", env.DoString("return package.loaded['a.b.c']")[0]);
        Assert.Equal("d.e from project files", env.DoString("return later()")[0]);
        var e = Assert.ThrowsAny<Exception>(() => env.DoString("return missing()"));
        var lines = e.Message.Split('\n');
        // EndsWith allows for a position prefix in front of the message. Dots in the module name
        // become slashes in the searched path, so a.b.c.zzz is looked up as a/b/c/zzz.lua.
        Assert.EndsWith("Load lua[a.b.c.zzz] not exist!", lines[0]);
        Assert.Equal("searched: Assets/Game/lua/a/b/c/zzz.lua (the project's script files)", lines[1]);
    }

    [Fact]
    public void The_bundle_model_asks_the_script_bundle_for_later_modules()
    {
        // With development off and no model given, the start settles on asset model 1, where later
        // modules are looked up in the script bundle and not as loose files.
        using var game = new HostFixture("function later() return require('ui.login') end", development: false, assetModel: null);
        var env = game.Boot().luaenv;

        Assert.Equal(1, LibVorn.AssetMgr.assetModel);
        var e = Assert.ThrowsAny<Exception>(() => env.DoString("return later()"));
        var lines = e.Message.Split('\n');
        Assert.EndsWith("Load lua[ui.login] not exist!", lines[0]);
        Assert.Equal("searched: Assets/Game/luar/ui/login.bytes in the script bundle assets/game/luar", lines[1]);
        // No script bundle in this game: the bundle cannot be opened.
        Assert.Contains("load AssetBundle fail:assets/game/luar.ab", game.Engine.Texts(LogLevel.Error));
    }

    [Fact]
    public void Without_a_native_sdk_the_safe_area_is_the_engines_and_json_call_warns_once()
    {
        using var game = new HostFixture("function Update() end");
        game.Boot();
        Assert.Equal(Screen.SafeArea, GameMain.safeRect);
        // With no SDK registered, JsonCall returns an empty text instead of failing, and the
        // warning about it must appear once in the whole run, start included.
        Assert.Equal("", PlatAdapter.GetInstance().JsonCall("anything", "{}", 3));
        Assert.Single(game.Engine.Texts(LogLevel.Warning), t => t.StartsWith("====JsonCall init:"));
        Assert.Contains("====andWinInfoStr:", game.Engine.Texts(LogLevel.Info));
    }

    /// <summary>
    /// Answers getWinInfo with the given text and other functions with an empty one, so a test
    /// controls exactly what the start learns about the window.
    /// </summary>
    private sealed class WinInfoSdk(string reply) : INativeSdk
    {
        public void SetKavoCallBack(IKavoCallback callback) { }
        public string KavoCall(string func, string param, int callKey) => func == "getWinInfo" ? reply : "";
    }

    [Theory]
    [InlineData("""{"safeTop":80,"safeBottom":40,"screenHeight":1920,"screenWidth":1080,"extra":1}""", 20f, 960f - 40f - 20f)]
    [InlineData("""{"safeTop":0,"safeBottom":0,"screenHeight":2400}""", 0f, 960f)]
    public void The_safe_area_follows_the_native_insets_scaled_to_the_screen(string reply, float y, float height)
    {
        using var game = new HostFixture("function Update() end");
        // Registration has to precede Boot, because the start itself asks for the window
        // information.
        NativeSdkRegistry.Register(PlatAdapter.SdkClassName, () => new WinInfoSdk(reply));
        game.Boot();

        Assert.Equal(y, GameMain.safeRect.Y, 3);
        Assert.Equal(height, GameMain.safeRect.Height, 3);
        Assert.Equal(Screen.SafeArea.X, GameMain.safeRect.X);
        Assert.Equal(Screen.SafeArea.Width, GameMain.safeRect.Width);
    }

    [Fact]
    public void A_reply_that_is_not_json_stops_the_start_before_the_script_state()
    {
        using var game = new HostFixture("function Update() end");
        // The reply is parsed before the Lua state is created, so a parse failure ends the start
        // early: luaenv stays null and the exception is logged.
        NativeSdkRegistry.Register(PlatAdapter.SdkClassName, () => new WinInfoSdk("not json"));
        var host = game.Boot();

        Assert.Null(host.luaenv);
        Assert.Contains(game.Engine.Texts(LogLevel.Error), t => t.Contains("JsonException"));
    }

    /// <summary>
    /// The rows agree with the larger of 1024 / w and 1820 / h, capped at 1. For 3000 x 2000 that
    /// is max(0.341, 0.91) = 0.91; for 2560 x 1440 it is max(0.4, 1.264), which the cap brings down
    /// to 1.
    /// </summary>
    [Theory]
    [InlineData(2048, 3640, 0.5)]
    [InlineData(3000, 2000, 0.91)]
    [InlineData(1440, 2560, 1024.0 / 1440)]
    [InlineData(2560, 1440, 1.0)]
    public void CalcRatio_fits_the_design_frame_and_caps_at_one(double w, double h, double expected)
        => Assert.Equal(expected, GameMain.CalcRatio(w, h), 12);

    [Fact]
    public void Roots_a_script_makes_and_destroys_keep_their_order()
    {
        // Destroying the odd roots leaves 30 even ones, and made60 is moved to the front. The
        // other 29 (2 to 58) must then sit side by side. Positions are taken relative to made2, as
        // the scene has roots of its own, so the expected list is 0 to 28.
        using var game = new HostFixture("""
            made = {}
            for i = 1, 60 do made[i] = Vorn.SceneObject("made" .. i) end
            for i = 1, 60, 2 do Vorn.SceneObject.DestroyImmediate(made[i]) end
            made[60].Transform:SetAsFirstSibling()
            function order()
              local names = {}
              for i = 2, 58, 2 do names[#names + 1] = made[i].Transform.SiblingIndex - made[2].Transform.SiblingIndex end
              return table.concat(names, ","), made[60].Transform.SiblingIndex, Vorn.Scenes.Find("made3") == nil, Vorn.Scenes.Find("made4") == made[4]
            end
            """);
        var env = game.Boot().luaenv;
        Assert.Equal(new object[] { string.Join(",", Enumerable.Range(0, 29)), 0L, true, true }, env.DoString("return order()"));
    }

    [Fact]
    public void A_destroyed_host_is_logged_once_and_a_restart_or_the_end_of_the_game_is_not()
    {
        const string expected = "GameMain: the game host 'Game' was destroyed; scripts no longer get frame calls";
        // The second Update replaces the one from CountingMain, as the later definition wins. On
        // its third call it destroys the object that carries the host; the remaining frames show
        // that the error is not repeated.
        using (var game = new HostFixture(CountingMain + "\n" + """
            function Update(dt)
              calls.update = calls.update + 1
              if calls.update == 3 then Vorn.SceneObject.Destroy(Vorn.Scenes.Find("Game")) end
            end
            """))
        {
            game.Boot();
            game.Engine.Frames(10);
            Assert.Equal([expected], game.Engine.Texts(LogLevel.Error));
            Assert.Equal("stopped;", GameMain.roleId); // the scripts were stopped as usual
        }

        using (var game = new HostFixture(CountingMain))
        {
            game.Boot();
            GameMain.ReStart();
            game.Engine.Frames(3);
            Assert.NotNull(game.Host.luaenv);
            // The engine is disposed inside the block so that the log can be searched after the
            // host is gone.
            game.Engine.Dispose(); // the end of the game destroys the host too
            Assert.DoesNotContain(game.Engine.Lines, l => l.Text.Contains("game host"));
        }
    }

    [Fact]
    public void Re_parenting_a_destroyed_object_or_moving_one_under_it_is_a_script_error_and_changes_nothing()
    {
        using var game = new HostFixture("""
            held = Vorn.SceneObject("held")
            live = Vorn.SceneObject("live")
            function try(f) local ok, e = pcall(f) return ok, tostring(e) end
            """);
        var env = game.Boot().luaenv;
        // Destroyed from C# while the Lua global still refers to it, which gives the script a
        // stale reference to use.
        EngineObject.DestroyImmediate(Scenes.Find("held"));
        Assert.Equal(new object[] { false, "[string \"chunk\"]:1: Cannot re-parent destroyed object 'held'" },
                     env.DoString("return try(function() held.Transform:SetParent(live.Transform) end)"));
        Assert.Equal(new object[] { false, "[string \"chunk\"]:1: Cannot move 'live' under destroyed object 'held'" },
                     env.DoString("return try(function() live.Transform:SetParent(held.Transform) end)"));
        // Both refused calls must leave the tree as it was: live has neither gained a child nor
        // found a parent.
        Assert.Equal(new object[] { 0L, true }, env.DoString("return live.Transform.ChildCount, live.Transform.Parent == nil"));
        Assert.DoesNotContain(Scenes.RootObjects, r => r.Name == "held");
    }

    [Fact]
    public void IsNil_is_true_for_a_destroyed_object_the_script_still_holds()
    {
        // The three results stand for an engine object, a plain nil and a string. After the
        // destruction only the first changes to true, although the Lua variable itself is not nil.
        using var game = new HostFixture("""
            obj = Vorn.SceneObject("held")
            function check() return Game.GameMain.IsNil(obj), Game.GameMain.IsNil(nil), Game.GameMain.IsNil(Game.GameMain.deviceId) end
            """);
        var env = game.Boot().luaenv;
        Assert.Equal(new object[] { false, true, false }, env.DoString("return check()"));

        EngineObject.DestroyImmediate(Scenes.Find("held"));
        Assert.Equal(new object[] { true, true, false }, env.DoString("return check()"));
    }
}

/// <summary>Reads globals of a script state right before the host disposes it.</summary>
internal static class LuaCapture
{
    /// <summary>
    /// Wraps the script's Stop so that two of its globals reach C# before the state goes away. Stop
    /// must already exist and must set stoppedLate and stoppedUpdate to whole numbers; run must
    /// cause Stop to be called, otherwise the dictionary comes back empty and a lookup by key
    /// throws.
    /// </summary>
    public static void BeforeDispose(Vorn.Lua.LuaEnv env, Action run, out Dictionary<string, long> values)
    {
        var captured = new Dictionary<string, long>();
        // Stop runs before disposal; let it store its readings in a C#-visible place.
        Func<string, long, bool> store = (k, v) => { captured[k] = v; return true; };
        env.SetGlobal("__store", store);
        // The local s keeps the earlier Stop. Without it the new function would look up the global
        // Stop and call itself. The readings are stored after s() returns, since s() is what sets
        // them.
        env.DoString("local s = Stop function Stop() s() __store('stoppedLate', stoppedLate) __store('stoppedUpdate', stoppedUpdate) end");
        run();
        values = captured;
    }
}
