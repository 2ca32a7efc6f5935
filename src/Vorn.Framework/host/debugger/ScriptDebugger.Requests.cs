/*
 * Answers the debugger's requests one at a time: Handle picks the answer by command name and
 * replies through the connection. It runs on the main thread, at the start of a frame, while
 * waiting for configuration, or inside the loop of Stop while a script is halted. Commands that
 * let the script go on therefore only set flags, which that loop reads. Stack, scopes and
 * variables build on each other: frame ids from the first go into the second, whose references go
 * into the third. Breakpoints stored here are what the line hook looks up.
 */
using System.Text.Json.Nodes;
using Vorn.Engine;
using Vorn.Lua;
using Vorn.Lua.Debugging;

namespace Game;

/// <summary>The requests of the debug adapter protocol the debugger answers.</summary>
public sealed partial class ScriptDebugger
{
    private void Handle(JsonObject request)
    {
        string command = request["command"]?.GetValue<string>() ?? "";
        var args = request["arguments"] as JsonObject ?? new JsonObject();
        try
        {
            switch (command)
            {
                case "initialize":
                    // The response precedes the event: "initialized" invites the client to send
                    // its breakpoints, a sequence it closes with "configurationDone".
                    _connection.Respond(request, Capabilities());
                    _connection.SendEvent("initialized");
                    break;
                case "attach":
                case "launch":
                    _connection.Respond(request);
                    break;
                case "setBreakpoints":
                    _connection.Respond(request, SetBreakpoints(args));
                    break;
                case "setExceptionBreakpoints":
                    // Without an "uncaught" entry, or without any filters, error stops are
                    // switched off; until this request arrives they are on.
                    _stopOnErrors = (args["filters"] as JsonArray)?.Any(f => f?.GetValue<string>() == "uncaught") ?? false;
                    _connection.Respond(request, new JsonObject { ["breakpoints"] = new JsonArray() });
                    break;
                case "configurationDone":
                    // Ends the loop of WaitForConfiguration and lets OnError stop the game; before
                    // this, errors pass without a stop.
                    _configured = true;
                    _connection.Respond(request);
                    break;
                case "threads":
                    // The id must equal the threadId that Stop sends in its "stopped" event.
                    _connection.Respond(request, new JsonObject { ["threads"] = new JsonArray(new JsonObject { ["id"] = 1, ["name"] = "main" }) });
                    break;
                case "pause":
                    // The flag has to be set before RefreshHook, which reads it to decide whether
                    // line hooks run. The stop itself comes later, at the next script line the
                    // hook sees.
                    _pauseAsked = true;
                    RefreshHook();
                    _connection.Respond(request);
                    break;
                case "continue":
                    // Throws when nothing is stopped, so the success response below is then not
                    // sent. Otherwise the response still leaves before the script moves, because
                    // the waiting loop checks the flag only after Handle returns.
                    Resume(Step.None);
                    _connection.Respond(request, new JsonObject { ["allThreadsContinued"] = true });
                    break;
                case "next":
                    Resume(Step.Over);
                    _connection.Respond(request);
                    break;
                case "stepIn":
                    Resume(Step.In);
                    _connection.Respond(request);
                    break;
                case "stepOut":
                    Resume(Step.Out);
                    _connection.Respond(request);
                    break;
                case "stackTrace":
                    _connection.Respond(request, StackTrace());
                    break;
                case "scopes":
                    _connection.Respond(request, Scopes(args["frameId"]?.GetValue<int>() ?? 0));
                    break;
                case "variables":
                    _connection.Respond(request, Variables(args["variablesReference"]?.GetValue<int>() ?? 0));
                    break;
                case "evaluate":
                    Evaluate(request, args);
                    break;
                case "exceptionInfo":
                    _connection.Respond(request, new JsonObject
                    {
                        ["exceptionId"] = "error",
                        ["description"] = _stopMessage ?? "",
                        ["breakMode"] = "unhandled",
                    });
                    break;
                case "source":
                    _connection.Respond(request, null, "sources are the game's files: open them from the game folder");
                    break;
                case "disconnect":
                case "terminate":
                    _connection.Respond(request);
                    // Only asks for the detach: the loop in Stop ends on it, or the next
                    // BeginFrame sees it, and ClientGone then drops breakpoints and steps.
                    _detachAsked = true;
                    if (command == "terminate") Application.Quit();
                    break;
                default:
                    _connection.Respond(request, null, $"'{command}' is not supported");
                    break;
            }
        }
        catch (Exception e) when (e is LuaException or InvalidOperationException or FormatException or ObjectDisposedException)
        {
            // A failed evaluation, an unknown frame or a value of the wrong type becomes a failed
            // response instead of ending the game's frame.
            _connection.Respond(request, null, e.Message);
        }
    }

    /// <summary>
    /// Each capability promised here needs its counterpart in Handle, SetBreakpoints or OnLine. The
    /// filter's default of true matches the initial value of _stopOnErrors.
    /// </summary>
    private static JsonObject Capabilities() => new()
    {
        ["supportsConfigurationDoneRequest"] = true,
        ["supportsConditionalBreakpoints"] = true,
        ["supportsLogPoints"] = true,
        ["supportsEvaluateForHovers"] = true,
        ["supportsExceptionInfoRequest"] = true,
        ["supportsTerminateRequest"] = true,
        ["exceptionBreakpointFilters"] = new JsonArray(new JsonObject
        {
            ["filter"] = "uncaught",
            ["label"] = "Uncaught errors",
            ["description"] = "Stop where an error was raised that no pcall of the scripts catches",
            ["default"] = true,
        }),
    };

    private void Resume(Step step)
    {
        // The thread and depth a step is measured against are recorded when a stop ends, so a step
        // over or out has no valid base while the game runs.
        if (!_stopped) throw new InvalidOperationException("the game is not stopped");
        _step = step;
        _resume = true;
    }

    private JsonObject SetBreakpoints(JsonObject args)
    {
        string path = args["source"]?["path"]?.GetValue<string>();
        string module = _sources.ModuleOf(path);
        var result = new JsonArray();
        var lines = new Dictionary<int, LineBreakpoint>();
        foreach (var b in args["breakpoints"] as JsonArray ?? new JsonArray())
        {
            int line = b?["line"]?.GetValue<int>() ?? 0;
            // Every entry uses up an id, even one that is not verified. Ids start at 1 because
            // Stop takes 0 to mean that no breakpoint was hit.
            var bp = new LineBreakpoint(_nextBreakpointId++, line, b?["condition"]?.GetValue<string>(), b?["logMessage"]?.GetValue<string>());
            // When a line is listed twice, the later entry wins.
            if (module is not null && line > 0) lines[line] = bp;
            var shown = new JsonObject { ["id"] = bp.Id, ["verified"] = module is not null && line > 0, ["line"] = line };
            if (module is null) shown["message"] = $"'{path}' is not one of the game's script files (Resources/ or {GameMain.ScriptFolder})";
            result.Add(shown);
        }
        if (module is not null)
        {
            // An empty set is removed rather than stored, since RefreshHook looks only at the keys
            // and would keep line hooks on for a loaded module.
            if (lines.Count > 0) _breakpoints[module] = lines;
            else _breakpoints.Remove(module);
        }
        // Both caches must go together: OnLine looks up a source's breakpoints again only when the
        // source is missing from _hidden.
        _bySource.Clear();
        _hidden.Clear();
        RefreshHook();
        return new JsonObject { ["breakpoints"] = result };
    }

    /// <summary>
    /// Yields an empty list while the game runs, where the scope and variable requests fail
    /// instead.
    /// </summary>
    private JsonObject StackTrace()
    {
        var frames = new JsonArray();
        if (_inspector is not null)
        {
            for (int i = 0; i < _frames.Count; i++)
            {
                var f = _frames[i];
                string module = DebugSourceMap.ModuleOfChunk(f.Source);
                var source = new JsonObject { ["name"] = ScriptSources.Display(f.Source) };
                if (_sources.PathOf(module) is { } path) source["path"] = path;
                frames.Add(new JsonObject
                {
                    ["id"] = i + 1,
                    ["name"] = f.Name ?? _inspector.GlobalNameOf(f.Level) ?? (f.LineDefined == 0 ? "main chunk" : $"function <{ScriptSources.Display(f.Source)}:{f.LineDefined}>"),
                    ["source"] = source,
                    ["line"] = f.Line,
                    ["column"] = 1,
                });
            }
        }
        return new JsonObject { ["stackFrames"] = frames, ["totalFrames"] = frames.Count };
    }

    /// <summary>
    /// Host frames are left out of _frames, so ids and levels can differ: with levels 0 and 2 kept,
    /// frame 2 is level 2.
    /// </summary>
    private int LevelOf(int frameId)
    {
        if (_inspector is null) throw new InvalidOperationException("the game is not stopped");
        if (frameId < 1 || frameId > _frames.Count) throw new InvalidOperationException($"no frame {frameId}");
        return _frames[frameId - 1].Level;
    }

    private JsonObject Scopes(int frameId)
    {
        // Called only for its checks: it throws for a running game or an unknown frame before any
        // reference is given out.
        LevelOf(frameId);
        return new JsonObject
        {
            ["scopes"] = new JsonArray(
                new JsonObject { ["name"] = "Locals", ["variablesReference"] = ScopeBase + frameId * 2, ["expensive"] = false },
                new JsonObject { ["name"] = "Upvalues", ["variablesReference"] = ScopeBase + frameId * 2 + 1, ["expensive"] = false },
                new JsonObject { ["name"] = "Globals", ["variablesReference"] = _inspector.GlobalsHandle(), ["expensive"] = true }),
        };
    }

    private JsonObject Variables(int reference)
    {
        if (_inspector is null) throw new InvalidOperationException("the game is not stopped");
        List<ScriptVariable> list;
        // Undoes the numbering of Scopes: frame 3 has locals 1000006 and upvalues 1000007, and 7 /
        // 2 gives frame 3 with remainder 1 for upvalues. Smaller references are the inspector's
        // own handles, for globals and nested values.
        if (reference >= ScopeBase)
        {
            int frameId = (reference - ScopeBase) / 2;
            int level = LevelOf(frameId);
            list = (reference - ScopeBase) % 2 == 0 ? _inspector.Locals(level) : _inspector.Upvalues(level);
        }
        else list = _inspector.Children(reference);
        var variables = new JsonArray();
        foreach (var v in list)
            variables.Add(new JsonObject { ["name"] = v.Name, ["value"] = v.Value, ["type"] = v.Type, ["variablesReference"] = v.Handle });
        return new JsonObject { ["variables"] = variables };
    }

    private void Evaluate(JsonObject request, JsonObject args)
    {
        if (_inspector is null)
        {
            _connection.Respond(request, null, "the game is running: pause it to evaluate");
            return;
        }
        // Without a frame the expression is evaluated in the first one listed.
        int frameId = args["frameId"]?.GetValue<int>() ?? 1;
        string expression = args["expression"]?.GetValue<string>() ?? "";
        var v = _inspector.Evaluate(LevelOf(frameId), expression);
        _connection.Respond(request, new JsonObject { ["result"] = v.Value, ["type"] = v.Type, ["variablesReference"] = v.Handle });
    }
}
