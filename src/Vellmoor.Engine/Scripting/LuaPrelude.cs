namespace Vellmoor.Engine;

/// <summary>The Lua side of the binding: error trampolines, metatable builders, the sandbox and the time-limit hook.</summary>
internal static class LuaPrelude
{
    // Host calls never raise Lua errors from C#: a C function answers the marker ERR and a message, and these
    // Lua wrappers raise it with error(msg, 2) so that it points at the script line that made the call.
    // The chunk gets one argument, the table of C entry points (LuaEnv.PushEntryPoints).
    public const string Source = """
        local E = ...
        local ERR, NS = {}, {}
        local error, type, tostring, rawget, rawset, setmetatable, select, pairs = error, type, tostring, rawget, rawset, setmetatable, select, pairs
        local debug, coroutine, string, package = debug, coroutine, string, package
        local traceback, getinfo, sethook = debug.traceback, debug.getinfo, debug.sethook
        local gmatch, insert = string.gmatch, table.insert
        local H = { ERR = ERR }

        -- The error names the script line that made the call: the nearest caller with a line, past C functions
        -- such as ipairs or a tail call. Level 1 is raise, 2 the wrapper, 3 the wrapper's caller.
        local function raise(e)
          local level = 3
          while true do
            local info = getinfo(level, "Sl")
            if info == nil then error(e, 0) end
            if info.currentline > 0 then error(info.short_src .. ":" .. info.currentline .. ": " .. tostring(e), 0) end
            level = level + 1
          end
        end

        local function check(first, ...)
          if first == ERR then raise((...)) end
          return first, ...
        end

        function H.wrap(raw) return function(...) return check(raw(...)) end end
        function H.wrapUnary(raw) return function(a) return check(raw(a)) end end

        -- Without varargs a call costs little more than the bare C function; used where every overload takes the same count.
        local fixed = {
          [0] = function(raw) return function() local r, e = raw() if r == ERR then raise(e) end return r end end,
          function(raw) return function(a) local r, e = raw(a) if r == ERR then raise(e) end return r end end,
          function(raw) return function(a, b) local r, e = raw(a, b) if r == ERR then raise(e) end return r end end,
          function(raw) return function(a, b, c) local r, e = raw(a, b, c) if r == ERR then raise(e) end return r end end,
          function(raw) return function(a, b, c, d) local r, e = raw(a, b, c, d) if r == ERR then raise(e) end return r end end,
        }
        function H.wrapFixed(raw, n) return fixed[n](raw) end

        local function handler(e)
          if type(e) ~= "string" then e = tostring(e) end
          return { e, traceback(nil, 2) }
        end
        H.handler = handler

        function H.meta(mt, methods, getters, setters, resolve, assign)
          -- Properties first: reading one is the commonest access, and a method is found one lookup later.
          mt.__index = function(o, k)
            local g = getters[k]
            local v, e
            if g ~= nil then
              v, e = g(o)
            else
              local m = methods[k]
              if m ~= nil then return m end
              v, e = resolve(o, k)
            end
            if v == ERR then raise(e) end
            return v
          end
          mt.__newindex = function(o, k, v)
            local s = setters[k]
            local r, e
            if s ~= nil then r, e = s(o, v) else r, e = assign(o, k, v) end
            if r == ERR then raise(e) end
          end
        end

        function H.namespace(resolve, prefix)
          local t = {}
          return setmetatable(t, { __metatable = "namespace", __index = function(_, k)
            local v, e = resolve(prefix, k)
            if v == ERR then raise(e) end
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

        typeof = H.wrapUnary(E.typeof)

        -- Host lists count from 0, so ipairs (from 1 to the first nil) would skip the first element and fail at the end.
        local rawipairs = ipairs
        ipairs = function(t, ...)
          if type(t) == "userdata" then
            error("ipairs over a host list: host lists count from 0; use pairs(list) or for i = 0, list.Count - 1 do ... end", 2)
          end
          return rawipairs(t, ...)
        end
        H.pairsNext = H.wrap(E.pairsNext)

        -- Time limit and interruption: the host arms this hook from its watchdog thread when a call runs too long;
        -- the host's answer is the error to raise, or nil. The message handler itself is never interrupted.
        local expired = E.expired
        local function onHook()
          local why = expired()
          if why and getinfo(2, "f").func ~= handler then error(why, 2) end
        end
        sethook(onHook, "", 1)

        -- An error raised by a hook runs the message handler with hooks off, so a script's own handler is skipped
        -- while a call is being stopped: a handler that loops could not be stopped.
        local rawxpcall = xpcall
        xpcall = function(f, msgh, ...)
          if type(msgh) ~= "function" then return rawxpcall(f, msgh, ...) end
          return rawxpcall(f, function(e)
            if expired() then return e end
            return msgh(e)
          end, ...)
        end

        -- Every coroutine gets the hook too, and resuming one tells the host which Lua thread runs.
        local cocreate, coresume, costatus, coclose = coroutine.create, coroutine.resume, coroutine.status, coroutine.close
        local enterThread, leaveThread = E.enterThread, E.leaveThread
        local function create(f)
          local co = cocreate(f)
          sethook(co, onHook, "", 0)
          return co
        end
        local function resumed(...)
          leaveThread()
          return ...
        end
        local function resume(co, ...)
          if type(co) ~= "thread" then return coresume(co, ...) end
          enterThread(co)
          return resumed(coresume(co, ...))
        end
        -- Closing runs the coroutine's pending __close handlers on its own thread, which must be watched as a resume is.
        local function close(co)
          if type(co) ~= "thread" then return coclose(co) end
          enterThread(co)
          return resumed(coclose(co))
        end
        local function wrapped(co, ok, ...)
          if ok then return ... end
          local e = ...
          if costatus(co) == "dead" then close(co) end
          if type(e) == "string" then error(e, 2) end
          error(e, 0)
        end
        coroutine.create, coroutine.resume, coroutine.close = create, resume, close
        coroutine.wrap = function(f)
          local co = create(f)
          return function(...) return wrapped(co, resume(co, ...)) end
        end

        -- One step of a routine's coroutine.
        function H.step(co)
          if costatus(co) == "dead" then return false end
          local ok, v = resume(co)
          if not ok then error(v, 0) end
          if costatus(co) == "dead" then return false end
          return true, v
        end
        H.create = create

        -- Lua runs finalizers with hooks off, where no time limit reaches: the collector only queues a table whose
        -- metatable has __gc, and the host runs the __gc at its next housekeeping tick as an ordinary, limited call.
        local rawsetmetatable, rawset, pcall = setmetatable, rawset, pcall
        local finalizing = rawsetmetatable({}, { __mode = "k" })
        local due = {}
        local sentinel = { __gc = function(s) if not s[3] then due[#due + 1] = s end end }
        _G.setmetatable = function(t, mt)
          local old = type(t) == "table" and finalizing[t]
          if type(mt) ~= "table" or type(t) ~= "table" or rawget(mt, "__gc") == nil then
            t = rawsetmetatable(t, mt)
            if old then old[3], finalizing[t] = true, nil end
            return t
          end
          local gc = rawget(mt, "__gc")
          rawset(mt, "__gc", nil)
          local ok, e = pcall(rawsetmetatable, t, mt)
          rawset(mt, "__gc", gc)
          if not ok then error(e, 2) end
          if old then old[3] = true end
          finalizing[t] = rawsetmetatable({ t, mt }, sentinel)
          return t
        end
        -- One queued finalizer per call, so that each has the time limit to itself; false when none is queued.
        local remove = table.remove
        function H.finalizeNext()
          if #due == 0 then return false end
          local s = remove(due, 1)
          local gc = rawget(s[2], "__gc")
          if gc ~= nil then gc(s[1]) end
          return true
        end
        function H.finalizeCount() return #due end

        -- Text chunks only, and nothing that reaches past the sandbox: malformed bytecode can crash the interpreter,
        -- and the debug library would hand out the original functions kept in upvalues.
        local rawload = load
        load = function(chunk, name, mode, ...)
          if select("#", ...) > 0 then return rawload(chunk, name, "t", ...) end
          return rawload(chunk, name, "t")
        end
        loadfile, dofile = nil, nil
        string.dump = nil

        for k in pairs(debug) do debug[k] = nil end
        debug.traceback, debug.getinfo = traceback, getinfo

        local searchers = package.searchers
        for i = #searchers, 2, -1 do searchers[i] = nil end
        package.loadlib, package.searchpath = nil, nil
        package.path, package.cpath = "", ""
        local os = os
        local time, clock, date = os.time, os.clock, os.date
        for k in pairs(os) do os[k] = nil end
        os.time, os.clock, os.date = time, clock, date

        function H.addSearcher(f) insert(searchers, 2, f) end
        return H
        """;
}
