/*
 * Supplies the Lua chunk whose returned table of functions ScriptInspector looks up by name and
 * runs through lua_pcall. Tables and userdata that are shown go into `store`, and their index
 * there is the handle later passed to `get` or `children`; `reset` starts a new store, so
 * numbering begins again at 1 and an old handle may then name another value. Results travel as one
 * string that ScriptInspector splits on '\x1f' and '\x1e' (decimal 31 and 30), so both sides must
 * change together. Evaluated code reads the frame's non-nil variables before globals, but its
 * assignments to free names go to the globals, leaving the frame's locals unchanged.
 */
namespace Vorn.Lua.Debugging;

/// <summary>The Lua side of <see cref="ScriptInspector"/>: values held for a stop, their texts, members and evaluation.</summary>
internal static class InspectorHelpers
{
    public const string ChunkName = "=[bridge]";

    // Fields are joined by \31, records by \30.
    public const string Source = """
        local type, next, pcall, tostring, rawget, getmetatable, setmetatable, load, error, format, concat, sort, gmatch =
          type, next, pcall, tostring, rawget, getmetatable, setmetatable, load, error, string.format, table.concat, table.sort, string.gmatch
        local H = {}
        local store = {}

        function H.reset() store = {} end
        function H.get(h) return store[h] end

        local function describe(v)
          local t = type(v)
          if t == "string" then return t, format("%q", v) end
          if t == "table" then
            local n = 0
            for _ in next, v do n = n + 1 end
            return t, "table [" .. n .. "]"
          end
          local ok, s = pcall(tostring, v)
          return t, ok and tostring(s) or t
        end

        function H.show(v)
          local t, s = describe(v)
          local h = 0
          if t == "table" or t == "userdata" then store[#store + 1] = v h = #store end
          return t .. "\31" .. s .. "\31" .. h
        end
        local show = H.show

        local function order(a, b)
          local ta, tb = type(a), type(b)
          if ta ~= tb then return ta < tb end
          if ta == "number" or ta == "string" then return a < b end
          return tostring(a) < tostring(b)
        end

        function H.children(h, members)
          local v = store[h]
          local out = {}
          if type(v) == "table" then
            local keys = {}
            for k in next, v do keys[#keys + 1] = k if #keys >= 2000 then break end end
            pcall(sort, keys, order)
            for _, k in ipairs(keys) do
              local name = type(k) == "string" and k or "[" .. tostring(k) .. "]"
              out[#out + 1] = name .. "\31" .. show(rawget(v, k))
            end
            local mt = getmetatable(v)
            if mt ~= nil then out[#out + 1] = "(metatable)\31" .. show(mt) end
          elseif members ~= nil then
            for name in gmatch(members, "[^\31]+") do
              local ok, value = pcall(function() return v[name] end)
              if ok then out[#out + 1] = name .. "\31" .. show(value)
              else out[#out + 1] = name .. "\31error\31" .. tostring(value) .. "\31" .. 0 end
            end
          end
          return concat(out, "\30")
        end

        local function compile(vars, code, G)
          local env = setmetatable({}, {
            __index = function(_, k) local v = vars[k] if v ~= nil then return v end return G[k] end,
            __newindex = function(_, k, v) G[k] = v end })
          local f, err = load("return " .. code, "=eval", "t", env)
          if not f then f = load(code, "=eval", "t", env) end
          if not f then error(err, 0) end
          return f
        end

        function H.eval(vars, code, G) return show((compile(vars, code, G)())) end
        function H.test(vars, code, G) return compile(vars, code, G)() and "1" or "0" end
        function H.text(vars, code, G)
          local v = compile(vars, code, G)()
          if type(v) == "string" then return v end
          local _, s = describe(v)
          return s
        end
        return H
        """;
}
