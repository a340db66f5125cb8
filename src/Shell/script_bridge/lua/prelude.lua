-- Runs once in every new Lua state, before any game script. It receives the host's functions, keeps
-- them in locals, and leaves the scripts the modules, beats and wait helpers they expect.
local host, natives = ...
local traceback, xpcall, select, type = debug.traceback, xpcall, select, type
local co_create, co_resume, co_status, co_yield, co_running = coroutine.create, coroutine.resume, coroutine.status, coroutine.yield, coroutine.running

local function log(level, ...)
  local n = select("#", ...)
  local parts = {}
  for i = 1, n do parts[i] = tostring((select(i, ...))) end
  host:Log(level, table.concat(parts, "\t"))
end

print = function(...) log(0, ...) end

-- Classes by name: only the shell's and the engine's public classes can be imported; the CLR
-- bridge's own table (assembly loading, arbitrary types) is taken away from the scripts.
local raw_import = luanet.import_type
for name in string.gmatch(natives.assemblies, "[^;]+") do luanet.load_assembly(name) end
luanet = nil
function import_type(name)
  local full = host:ImportableName(name)
  if full == nil then
    error("class '" .. tostring(name) .. "' is not available to scripts", 2)
  end
  return raw_import(full)
end

local function report(err)
  return traceback(tostring(err), 2)
end

-- Module search: shell scripts from the update folders and the package; native modules we do not
-- have fail with their name; binary modules are never loaded from disk.
package.path = ""
package.cpath = ""
local searchers = package.searchers
for i = #searchers, 3, -1 do table.remove(searchers, i) end
searchers[2] = function(name)
  local path = host:FindScript(name)
  if path == nil then
    return "\n\tno script '" .. name .. "' in the update folders or the packaged scripts"
  end
  local chunk, msg = loadfile(path, "t")
  if chunk == nil then
    error("error loading module '" .. name .. "' from file '" .. path .. "':\n\t" .. msg, 0)
  end
  return chunk, path
end

local missing = { "pb", "protobuf.c", "pbc", "sproto", "sproto.core", "lpeg", "socket", "socket.core", "iobuffer" }
for _, name in ipairs(missing) do
  package.preload[name] = function()
    error("module '" .. name .. "' is a native module that this shell does not provide", 2)
  end
end

-- cjson over the host's codec; failures come back as values and are raised here, in Lua.
local cjson_null, cjson_empty_array = natives.null, natives.empty_array
local empty_array_mt = natives.empty_array_mt
local cjson = {
  null = cjson_null,
  empty_array = cjson_empty_array,
  empty_array_mt = empty_array_mt,
  _NAME = "cjson",
  _VERSION = "2.1.0",
}
function cjson.encode(value)
  local ok, text = natives.encode(value)
  if not ok then error(text, 2) end
  return text
end
function cjson.decode(text)
  if type(text) ~= "string" then
    error("bad argument #1 to 'decode' (string expected, got " .. type(text) .. ")", 2)
  end
  local ok, value = natives.decode(text)
  if not ok then error(text == nil and "cjson.decode: no text" or value, 2) end
  return value
end
function cjson.new() return cjson end
package.preload["cjson"] = function() return cjson end
package.preload["cjson.safe"] = function()
  local safe = setmetatable({}, { __index = cjson })
  function safe.encode(v) local ok, r = natives.encode(v) if ok then return r end return nil, r end
  function safe.decode(t) local ok, r = natives.decode(t) if ok then return r end return nil, r end
  return safe
end

package.preload["mime.core"] = function()
  return { b64 = natives.b64, unb64 = natives.unb64, _VERSION = "MIME 1.0.3" }
end

package.preload["bit"] = natives.bit
package.preload["clock"] = function()
  return {
    -- Milliseconds since 1970-01-01 UTC, as an integer, from the engine's clock.
    ms = function() return host:NowMilliseconds() end,
    -- Seconds since the program started, with fractions.
    realtime = function() return host:RealtimeSeconds() end,
  }
end

-- Beats: scripts add handlers; the host's looper dispatches them each frame. A failing handler is
-- logged with its traceback and the others still run.
local function new_beat(name)
  local beat = { name = name, handlers = {} }
  function beat:Add(func, obj)
    self.handlers[#self.handlers + 1] = { func = func, obj = obj }
  end
  function beat:Remove(func, obj)
    for i = #self.handlers, 1, -1 do
      local h = self.handlers[i]
      if h.func == func and h.obj == obj then table.remove(self.handlers, i) end
    end
  end
  return beat
end

UpdateBeat = new_beat("Update")
LateUpdateBeat = new_beat("LateUpdate")
FixedUpdateBeat = new_beat("FixedUpdate")

local function dispatch(beat, ...)
  local list = beat.handlers
  local snapshot = {}
  for i = 1, #list do snapshot[i] = list[i] end
  for i = 1, #snapshot do
    local h = snapshot[i]
    local ok, err
    if h.obj ~= nil then
      ok, err = xpcall(h.func, report, h.obj, ...)
    else
      ok, err = xpcall(h.func, report, ...)
    end
    if not ok then host:Log(2, beat.name .. " beat error: " .. err) end
  end
end

-- Routines: a Lua coroutine driven by an engine routine; the wait helpers yield what it waits for.
local routines, ids = {}, setmetatable({}, { __mode = "k" })

-- The first stage runs at once, in Lua; the engine routine takes over at the first wait.
local step
function WrapLuaCoroutine(func, ...)
  local co = co_create(func)
  local id = host:NewRoutineId()
  routines[id] = { co = co, args = table.pack(...), started = false }
  ids[co] = id
  local status, kind, value = step(id)
  if status == "yield" then
    host:StartRoutine(id, kind, value)
  elseif status == "error" then
    host:Log(2, "Lua routine error: " .. kind)
  end
  return co
end

function StopCoroutine(co)
  local id = co ~= nil and ids[co]
  if id then
    routines[id] = nil
    host:StopRoutine(id)
  end
end

local function must_yield(what)
  local _, main = co_running()
  if main then error(what .. " must be called inside a routine started with WrapLuaCoroutine", 3) end
end

function WaitForSeconds(seconds) must_yield("WaitForSeconds") return co_yield("seconds", seconds) end
function WaitForFixedUpdate() must_yield("WaitForFixedUpdate") return co_yield("fixed") end
function WaitForEndOfFrame() must_yield("WaitForEndOfFrame") return co_yield("endframe") end
-- Yield(nil or a number): the next frame; Yield(an engine wait object or operation): until it is done.
function Yield(value)
  must_yield("Yield")
  if value == nil or type(value) == "number" then return co_yield("frame") end
  return co_yield("instruction", value)
end

-- One step of routine id: "yield", kind, value; "done"; or "error", traceback.
step = function(id)
  local r = routines[id]
  if r == nil then return "done" end
  local ok, kind, value
  if not r.started then
    r.started = true
    ok, kind, value = co_resume(r.co, table.unpack(r.args, 1, r.args.n))
  else
    ok, kind, value = co_resume(r.co)
  end
  if not ok then
    routines[id] = nil
    return "error", traceback(r.co, tostring(kind))
  end
  if co_status(r.co) == "dead" then
    routines[id] = nil
    return "done"
  end
  return "yield", kind, value
end

-- Calls a global function by dotted name with a traceback on failure: true, results... or false, message.
local function call(name, ...)
  local f = _G
  for part in string.gmatch(name, "[^%.]+") do
    if type(f) ~= "table" then f = nil break end
    f = f[part]
  end
  if type(f) ~= "function" then
    return false, "Lua function '" .. name .. "' is not defined"
  end
  return xpcall(f, report, ...)
end

local function run(chunk) return xpcall(chunk, report) end

local function bind(name, full)
  local ok, value = pcall(raw_import, full)
  if not ok or value == nil then return false, tostring(value) end
  _G[name] = value
  return true
end

return {
  call = call,
  run = run,
  step = step,
  bind = bind,
  update = function(dt, unscaled) dispatch(UpdateBeat, dt, unscaled) end,
  late_update = function() dispatch(LateUpdateBeat) end,
  fixed_update = function(dt) dispatch(FixedUpdateBeat, dt) end,
}
