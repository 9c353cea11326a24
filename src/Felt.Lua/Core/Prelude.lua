-- Runs once per environment with the full libraries still open, receives the host's private
-- functions and returns the functions the host keeps in the registry. Everything scripts must not
-- reach is removed at the end.
local host = ...
local sethook, take, checkresume = host.sethook, host.take, host.checkresume
local natives, import, destroyed = host.natives, host.import, host.destroyed
local traceback = host.traceback
local rawpcall, rawxpcall, rawload = pcall, xpcall, load
local type, error, select, tostring, rawget, setmetatable = type, error, select, tostring, rawget, setmetatable
local cocreate, coresume = coroutine.create, coroutine.resume

local H = {}

-- Host callbacks never longjmp over managed frames: a failing callback records its message and
-- arms a count hook, which raises the error at the next Lua instruction of the caller.
function H.raisehook()
  sethook()
  local m = take()
  if m ~= nil then error(m, 0) end
end

function H.handler(e)
  if type(e) ~= "string" then
    local ok, s = rawpcall(tostring, e)
    e = ok and type(s) == "string" and s or ("(error object is a " .. type(e) .. " value)")
  end
  return traceback(e, 2)
end

-- pcall(hostFunction) must see the host error; 'pass' gives the hook an instruction to fire on.
local function pass(...) return ... end
local function invoke(f, ...) return pass(f(...)) end
pcall = function(f, ...) return rawpcall(invoke, f, ...) end
xpcall = function(f, h, ...) return rawxpcall(invoke, h, f, ...) end
coroutine.resume = function(co, ...) return checkresume(co, coresume(co, ...)) end
local function wrapped(ok, ...)
  if ok then return ... end
  error((...), 0)
end
coroutine.wrap = function(f)
  local co = cocreate(f)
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

local classtypes = setmetatable({}, { __mode = "k" })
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

return H
