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
    public const string Text = """
local MARK, C = ...
local G = _G
local error, type, tostring, rawget, rawset, select, setmetatable, pairs, pcall =
      error, type, tostring, rawget, rawset, select, setmetatable, pairs, pcall
local traceback, rawgetinfo, rawsethook = debug.traceback, debug.getinfo, debug.sethook
local find, sub, concat, format = string.find, string.sub, table.concat, string.format
local rawload = load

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
G.load = function(chunk, name, _, ...) return rawload(chunk, name, "t", ...) end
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
local function check(a, b, ...)
  if a == MARK then error(b, 2) end
  return a, b, ...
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
