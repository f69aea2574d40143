namespace Vellmoor.Engine;

/// <summary>The Lua side of the binding: error trampolines, metatable builders and protected helpers.</summary>
internal static class LuaPrelude
{
    // Host calls never raise Lua errors from C#: a C function answers the marker ERR and a message, and these
    // Lua wrappers raise it with error(msg, 2) so that it points at the script line that made the call.
    public const string Source = """
        local ERR, NS = {}, {}
        local error, type, tostring, rawget, rawset, setmetatable, select = error, type, tostring, rawget, rawset, setmetatable, select
        local traceback, gmatch, insert = debug.traceback, string.gmatch, table.insert
        local H = { ERR = ERR }

        local function check(first, ...)
          if first == ERR then error((...), 2) end
          return first, ...
        end

        function H.wrap(raw) return function(...) return check(raw(...)) end end
        function H.wrapUnary(raw) return function(a) return check(raw(a)) end end

        function H.handler(e)
          if type(e) ~= "string" then e = tostring(e) end
          return { e, traceback(nil, 2) }
        end

        function H.meta(mt, methods, getters, setters, resolve, assign)
          mt.__index = function(o, k)
            local m = methods[k]
            if m ~= nil then return m end
            local g = getters[k]
            local v, e
            if g ~= nil then v, e = g(o) else v, e = resolve(o, k) end
            if v == ERR then error(e, 2) end
            return v
          end
          mt.__newindex = function(o, k, v)
            local s = setters[k]
            local r, e
            if s ~= nil then r, e = s(o, v) else r, e = assign(o, k, v) end
            if r == ERR then error(e, 2) end
          end
        end

        function H.namespace(resolve, prefix)
          local t = {}
          return setmetatable(t, { __index = function(_, k)
            local v, e = resolve(prefix, k)
            if v == ERR then error(e, 2) end
            if v == NS then v = H.namespace(resolve, e) end
            if v ~= nil then rawset(t, k, v) end
            return v
          end })
        end
        H.NS = NS

        function H.searcher(raw)
          return function(name)
            local f, extra = raw(name)
            if f == ERR then error(extra, 2) end
            return f, extra
          end
        end

        function H.get(t, k) return t[k] end
        function H.set(t, k, v) t[k] = v end
        function H.walk(path)
          local v = _G
          for part in gmatch(path, "[^%.]+") do
            if type(v) ~= "table" then return nil end
            v = v[part]
          end
          return v
        end

        local rawload = load
        -- Text chunks only: malformed bytecode can crash the interpreter.
        load = function(chunk, name, mode, ...)
          if select("#", ...) > 0 then return rawload(chunk, name, "t", ...) end
          return rawload(chunk, name, "t")
        end
        loadfile, dofile = nil, nil
        string.dump = nil

        local searchers = package.searchers
        searchers[4], searchers[3] = nil, nil
        package.loadlib, package.cpath = nil, ""
        package.searchpath = nil
        local os = os
        local time, clock, date = os.time, os.clock, os.date
        for k in pairs(os) do os[k] = nil end
        os.time, os.clock, os.date = time, clock, date

        function H.addSearcher(f) insert(searchers, 2, f) end
        return H
        """;
}
