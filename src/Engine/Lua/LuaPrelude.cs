/*
 * Holds one Lua chunk that runs from top to bottom with the marker and the C function table as its
 * arguments. Each section first keeps the raw library functions in locals and then replaces or
 * removes the globals, so wrappers still reach the raw functions while scripts see just the
 * replacements. Failures of .NET functions come back as the marker plus a message, and the
 * wrappers raise them at the calling script's line. Sections share the wrapper makers in fixed,
 * the stop hook's time limit and the queue of finalisers due, which H.finalise empties. The
 * returned table H gives .NET the makers, handler and hooks.
 */
namespace Engine.Lua;

/// <summary>
/// The Lua side of the binding, run once when the state is made. It trims the standard
/// library, installs the module searcher that asks the system for a script's text, builds the
/// small wrappers that turn the error marker of a .NET function into a Lua error, the
/// metatables of exposed types, the namespace table <c>CS</c> and the patch functions.
/// Receives the marker and a table of the binding's C functions; returns a table of helpers
/// that the .NET side keeps.
/// </summary>
internal static class LuaPrelude
{
    /// <summary>
    /// Order matters when editing: a local must be declared above the functions that use it, and a
    /// raw function must be captured before its global is replaced. Wrapper codes are arguments
    /// times 8, plus 1 for a result: two arguments and a result give 17, and 56 and 57 take any
    /// number of arguments. A code of -1 finds no ready maker, so check passes on all results. The
    /// parameter lists of H.instance and H.static must match, in order and number, what
    /// PushMetatable and PushStatics push. Three double quotes in a row would end the literal.
    /// </summary>
    public const string Text = """
local MARK, C = ...
local G = _G
local error, type, tostring, rawget, rawset, select, setmetatable, pairs, pcall =
      error, type, tostring, rawget, rawset, select, setmetatable, pairs, pcall
local traceback, rawgetinfo, rawsethook, rawgetmt = debug.traceback, debug.getinfo, debug.sethook, debug.getmetatable
local find, sub, concat, format = string.find, string.sub, table.concat, string.format
local rawload = load
-- The most that one library call makes or reads in one go (see the bounded library below).
local MAXSTR = C.maxstring
local MAXCHUNK, MAXFORMAT, MAXQUOTED = MAXSTR // 4, MAXSTR // 4, MAXSTR // 4

-- Standard library without process control, native code, binary chunks or file access:
-- scripts come from downloads, so they reach files only through the system's own helpers,
-- which keep every path inside the data and package folders.
os.execute = nil
os.exit = nil
os.remove = nil
os.rename = nil
os.tmpname = nil
os.getenv = nil
os.setlocale = nil
G.io = nil
package.loaded.io = nil
package.loadlib = nil
package.searchpath = nil
package.cpath = ""
local searchers = package.searchers
for i = #searchers, 2, -1 do searchers[i] = nil end

-- Only text is ever compiled. The one loader that takes binary chunks is the local rawload,
-- which no script can reach: the debug functions that read upvalues, locals, the registry or
-- the functions on the stack are gone, and string.dump with them.
-- A chunk is compiled in one C call: its size is capped, for a reader function over all its pieces.
G.load = function(chunk, name, _, ...)
  if type(chunk) == "string" then
    if #chunk > MAXCHUNK then return nil, "chunk larger than " .. MAXCHUNK .. " bytes" end
  elseif type(chunk) == "function" then
    local reader, total = chunk, 0
    chunk = function()
      local piece = reader()
      if type(piece) == "string" then
        total = total + #piece
        if total > MAXCHUNK then error("chunk larger than " .. MAXCHUNK .. " bytes", 0) end
      end
      return piece
    end
  end
  return rawload(chunk, name, "t", ...)
end
G.loadfile = nil
G.dofile = nil
string.dump = nil

-- Of debug, scripts keep the traceback and a getinfo that never hands out a function (no "f":
-- the loader sits on the stack while it calls a reader function). The table is trimmed in
-- place, so require("debug") gives the same trimmed table.
local dbg = debug
for k in pairs(dbg) do
  if k ~= "traceback" then dbg[k] = nil end
end
local function infooptions(what)
  if what == nil then return "Slnrtu" end
  if type(what) == "string" and find(what, "f", 1, true) then
    error("debug.getinfo: option 'f' is not available to scripts", 3)
  end
  return what
end
dbg.getinfo = function(a, b, c)
  if type(a) == "thread" then return rawgetinfo(a, b, infooptions(c)) end
  -- A level counts from the caller: this function is one more level on the stack.
  if type(a) == "number" then a = a + 1 end
  return rawgetinfo(a, infooptions(b))
end

-- print goes to the engine's console.
local cprint = C.print
G.print = function(...)
  local n = select("#", ...)
  local parts = {}
  for i = 1, n do parts[i] = tostring((select(i, ...))) end
  cprint(concat(parts, "\t"))
end

-- Error marker: a .NET function that failed returns MARK and its message.
local function check(a, ...)
  if a == MARK then error((...), 2) end
  return a, ...
end

local fixed = {}
for n = 0, 6 do
  local ps = {}
  for i = 1, n do ps[i] = "a" .. i end
  local p = concat(ps, ", ")
  fixed[n * 8] = rawload("local f, MARK, error = ... return function(" .. p .. ") local r, e = f(" .. p ..
    ") if r == MARK then error(e, 2) end end", "=wrap", "t")
  fixed[n * 8 + 1] = rawload("local f, MARK, error = ... return function(" .. p .. ") local r, e = f(" .. p ..
    ") if r == MARK then error(e, 2) end return r end", "=wrap", "t")
end
-- Any number of arguments, none or one result (a method with optional parameters).
fixed[56] = rawload("local f, MARK, error = ... return function(...) local r, e = f(...) " ..
  "if r == MARK then error(e, 2) end end", "=wrap", "t")
fixed[57] = rawload("local f, MARK, error = ... return function(...) local r, e = f(...) " ..
  "if r == MARK then error(e, 2) end return r end", "=wrap", "t")

local function wrap(f, code)
  local make = code and code >= 0 and fixed[code]
  if make then return make(f, MARK, error) end
  return function(...) return check(f(...)) end
end

local function wrapall(raw, arity)
  local t = {}
  for k, f in pairs(raw) do t[k] = wrap(f, arity[k]) end
  return t
end

local H = {}

function H.handler(m)
  if type(m) ~= "string" then
    local ok, s = pcall(tostring, m)
    m = ok and type(s) == "string" and s or ("(error object is a " .. type(m) .. " value)")
  end
  return traceback(m, 2)
end

-- Watchdog: when a call from the system runs past its time limit, the system's count hook hands
-- the running thread to stop, which raises from Lua at every instruction of that thread, so a
-- script that catches the error is stopped again at its next instruction. The message handler
-- is left alone to write the traceback. The system removes stop when its call has ended.
local handler, stopseconds = H.handler, 0
local function stop()
  local at = rawgetinfo(2, "f")
  if at and at.func == handler then return end
  error(format("script ran longer than %g s and was stopped", stopseconds), 2)
end
function H.arm(seconds)
  stopseconds = seconds
  rawsethook(stop, "", 1)
end
-- The hook table of debug exists from here on, with the main thread in it (no hook set).
rawsethook(stop, "", 0)

-- An error that stop raises runs the message handler inside the hook, where Lua runs no hooks:
-- a script's own handler is skipped then, or one that loops would never be stopped.
local function needfunction(v, n, name)
  if type(v) ~= "function" then
    error("bad argument #" .. n .. " to '" .. name .. "' (function expected, got " .. type(v) .. ")", 3)
  end
end
local rawxpcall, overdue = xpcall, C.overdue
G.xpcall = function(f, h, ...)
  needfunction(h, 2, "xpcall")
  return rawxpcall(f, function(e)
    if overdue() then return e end
    return h(e)
  end, ...)
end

-- Coroutines carry the system's count hook from their start.
local cocreate, cowrap, corunning = coroutine.create, coroutine.wrap, coroutine.running
local watch = C.watch
coroutine.create = function(f)
  needfunction(f, 1, "create")
  local co = cocreate(f)
  watch(co)
  return co
end
coroutine.wrap = function(f)
  needfunction(f, 1, "wrap")
  return cowrap(function(...)
    watch((corunning()))
    return f(...)
  end)
end

-- The bounded library. The watchdog's hook runs between Lua instructions, never inside a C
-- function, so a library function that loops inside C could outrun any time limit. Loops whose
-- count comes from the arguments or from a metamethod (table.move, insert, remove, and concat
-- and sort of what is not a plain table) run in Lua, where the hook stops them; what a call
-- makes in one go is capped (string.rep, gsub's result, chunks for load); the pattern functions
-- are the system's own, which count their steps and give up when the call is being stopped;
-- the formats of string.format, os.date and string.pack are capped, and string.format's
-- arguments too. Lua runs finalisers with hooks off, so a script's __gc is run later, from Lua
-- (below), and of collectgarbage scripts keep what they need.
local MAXFORMATARGS, MAXDATEFORMAT, MAXPACKFORMAT, SORTRAW = 4096, 4096, 65536, 65536
local tointeger, ult, maxinteger, tonumber, rawlen = math.tointeger, math.ult, math.maxinteger, tonumber, rawlen
local byte = string.byte

-- A value's type as Lua's argument errors name it.
local function typename(v)
  local mt = rawgetmt(v)
  local n = mt and rawget(mt, "__name")
  if type(n) == "string" then return n end
  return type(v)
end
-- Raises "bad argument" at the given level, counted from the caller of argerror.
local function argerror(level, n, fname, msg)
  error(format("bad argument #%d to '%s' (%s)", n, fname, msg), level + 1)
end
-- Argument readers as Lua's library has them; each is called by the function it checks for.
local function checkstr(v, n, fname)
  local t = type(v)
  if t == "string" then return v end
  if t == "number" then return tostring(v) end
  argerror(3, n, fname, "string expected, got " .. typename(v))
end
local function intarg(v, n, fname)
  local i = tointeger(v) or type(v) == "string" and tointeger(tonumber(v))
  if i then return i end
  if type(v) == "number" or type(v) == "string" and tonumber(v) then
    argerror(3, n, fname, "number has no integer representation")
  end
  argerror(3, n, fname, "number expected, got " .. typename(v))
end
local function checktab(t, n, fname, r, w, l)
  if type(t) == "table" then return end
  local mt = rawgetmt(t)
  if mt and (not r or rawget(mt, "__index") ~= nil) and (not w or rawget(mt, "__newindex") ~= nil)
      and (not l or rawget(mt, "__len") ~= nil) then return end
  argerror(3, n, fname, "table expected, got " .. typename(t))
end
local function lenof(t)
  local n = tointeger(#t)
  if n == nil then error("object length is not an integer", 3) end
  return n
end

-- The raw functions the wrappers call are locals named as the functions are, because Lua's own
-- argument errors name the function by the name it was called by.
local rep, mtype = string.rep, math.type
string.rep = function(s, n, sep)
  -- the usual call, far below the caps
  if sep == nil and type(s) == "string" and mtype(n) == "integer" and n <= 4096 and #s <= 4096 then return rep(s, n) end
  s = checkstr(s, 1, "rep")
  n = intarg(n, 2, "rep")
  if sep ~= nil then sep = checkstr(sep, 3, "rep") end
  if n <= 0 then return "" end
  if n > MAXSTR then argerror(2, 2, "rep", "more than " .. MAXSTR .. " repetitions") end
  local l, ls = #s, sep and #sep or 0
  if l + ls == 0 or n == 1 then return s end
  local unit = l + ls
  if (n - 1) * unit + l > MAXSTR then error("resulting string too large", 2) end
  if n <= 4096 or unit >= 4096 then return rep(s, n, sep) end
  -- Many short pieces: repeat a block of them, so the copies are few and long.
  local k = 4096 // unit
  local whole = rep(rep(s, k, sep), n // k, sep)
  if n % k == 0 then return whole end
  return whole .. (sep or "") .. rep(s, n % k, sep)
end

string.format = function(fmt, ...)
  if type(fmt) == "string" then
    if #fmt > MAXFORMAT then argerror(2, 1, "format", "format longer than " .. MAXFORMAT .. " bytes") end
    local n = select("#", ...)
    if n > MAXFORMATARGS then error("too many arguments to 'format' (more than " .. MAXFORMATARGS .. ")", 2) end
    -- %q writes up to four bytes for one: the strings it may quote are capped together.
    if n > 0 and find(fmt, "%q", 1, true) then
      local args, total = { ... }, 0
      for i = 1, n do
        if type(args[i]) == "string" then total = total + #args[i] end
      end
      if total > MAXQUOTED then error("strings longer than " .. MAXQUOTED .. " bytes together for 'format' with %q", 2) end
    end
  end
  return format(fmt, ...)
end

do
  local date, pack, packsize, unpack = os.date, string.pack, string.packsize, string.unpack
  local function fmtcheck(fmt, cap, fname)
    if type(fmt) == "string" and #fmt > cap then argerror(3, 1, fname, "format longer than " .. cap .. " bytes") end
  end
  os.date = function(fmt, ...)
    fmtcheck(fmt, MAXDATEFORMAT, "date")
    return date(fmt, ...)
  end
  string.pack = function(fmt, ...)
    fmtcheck(fmt, MAXPACKFORMAT, "pack")
    return pack(fmt, ...)
  end
  string.packsize = function(fmt, ...)
    fmtcheck(fmt, MAXPACKFORMAT, "packsize")
    return packsize(fmt, ...)
  end
  string.unpack = function(fmt, ...)
    fmtcheck(fmt, MAXPACKFORMAT, "unpack")
    return unpack(fmt, ...)
  end
end

table.move = function(a1, f, e, t, a2)
  f, e, t = intarg(f, 2, "move"), intarg(e, 3, "move"), intarg(t, 4, "move")
  local other = a2 ~= nil
  if not other then a2 = a1 end
  checktab(a1, 1, "move", true, false, false)
  checktab(a2, other and 5 or 1, "move", false, true, false)
  if e >= f then
    if not (f > 0 or e < maxinteger + f) then argerror(2, 3, "move", "too many elements to move") end
    local n = e - f + 1
    if t > maxinteger - n + 1 then argerror(2, 4, "move", "destination wrap around") end
    if t > e or t <= f or other and not (a1 == a2) then
      for i = 0, n - 1 do a2[t + i] = a1[f + i] end
    else
      for i = n - 1, 0, -1 do a2[t + i] = a1[f + i] end
    end
  end
  return a2
end

local insert, remove, sort = table.insert, table.remove, table.sort
table.insert = function(t, ...)
  local nargs = select("#", ...)
  if nargs == 1 and type(t) == "table" then return insert(t, ...) end
  checktab(t, 1, "insert", true, true, true)
  local e = lenof(t) + 1
  if nargs == 1 then
    t[e] = ...
    return
  end
  if nargs ~= 2 then error("wrong number of arguments to 'insert'", 2) end
  local pos, v = ...
  pos = intarg(pos, 2, "insert")
  if not ult(pos - 1, e) then argerror(2, 2, "insert", "position out of bounds") end
  for i = e, pos + 1, -1 do t[i] = t[i - 1] end
  t[pos] = v
end

table.remove = function(t, pos)
  if pos == nil and type(t) == "table" then return remove(t) end
  checktab(t, 1, "remove", true, true, true)
  local size = lenof(t)
  if pos == nil then pos = size else pos = intarg(pos, 2, "remove") end
  if pos ~= size and not (pos - 1 == size or ult(pos - 1, size)) then argerror(2, 2, "remove", "position out of bounds") end
  local v = t[pos]
  if pos < size then
    for i = pos, size - 1 do t[i] = t[i + 1] end
    pos = size
  end
  t[pos] = nil
  return v
end

table.concat = function(t, sep, i, j)
  -- A plain table ends its run at its first missing entry: Lua's own loop is bounded by what it holds.
  if type(t) == "table" and rawgetmt(t) == nil and (sep == nil or type(sep) == "string")
      and (i == nil or mtype(i) == "integer") and (j == nil or mtype(j) == "integer") then
    return concat(t, sep, i, j)
  end
  checktab(t, 1, "concat", true, false, true)
  sep = sep == nil and "" or checkstr(sep, 2, "concat")
  i = i == nil and 1 or intarg(i, 3, "concat")
  if j == nil then j = lenof(t) else j = intarg(j, 4, "concat") end
  local parts, n = {}, 0
  for k = i, j do
    local v = t[k]
    local tv = type(v)
    if tv ~= "string" and tv ~= "number" then error(format("invalid value (%s) at index %d in table for 'concat'", tv, k), 2) end
    n = n + 1
    parts[n] = v
  end
  return concat(parts, sep, 1, n)
end

-- Sorting many plain values, or what is not a plain table, compares in Lua, where the hook reaches.
local lessthan = rawload("local a, b = ... return a < b", "=table.sort", "t")
table.sort = function(t, comp)
  if type(t) ~= "table" then checktab(t, 1, "sort", true, true, true) end
  if comp ~= nil and type(comp) ~= "function" then argerror(2, 2, "sort", "function expected, got " .. typename(comp)) end
  if comp == nil and (type(t) ~= "table" or rawgetmt(t) ~= nil or rawlen(t) > SORTRAW) then comp = lessthan end
  return sort(t, comp)
end

-- Patterns: find and match are whole C functions of the system's; gmatch, and gsub with a
-- function or table, step through the matches from Lua, so a script's function is called by Lua.
local cnext = C.nextmatch
string.find = wrap(C.find, -1)
string.match = wrap(C.match, -1)
local cgsub = wrap(C.gsub, -1)
string.gmatch = function(s, p, init)
  s = checkstr(s, 1, "gmatch")
  p = checkstr(p, 2, "gmatch")
  local ls = #s
  local start = init == nil and 1 or intarg(init, 3, "gmatch")
  if start == 0 or start < -ls then start = 1 elseif start < 0 then start = ls + start + 1 end
  local src, last = start - 1, -1
  if src > ls then src = ls + 1 end
  -- One step's answer: the next match's captures, or its error raised at the loop.
  local function advance(a, e, ...)
    if a == nil then
      src = ls + 1
      return
    end
    if a == MARK then error(e, 2) end
    src, last = e, e
    return ...
  end
  return function() return advance(cnext(s, p, src, last, false)) end
end
local function replacement(repl, tr, a, e, ...)
  if a == nil then return nil end
  if a == MARK then error(e, 3) end
  if tr == "function" then return a, e, (repl(...)) end
  return a, e, repl[(...)]
end
string.gsub = function(s, p, repl, n)
  local tr = type(repl)
  if tr == "string" or tr == "number" then return cgsub(s, p, repl, n) end
  s = checkstr(s, 1, "gsub")
  p = checkstr(p, 2, "gsub")
  if tr ~= "table" and tr ~= "function" then argerror(2, 3, "gsub", "string/function/table expected, got " .. typename(repl)) end
  local max = n == nil and #s + 1 or intarg(n, 4, "gsub")
  local anchor = byte(p, 1) == 94
  if anchor then p = sub(p, 2) end
  -- Text is copied a run at a time, from kept on; a false or nil value keeps the match's text.
  local parts, np, count, src, kept, last, changed = {}, 0, 0, 0, 0, -1, false
  while count < max do
    local a, e, v = replacement(repl, tr, cnext(s, p, src, last, anchor))
    if a == nil then break end
    count = count + 1
    if v ~= nil and v ~= false then
      local tv = type(v)
      if tv ~= "string" and tv ~= "number" then error("invalid replacement value (a " .. tv .. ")", 2) end
      if a > kept then
        np = np + 1
        parts[np] = sub(s, kept + 1, a)
      end
      np = np + 1
      parts[np] = v
      kept, changed = e, true
    end
    src, last = e, e
    if anchor then break end
  end
  if not changed then return s, count end
  np = np + 1
  parts[np] = sub(s, kept + 1)
  return concat(parts, "", 1, np), count
end

-- Finalisers of scripts' tables. Lua itself would run them inside the collection with hooks
-- off, where a looping one hangs the client. So a table given a metatable with __gc is not
-- marked for Lua's finalisation: a sentinel of the system's is, which holds it (through a
-- weak-keyed table, so it dies with the table). When the sentinel is finalised it queues the
-- table, brought back to life as Lua would; the queue is worked through from Lua, where the
-- hook reaches: after collectgarbage and, from the system, once a frame and after a full
-- collection. Each finaliser sees the table's __gc at that time and runs once; its errors are
-- warnings, as Lua's are.
local sentinels = setmetatable({}, { __mode = "k" })
local due, head, tail = {}, 1, 0
local finalisable, rawwarn = C.finalisable, warn
local fin = {}
fin.__gc = function(s)
  local t = s[1]
  sentinels[t] = nil
  tail = tail + 1
  due[tail] = t
  finalisable()
end
function H.finalise()
  while head <= tail do
    local t = due[head]
    due[head] = nil
    head = head + 1
    local mt = rawgetmt(t)
    local f = mt and rawget(mt, "__gc")
    if f ~= nil then
      local ok, e = pcall(f, t)
      if not ok then rawwarn("error in __gc (", type(e) == "string" and e or "error object is not a string", ")") end
    end
  end
  head, tail = 1, 0
end

G.setmetatable = function(t, mt)
  if type(t) ~= "table" then argerror(2, 1, "setmetatable", "table expected, got " .. typename(t)) end
  if mt ~= nil and type(mt) ~= "table" then argerror(2, 2, "setmetatable", "nil or table expected, got " .. typename(mt)) end
  local gc = mt and rawget(mt, "__gc")
  if gc == nil then return setmetatable(t, mt) end
  local cur = rawgetmt(t)
  if cur and rawget(cur, "__metatable") ~= nil then error("cannot change a protected metatable", 2) end
  -- Set without __gc, so Lua does not mark the table; nothing in between can collect.
  rawset(mt, "__gc", nil)
  setmetatable(t, mt)
  rawset(mt, "__gc", gc)
  if sentinels[t] == nil then sentinels[t] = setmetatable({ t }, fin) end
  return t
end

local collectgarbage, gcopen = collectgarbage, { collect = true, count = true, step = true, isrunning = true }
local function collected(...)
  H.finalise()
  return ...
end
G.collectgarbage = function(opt, ...)
  if opt == nil then opt = "collect" end
  if not gcopen[opt] then
    if type(opt) ~= "string" then argerror(2, 1, "collectgarbage", "string expected, got " .. typename(opt)) end
    argerror(2, 1, "collectgarbage", "option '" .. opt .. "' is not available to scripts")
  end
  if opt == "count" or opt == "isrunning" then return collectgarbage(opt) end
  return collected(collectgarbage(opt, ...))
end

-- Collection sentinel: its finaliser runs once at the end of every collection and makes the
-- next one. The object table then frees the handles of the userdata that collection took.
local cycle, sentinel = C.cycle, {}
sentinel.__gc = function()
  cycle()
  setmetatable({}, sentinel)
end
setmetatable({}, sentinel)

-- Looks up "a.b.c" from the globals with ordinary indexing; nil when a link is missing.
function H.resolve(path)
  local cur, start = G, 1
  while true do
    local dot = find(path, ".", start, true)
    if not dot then return cur[sub(path, start)] end
    cur = cur[sub(path, start, dot - 1)]
    if type(cur) ~= "table" and type(cur) ~= "userdata" then return nil end
    start = dot + 1
  end
end

function H.instance(name, rawmethods, arity, props, get, set, gc, tostr, call, callarity)
  local methods = wrapall(rawmethods, arity)
  local mt = { __name = name, __gc = gc, __tostring = tostr, __metatable = name }
  mt.__index = function(self, k)
    local m = methods[k]
    if m ~= nil then return m end
    local id = props[k]
    if id == nil then return nil end
    local v, e = get(self, id)
    if v == MARK then error(e, 2) end
    return v
  end
  mt.__newindex = function(self, k, v)
    local id = props[k]
    if id == nil then error("'" .. tostring(k) .. "' is not a member of " .. name, 2) end
    local r, e = set(self, id, v)
    if r == MARK then error(e, 2) end
  end
  if call then mt.__call = wrap(call, -1) end
  return mt
end

function H.static(name, rawmethods, arity, props, get, set, ctor, ctorarity, constants)
  local t = wrapall(rawmethods, arity)
  for k, v in pairs(constants) do t[k] = v end
  local mt = { __name = name, __metatable = name }
  mt.__index = function(_, k)
    local id = props[k]
    if id == nil then return nil end
    local v, e = get(id)
    if v == MARK then error(e, 2) end
    return v
  end
  mt.__newindex = function(_, k, v)
    local id = props[k]
    if id == nil then error("'" .. tostring(k) .. "' is not a static member of " .. name, 2) end
    local r, e = set(id, v)
    if r == MARK then error(e, 2) end
  end
  if ctor then
    local f = wrap(ctor, -1)
    mt.__call = function(_, ...) return f(...) end
  end
  return setmetatable(t, mt)
end

-- Namespace table of the exposed classes: CS.GameObject, CS.GameConfig, ...
local loadclass = C.loadclass
G.CS = setmetatable({}, {
  __index = function(t, k)
    local c, e = loadclass(k)
    if c == MARK then error(e, 2) end
    if c ~= nil then rawset(t, k, c) end
    return c
  end,
  __newindex = function() error("CS is read-only", 2) end,
  __metatable = "CS",
})

-- Module searcher: the system supplies the text of a module path; text only.
local loader = C.loader
searchers[2] = function(name)
  local text, e = loader(name)
  if text == MARK then error(e, 2) end
  if text == nil then return "\n\tno script '" .. tostring(name) .. "'" end
  local f, err = rawload(text, "@" .. name, "t")
  if not f then error(err, 2) end
  return f, name
end

-- Hot patches: patch(class, method, fn) returns a function that calls the original.
local cpatch, cunpatch = wrap(C.patch, -1), wrap(C.unpatch, -1)
G.patch = function(class, method, fn)
  if type(fn) ~= "function" then error("patch: a function is needed", 2) end
  local orig = cpatch(class, method, fn)
  return wrap(orig, -1)
end
G.unpatch = function(class, method) cunpatch(class, method) end

H.wrap = wrap
return H
""";
}
