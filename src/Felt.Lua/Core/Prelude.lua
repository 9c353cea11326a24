-- Runs once per environment with the full libraries still open, receives the host's private
-- functions and returns the functions the host keeps in the registry. Everything scripts must not
-- reach is removed at the end.
local host = ...
local sethook, take, checkresume = host.sethook, host.take, host.checkresume
local natives, import, destroyed = host.natives, host.import, host.destroyed
local budget, every = host.budget, host.every
local traceback = host.traceback
local rawpcall, rawxpcall, rawload = pcall, xpcall, load
local type, error, select, tostring, rawget = type, error, select, tostring, rawget
local rawsetmetatable, getmetatable = setmetatable, getmetatable
local cocreate, coresume, corunning = coroutine.create, coroutine.resume, coroutine.running

local H = {}

-- Every few thousand instructions of every thread the host is asked whether the call it made has
-- run past its time budget. From then on the thread is hooked at every instruction, so not one
-- more instruction of the spent call runs, even where host code catches the error and returns.
local quick = rawsetmetatable({}, { __mode = "k" })
local counthook
local function stop(m)
  local co = corunning()
  if not quick[co] then
    quick[co] = true
    sethook(counthook, "", 1)
  end
  error(m, 0)
end
counthook = function()
  local m = budget()
  if m ~= nil then stop(m) end
  local co = corunning()
  if quick[co] then
    quick[co] = nil
    sethook(counthook, "", every)
  end
end

-- Host callbacks never longjmp over managed frames: a failing callback records its message and
-- arms a one-instruction hook, which raises the error at the next Lua instruction of the caller.
function H.raisehook()
  sethook(counthook, "", quick[corunning()] and 1 or every)
  local m = take()
  if m ~= nil then error(m, 0) end
end

function H.handler(e)
  if type(e) ~= "string" then
    local ok, s = rawpcall(tostring, e)
    e = ok and type(s) == "string" and s or ("(error object is a " .. type(e) .. " value)")
  end
  -- Near the memory limit the traceback itself may not fit; the message alone still does.
  local ok, t = rawpcall(traceback, e, 2)
  return ok and t or e
end

-- pcall(hostFunction) must see the host error; 'pass' gives the hook an instruction to fire on.
-- Scripts catch their own errors, but never the end of the call's time budget.
local function checked(ok, ...)
  if not ok then
    local m = budget()
    if m ~= nil then stop(m) end
  end
  return ok, ...
end
local function pass(...) return ... end
local function invoke(f, ...) return pass(f(...)) end
pcall = function(f, ...) return checked(rawpcall(invoke, f, ...)) end
-- An error raised by a hook runs the message handler with hooks off: once the budget is spent,
-- a script's handler is not run at all, or it could loop where nothing stops it.
xpcall = function(f, h, ...)
  return checked(rawxpcall(invoke, function(e)
    if budget() ~= nil then return e end
    return h(e)
  end, f, ...))
end
coroutine.resume = function(co, ...) return checked(checkresume(co, coresume(co, ...))) end
-- A new thread has no hook of its own; every coroutine gets the budget's.
local function create(f)
  local co = cocreate(f)
  sethook(co, counthook, "", every)
  return co
end
coroutine.create = create
local function wrapped(ok, ...)
  if ok then return ... end
  error((...), 0)
end
coroutine.wrap = function(f)
  local co = create(f)
  return function(...) return wrapped(coroutine.resume(co, ...)) end
end

-- Member lookup stays in Lua: a method is one table read away, with no native transition.
function H.makeindex(methods, getters, indexer)
  if indexer == nil then
    return function(o, k)
      local m = methods[k]
      if m ~= nil then return m end
      local g = getters[k]
      if g ~= nil then return g(o) end
      return nil
    end
  end
  return function(o, k)
    local m = methods[k]
    if m ~= nil then return m end
    local g = getters[k]
    if g ~= nil then return g(o) end
    return indexer(o, k)
  end
end

function H.makenewindex(setters, indexer, tname)
  return function(o, k, v)
    local s = setters[k]
    if s ~= nil then return s(o, v) end
    if indexer ~= nil then return indexer(o, k, v) end
    error("cannot set '" .. tostring(k) .. "' on " .. tname .. ": no such writable member", 2)
  end
end

function H.makeclassindex(smethods, sgetters, methods, nested)
  return function(c, k)
    local m = smethods[k]
    if m ~= nil then return m end
    local g = sgetters[k]
    if g ~= nil then return g() end
    m = methods[k]
    if m ~= nil then return m end
    if nested ~= nil then return nested(c, k) end
    return nil
  end
end

function H.makeclassnewindex(ssetters, tname)
  return function(c, k, v)
    local s = ssetters[k]
    if s ~= nil then return s(c, v) end
    error("cannot set '" .. tostring(k) .. "' on " .. tname .. ": no such writable static member", 2)
  end
end

-- Host objects of types that are not exported: they pass through scripts, but nothing in them is reachable.
function H.makeopaque(tname)
  return function(o, k)
    error("cannot read '" .. tostring(k) .. "' of a " .. tname .. ": scripts reach only members of exported types", 2)
  end, function(o, k)
    error("cannot set '" .. tostring(k) .. "' of a " .. tname .. ": scripts reach only members of exported types", 2)
  end
end

function H.makeevent(o, add, remove)
  return {
    Add = function(_, f) return add(o, f) end,
    Remove = function(_, f) return remove(o, f) end,
  }
end

function H.getfield(t, k) return t[k] end

function H.bridgecall(t, name, ...)
  local f = t[name]
  if type(f) ~= "function" then error("no such function " .. name, 0) end
  return f(t, ...)
end

-- Modules: scripts' own preload, then native modules, then the host's import.
local loaded, preload = {}, {}
package = { loaded = loaded, preload = preload }
require = function(name)
  if type(name) ~= "string" then
    error("bad argument #1 to 'require' (string expected, got " .. type(name) .. ")", 2)
  end
  local v = loaded[name]
  if v ~= nil then return v end
  local p = preload[name]
  if p ~= nil then
    v = p(name)
    if v == nil then v = true end
    loaded[name] = v
    return v
  end
  v = natives(name)
  if v ~= nil then
    loaded[name] = v
    return v
  end
  return import(name)
end

IsNull = function(o)
  if o == nil then return true end
  if type(o) ~= "userdata" then return false end
  return destroyed(o)
end

local classtypes = rawsetmetatable({}, { __mode = "k" })
H.classtypes = classtypes
typeof = function(c)
  local t = classtypes[c]
  if t == nil then error("typeof: a class table of CS expected, got " .. type(c), 2) end
  return t
end

-- The reduced standard library of downloaded scripts.
local os_time, os_clock, os_date = os.time, os.clock, os.date
os = { time = os_time, clock = os_clock, date = os_date, getenv = function() return nil end }
io = nil
dofile = nil
loadfile = nil
load = function(chunk, name, mode, ...)
  if select("#", ...) > 0 then return rawload(chunk, name, "t", (...)) end
  return rawload(chunk, name, "t")
end
-- Finalizers run with hooks off, where no budget could stop them.
setmetatable = function(t, mt)
  if type(mt) == "table" and rawget(mt, "__gc") ~= nil then
    error("setmetatable: scripts cannot set finalizers (__gc)", 2)
  end
  return rawsetmetatable(t, mt)
end
-- Every script shares the string metatable: none may read or replace it.
getmetatable("").__metatable = false

sethook(counthook, "", every)
return H
