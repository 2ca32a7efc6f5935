namespace Vorn.Lua.Runtime;

/// <summary>
/// The Lua side of the bridge, run once per script state: the handler that raises the failures of bound
/// calls (managed code never raises a Lua error, which would long-jump across managed frames), the message
/// handler of calls from C# (which first lets an error observer see the failing stack), print to the host's
/// receiver, and the custom module searcher.
/// </summary>
internal static class Prelude
{
    public const string ChunkName = "=[bridge]";

    public const string Source = """
        local log, cload, observe = ...
        local error, select, tostring, type, load = error, select, tostring, type, load
        local concat, format, traceback = table.concat, string.format, debug.traceback
        local B = {}

        -- The metatable of failure markers. A bound C function that fails returns normally, leaving
        -- { message, level } in a to-be-closed slot; Lua closes the slot once the C function has returned
        -- (no managed frame is left on the C stack) and this handler raises the error.
        B.failure = { __close = function(f) error(f[1], f[2]) end }

        function B.name(s) return function() return s end end

        -- Message handler of calls made from C#: keeps the message and the traceback apart.
        -- A debugger watching errors sees the stack as it was where the error was raised.
        function B.handler(e)
          if type(e) ~= "string" then e = tostring(e) end
          observe(e)
          return { e, traceback(e, 2) }
        end

        print = function(...)
          local n = select("#", ...)
          local parts = {}
          for i = 1, n do parts[i] = tostring((select(i, ...))) end
          log(concat(parts, "\t"))
        end

        -- Custom loaders answer every require before the file searchers; a chunk is named after its module.
        table.insert(package.searchers, 2, function(name)
          local chunk, path = cload(name)
          if chunk == nil then return nil end
          local f, err = load(chunk, "@" .. name, "t")
          if not f then
            error(format("error loading module '%s' from '%s':\n\t%s", name, path, err), 0)
          end
          return f, path
        end)

        return B
        """;
}
