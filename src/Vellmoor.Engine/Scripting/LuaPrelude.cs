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

        -- The place of an error: the nearest frame with a line outside this chunk, past C functions such as ipairs,
        -- as "file:line: ". A tail call leaves no frame of the function that made it, so that line is unknown: the
        -- second result says so rather than name an earlier caller's line silently (nothing here makes a tail call on
        -- the way, so the flag is the script's).
        local TAIL = " (raised in a tail call; the line is that of an earlier caller)"
        local function place(level)
          local tail = false
          while true do
            local info = getinfo(level + 1, "Slt")
            if info == nil then return "", tail and TAIL or "" end
            if info.currentline > 0 and info.source ~= "=binding" then
              return info.short_src .. ":" .. info.currentline .. ": ", tail and TAIL or ""
            end
            tail = info.istailcall
            level = level + 1
          end
        end

        -- A script error come back through a host call (boxed) already names its line.
        local function raise(e)
          if type(e) == "table" then error(e[1], 0) end
          local where, tail = place(2)
          error(where .. tostring(e) .. tail, 0)
        end

        local function check(first, ...)
          if first == ERR then raise((...)) end
          return first, ...
        end

        -- select, a C function, keeps the wrapper's frame: a tail call into check would mark it as tail-called.
        function H.wrap(raw) return function(...) return select(1, check(raw(...))) end end
        function H.wrapUnary(raw) return function(a) return select(1, check(raw(a))) end end

        -- Without varargs a call costs little more than the bare C function; used where every overload takes the same count.
        local fixed = {
          [0] = function(raw) return function() local r, e = raw() if r == ERR then raise(e) end return r end end,
          function(raw) return function(a) local r, e = raw(a) if r == ERR then raise(e) end return r end end,
          function(raw) return function(a, b) local r, e = raw(a, b) if r == ERR then raise(e) end return r end end,
          function(raw) return function(a, b, c) local r, e = raw(a, b, c) if r == ERR then raise(e) end return r end end,
          function(raw) return function(a, b, c, d) local r, e = raw(a, b, c, d) if r == ERR then raise(e) end return r end end,
        }
        function H.wrapFixed(raw, n) return fixed[n](raw) end

        local ROUTINE = {}
        local function handler(e)
          if type(e) == "table" and rawget(e, ROUTINE) then return { e[1], e[2] } end
          if type(e) ~= "string" then e = tostring(e) end
          -- Lua raises an overflow met inside a C function (tostring, gsub) without a place.
          if e == "C stack overflow" then e = place(2) .. e end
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

        local logPrint, concat = E.print, table.concat
        print = function(...)
          local parts = {}
          for i = 1, select("#", ...) do parts[i] = tostring((select(i, ...))) end
          logPrint(concat(parts, "\t"))
        end

        -- Patterns: Lua's matcher runs inside one C call, where no hook reaches, and can backtrack for ever
        -- (("a?"):rep(40) .. ("a"):rep(40) .. "b"). A call whose worst case, (subject length + 1) to the power of
        -- (quantifiers + 1), stays within the budget runs in C; a larger one runs a port of the same matcher in Lua,
        -- which the time limit stops.
        local patterns, PERR = (function(cfind, rawerror, setmetatable, ipairs)
          -- A port of Lua's own pattern matcher, run as Lua code so that the time limit's hook reaches it: the C matcher
          -- can backtrack for ever inside one C call. The C functions stay in use wherever the worst case is small.
          local byte, sub, char, type, tostring, concat = string.byte, string.sub, string.char, type, tostring, table.concat
          local PERR = {}
          local function error(msg) rawerror(setmetatable({ msg }, PERR), 0) end

          local classes = {}
          for _, cl in ipairs({ "a", "c", "d", "g", "l", "p", "s", "u", "w", "x" }) do
            local t = {}
            for b = 0, 255 do t[b] = cfind(char(b), "^%" .. cl) ~= nil end
            classes[byte(cl)] = t
            local upper = {}
            for b = 0, 255 do upper[b] = not t[b] end
            classes[byte(cl:upper())] = upper
          end

          local CAP_UNFINISHED, CAP_POSITION = -1, -2
          local MAXCCALLS = 200

          local function matchClass(c, cl)
            local t = classes[cl]
            if t then return t[c] end
            return cl == c
          end

          local function classEnd(ms, p)
            local pat = ms.p
            local c = byte(pat, p)
            p = p + 1
            if c == 37 then
              if p > ms.plen then error("malformed pattern (ends with '%')") end
              return p + 1
            elseif c == 91 then
              if byte(pat, p) == 94 then p = p + 1 end
              repeat
                if p > ms.plen then error("malformed pattern (missing ']')") end
                local cc = byte(pat, p)
                p = p + 1
                if cc == 37 and p <= ms.plen then p = p + 1 end
              until byte(pat, p) == 93
              return p + 1
            end
            return p
          end

          local function matchBracketClass(ms, c, p, ec)
            local pat = ms.p
            local sig = true
            if byte(pat, p + 1) == 94 then
              sig = false
              p = p + 1
            end
            p = p + 1
            while p < ec do
              local pc = byte(pat, p)
              if pc == 37 then
                p = p + 1
                if matchClass(c, byte(pat, p)) then return sig end
              elseif byte(pat, p + 1) == 45 and p + 2 < ec then
                if pc <= c and c <= byte(pat, p + 2) then return sig end
                p = p + 2
              elseif pc == c then
                return sig
              end
              p = p + 1
            end
            return not sig
          end

          local function singleMatch(ms, s, p, ep)
            if s > ms.slen then return false end
            local c = byte(ms.s, s)
            local pc = byte(ms.p, p)
            if pc == 46 then return true
            elseif pc == 37 then return matchClass(c, byte(ms.p, p + 1))
            elseif pc == 91 then return matchBracketClass(ms, c, p, ep - 1)
            end
            return pc == c
          end

          local match

          local function maxExpand(ms, s, p, ep)
            local i = 0
            while singleMatch(ms, s + i, p, ep) do i = i + 1 end
            while i >= 0 do
              local res = match(ms, s + i, ep + 1)
              if res then return res end
              i = i - 1
            end
            return nil
          end

          local function minExpand(ms, s, p, ep)
            while true do
              local res = match(ms, s, ep + 1)
              if res then return res end
              if singleMatch(ms, s, p, ep) then s = s + 1 else return nil end
            end
          end

          local function startCapture(ms, s, p, what)
            local level = ms.level + 1
            ms.init[level], ms.len[level] = s, what
            ms.level = level
            local res = match(ms, s, p)
            if not res then ms.level = ms.level - 1 end
            return res
          end

          local function captureToClose(ms)
            for level = ms.level, 1, -1 do
              if ms.len[level] == CAP_UNFINISHED then return level end
            end
            error("invalid pattern capture")
          end

          local function endCapture(ms, s, p)
            local l = captureToClose(ms)
            ms.len[l] = s - ms.init[l]
            local res = match(ms, s, p)
            if not res then ms.len[l] = CAP_UNFINISHED end
            return res
          end

          local function checkCapture(ms, l)
            l = l - 48
            if l < 1 or l > ms.level or ms.len[l] == CAP_UNFINISHED then error("invalid capture index %" .. (l + 48 - 48)) end
            return l
          end

          local function matchCapture(ms, s, l)
            l = checkCapture(ms, l)
            local len = ms.len[l]
            if ms.slen - s + 1 >= len and sub(ms.s, ms.init[l], ms.init[l] + len - 1) == sub(ms.s, s, s + len - 1) then
              return s + len
            end
            return nil
          end

          local function matchBalance(ms, s, p)
            if p + 1 > ms.plen then error("malformed pattern (missing arguments to '%b')") end
            if s > ms.slen or byte(ms.s, s) ~= byte(ms.p, p) then return nil end
            local b, e = byte(ms.p, p), byte(ms.p, p + 1)
            local cont = 1
            s = s + 1
            while s <= ms.slen do
              local c = byte(ms.s, s)
              if c == e then
                cont = cont - 1
                if cont == 0 then return s + 1 end
              elseif c == b then
                cont = cont + 1
              end
              s = s + 1
            end
            return nil
          end

          match = function(ms, s, p)
            ms.depth = ms.depth - 1
            if ms.depth == 0 then error("pattern too complex") end
            local pat, plen = ms.p, ms.plen
            while true do
              if p > plen then break end
              local pc = byte(pat, p)
              if pc == 40 then
                if byte(pat, p + 1) == 41 then s = startCapture(ms, s, p + 2, CAP_POSITION)
                else s = startCapture(ms, s, p + 1, CAP_UNFINISHED) end
                break
              elseif pc == 41 then
                s = endCapture(ms, s, p + 1)
                break
              elseif pc == 36 and p == plen then
                if s ~= ms.slen + 1 then s = nil end
                break
              elseif pc == 37 and byte(pat, p + 1) == 98 then
                s = matchBalance(ms, s, p + 2)
                if not s then break end
                p = p + 4
              elseif pc == 37 and byte(pat, p + 1) == 102 then
                p = p + 2
                if byte(pat, p) ~= 91 then error("missing '[' after '%f' in pattern") end
                local ep = classEnd(ms, p)
                local previous = s == 1 and 0 or byte(ms.s, s - 1)
                local current = s <= ms.slen and byte(ms.s, s) or 0
                if not matchBracketClass(ms, previous, p, ep - 1) and matchBracketClass(ms, current, p, ep - 1) then
                  p = ep
                else
                  s = nil
                  break
                end
              elseif pc == 37 and (byte(pat, p + 1) or 0) >= 48 and (byte(pat, p + 1) or 0) <= 57 then
                s = matchCapture(ms, s, byte(pat, p + 1))
                if not s then break end
                p = p + 2
              else
                local ep = classEnd(ms, p)
                local epc = byte(pat, ep)
                if not singleMatch(ms, s, p, ep) then
                  if epc == 42 or epc == 63 or epc == 45 then
                    p = ep + 1
                  else
                    s = nil
                    break
                  end
                elseif epc == 63 then
                  local res = match(ms, s + 1, ep + 1)
                  if res then
                    s = res
                    break
                  end
                  p = ep + 1
                elseif epc == 43 then
                  s = maxExpand(ms, s + 1, p, ep)
                  break
                elseif epc == 42 then
                  s = maxExpand(ms, s, p, ep)
                  break
                elseif epc == 45 then
                  s = minExpand(ms, s, p, ep)
                  break
                else
                  s = s + 1
                  p = ep
                end
              end
            end
            ms.depth = ms.depth + 1
            return s
          end

          local function newState(s, p, pstart)
            return { s = s, slen = #s, p = p, plen = #p, level = 0, init = {}, len = {}, depth = MAXCCALLS, pstart = pstart }
          end

          local function oneCapture(ms, i, s, e)
            if i > ms.level then
              if i ~= 1 then error("invalid capture index %" .. i) end
              return sub(ms.s, s, e - 1)
            end
            local len = ms.len[i]
            if len == CAP_UNFINISHED then error("unfinished capture") end
            if len == CAP_POSITION then return ms.init[i] end
            return sub(ms.s, ms.init[i], ms.init[i] + len - 1)
          end

          local function captures(ms, s, e, wholeIfNone)
            local n = (ms.level == 0 and wholeIfNone) and 1 or ms.level
            local t = {}
            for i = 1, n do t[i] = oneCapture(ms, i, s, e) end
            return n, t
          end

          local unpack = table.unpack

          local function position(init, len)
            if init > 0 then return init end
            if init == 0 then return 1 end
            if init < -len then return 1 end
            return len + init + 1
          end

          local function findAux(s, p, init, find)
            local ls = #s
            init = position(init or 1, ls)
            if init > ls + 1 then return nil end
            local anchor = byte(p, 1) == 94
            local pat = anchor and sub(p, 2) or p
            local s1 = init
            repeat
              local ms = newState(s, pat)
              local e = match(ms, s1, 1)
              if e then
                if find then
                  local n, t = captures(ms, nil, nil, false)
                  return s1, e - 1, unpack(t, 1, n)
                end
                local n, t = captures(ms, s1, e, true)
                return unpack(t, 1, n)
              end
              s1 = s1 + 1
            until s1 > ls + 1 or anchor
            return nil
          end

          local M = {}
          function M.find(s, p, init) return findAux(s, p, init, true) end
          function M.match(s, p, init) return findAux(s, p, init, false) end

          function M.gmatch(s, p, init)
            local ls = #s
            local src = position(init or 1, ls)
            if src > ls + 1 then src = ls + 2 end
            local lastmatch = nil
            return function()
              while src <= ls + 1 do
                local ms = newState(s, p)
                local e = match(ms, src, 1)
                if e and e ~= lastmatch then
                  local start = src
                  src, lastmatch = e, e
                  local n, t = captures(ms, start, e, true)
                  return unpack(t, 1, n)
                end
                src = src + 1
              end
              return nil
            end
          end

          local function addValue(ms, out, s, e, repl, tr)
            local value
            if tr == "function" then
              local n, t = captures(ms, s, e, true)
              value = repl(unpack(t, 1, n))
            elseif tr == "table" then
              value = repl[oneCapture(ms, 1, s, e)]
            else
              local r = tostring(repl)
              local parts, i, lr = {}, 1, #r
              while i <= lr do
                local c = byte(r, i)
                if c == 37 then
                  i = i + 1
                  local d = byte(r, i)
                  if d == 37 then parts[#parts + 1] = "%"
                  elseif d and d >= 48 and d <= 57 then
                    if d == 48 then parts[#parts + 1] = sub(ms.s, s, e - 1)
                    else
                      local v = oneCapture(ms, d - 48, s, e)
                      parts[#parts + 1] = tostring(v)
                    end
                  else
                    error("invalid use of '%' in replacement string")
                  end
                else
                  parts[#parts + 1] = char(c)
                end
                i = i + 1
              end
              out[#out + 1] = concat(parts)
              return
            end
            if not value then
              out[#out + 1] = sub(ms.s, s, e - 1)
            elseif type(value) == "string" or type(value) == "number" then
              out[#out + 1] = tostring(value)
            else
              error("invalid replacement value (a " .. type(value) .. ")")
            end
          end

          function M.gsub(s, p, repl, maxN)
            local tr = type(repl)
            if tr ~= "number" and tr ~= "string" and tr ~= "function" and tr ~= "table" then
              error("bad argument #3 to 'gsub' (string/function/table expected, got " .. (repl == nil and "no value" or type(repl)) .. ")")
            end
            local ls = #s
            maxN = maxN or ls + 1
            local anchor = byte(p, 1) == 94
            if anchor then p = sub(p, 2) end
            local src, lastmatch, n, out = 1, nil, 0, {}
            while n < maxN do
              local ms = newState(s, p)
              local e = match(ms, src, 1)
              if e and e ~= lastmatch then
                n = n + 1
                addValue(ms, out, src, e, repl, tr)
                src, lastmatch = e, e
              elseif src <= ls then
                out[#out + 1] = sub(s, src, src)
                src = src + 1
              else
                break
              end
              if anchor then break end
            end
            out[#out + 1] = sub(s, src)
            return concat(out), n
          end

          return M, PERR
        end)(string.find, error, setmetatable, ipairs)
        do
          local cfind, cmatch, cgmatch, cgsub = string.find, string.match, string.gmatch, string.gsub
          local budget, tointeger, pack, unpack, getmetatable = E.patternBudget, math.tointeger, table.pack, table.unpack, getmetatable
          local counted, count = {}, 0
          local function quantifiers(p)
            local q = counted[p]
            if q then return q end
            local _, n = cgsub(p, "[%*%+%-%?]", "")
            if count >= 512 then counted, count = {}, 0 end
            counted[p], count = n, count + 1
            return n
          end
          local function costly(s, p)
            local ts, tp = type(s), type(p)
            if (ts ~= "string" and ts ~= "number") or (tp ~= "string" and tp ~= "number") then return false end
            -- Asked on every call: the pattern's count is looked up first, and strings are not converted.
            local q = counted[p] or quantifiers(tp == "string" and p or tostring(p))
            if q == 0 then return false end
            return ((ts == "string" and #s or #tostring(s)) + 1.0) ^ (q + 1) > budget
          end
          -- Errors of either matcher point at the script line and name the function, as a direct call's would.
          local function fromC(name, ok, ...)
            if ok then return ... end
            local e = ...
            if type(e) == "string" then e = cgsub(e, "to '%?'", "to '" .. name .. "'", 1) end
            error(e, 2)
          end
          local function ported(f, ...)
            local r = pack(pcall(f, ...))
            if r[1] then return unpack(r, 2, r.n) end
            if getmetatable(r[2]) == PERR then error(r[2][1], 2) end
            error(r[2], 0)
          end
          local function init(i) return i ~= nil and (tointeger(i) or i) or nil end
          string.find = function(s, p, i, plain)
            if plain or not costly(s, p) then return fromC("find", pcall(cfind, s, p, i, plain)) end
            return ported(patterns.find, tostring(s), tostring(p), init(i))
          end
          string.match = function(s, p, i)
            if not costly(s, p) then return fromC("match", pcall(cmatch, s, p, i)) end
            return ported(patterns.match, tostring(s), tostring(p), init(i))
          end
          string.gmatch = function(s, p, i)
            if not costly(s, p) then return fromC("gmatch", pcall(cgmatch, s, p, i)) end
            local next = patterns.gmatch(tostring(s), tostring(p), init(i))
            return function() return ported(next) end
          end
          string.gsub = function(s, p, repl, n)
            -- A replacement function's own errors pass through untouched.
            if type(repl) == "function" and not costly(s, p) then return cgsub(s, p, repl, n) end
            if not costly(s, p) then return fromC("gsub", pcall(cgsub, s, p, repl, n)) end
            return ported(patterns.gsub, tostring(s), tostring(p), repl, init(n))
          end
        end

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

        -- One step of a routine's coroutine. Its error goes to the host with the coroutine's own stack: the step's
        -- stack is only the binding's.
        function H.step(co)
          if costatus(co) == "dead" then return false end
          local ok, v = resume(co)
          if not ok then error({ [ROUTINE] = true, tostring(v), traceback(co) }, 0) end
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
