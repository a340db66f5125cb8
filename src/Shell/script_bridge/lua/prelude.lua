-- Runs once in every new Lua state, before any game script. It receives the host's functions, keeps
-- them in locals, and leaves the scripts the modules, beats and wait helpers they expect.
local host, natives = ...
local traceback, xpcall, select, type = debug.traceback, xpcall, select, type
local registry, raw_getmetatable, raw_load, raw_loadfile = debug.getregistry(), getmetatable, load, loadfile
local co_create, co_resume, co_status, co_yield, co_running = coroutine.create, coroutine.resume, coroutine.status, coroutine.yield, coroutine.running

local function log(level, ...)
  local n = select("#", ...)
  local parts = {}
  for i = 1, n do parts[i] = tostring((select(i, ...))) end
  host:Log(level, table.concat(parts, "\t"))
end

print = function(...) log(0, ...) end

-- Objects that lead out of the shell's bindings (types, assemblies, reflection, the bridge itself; the
-- host says which) reach scripts as opaque values. The bridge looks an object's metatable up in the
-- registry under its type's name and makes one that offers every public member when there is none; for
-- such a type the registry answers first, with a metatable that keeps the object collectable, printable
-- and recognisable to the bridge (its tag) so that it can still be passed back to the shell, and refuses
-- every member read or write.
-- Writes to open objects and classes are checked as well: the bridge would write a public property
-- through a non-public setter, a read-only field, or (ending the process) a name it has met as a method.
-- The host says once per class and member name whether a write may go through. The bridge stores the
-- metatable of a new class in the registry and fills it raw before any script can use it; until it asks
-- for its object list, which it does right after, that list is hidden so the lookup comes here and the
-- filled metatable gets its checked write. Finalizers run by a collection in between may have the
-- bridge make another class's metatable first: each one is taken once the bridge has put its write in.
-- The bridge asks from inside .NET: the lookups use only functions scripts cannot replace (locals taken
-- here) and host calls that never fail.
do
  local template = raw_getmetatable(host)
  local match, next, rawget, rawset, tostring, error = string.match, next, rawget, rawset, tostring, error

  -- The host's answer for a write of that name, learnt once into known (the answers for one class).
  local function learn(known, target, name)
    if type(name) ~= "string" then return false end
    local refusal = host:WriteRefusal(target, name) or false
    known[name] = refusal
    return refusal
  end

  -- The bridge's write for the objects of one class, behind the host's answers.
  local function checking(write)
    local known = {}
    return function(target, name, value)
      local refusal = known[name]
      if refusal == nil then refusal = learn(known, target, name) end
      if refusal then error(refusal, 2) end
      return write(target, name, value)
    end
  end

  local objects_key = "luaNet_objects"
  local objects = rawget(registry, objects_key)
  local unchecked = {}
  local function check_filled()
    for meta in next, unchecked do
      local write = rawget(meta, "__newindex")
      if write ~= nil then
        unchecked[meta] = nil
        rawset(meta, "__newindex", checking(write))
      end
    end
    if next(unchecked) == nil then rawset(registry, objects_key, objects) end
  end

  setmetatable(registry, {
    __index = function(reg, key)
      if key == objects_key then
        check_filled()
        return objects
      end
      if type(key) ~= "string" or not host:IsOpaqueType(key) then return nil end
      local class = match(key, "^[^,]+")
      local function refuse(_, member)
        error("'" .. tostring(member) .. "' of a " .. class .. " is not available to scripts: they reach .NET through the shell's bindings only", 2)
      end
      local meta = { __name = key, __index = refuse, __newindex = refuse }
      for k, v in next, template do
        if k == "__gc" or k == "__tostring" or type(k) == "userdata" then meta[k] = v end
      end
      rawset(reg, key, meta)
      return meta
    end,
    -- Only a new metatable of the bridge's reaches here: everything else in the registry is set raw.
    __newindex = function(reg, key, value)
      rawset(reg, key, value)
      if type(value) == "table" and rawget(value, "__name") == key then
        unchecked[value] = true
        rawset(reg, objects_key, nil)
      end
    end,
  })

  -- Classes from import_type share one metatable; answers are kept per class.
  local classes = registry.luaNet_class
  local write_static, by_class = classes.__newindex, setmetatable({}, { __mode = "k" })
  classes.__newindex = function(class, name, value)
    local known = by_class[class]
    if known == nil then
      known = {}
      by_class[class] = known
    end
    local refusal = known[name]
    if refusal == nil then refusal = learn(known, class, name) end
    if refusal then error(refusal, 2) end
    return write_static(class, name, value)
  end
end

-- Classes by name: only the shell's and the engine's public classes can be imported; the CLR
-- bridge's own table (assembly loading, arbitrary types) is taken away from the scripts.
local raw_import, ctype, by_signature = luanet.import_type, luanet.ctype, luanet.get_method_bysig
for name in string.gmatch(natives.assemblies, "[^;]+") do luanet.load_assembly(name) end
luanet = nil
function import_type(name)
  local full = host:ImportableName(name)
  if full == nil then
    error("class '" .. tostring(name) .. "' is not available to scripts", 2)
  end
  return raw_import(full)
end

-- Calls the CLR bridge cannot make (a generic method with no argument to give its type) would end
-- the program from inside the bridge; they never reach a generic method. At an argument count where
-- only generic forms exist the call is refused with a Lua error naming the method; where plain forms
-- exist too, the shell makes the call to the plain form that takes the arguments (or it is refused
-- when none takes them).
do
  local function parse(text)
    local traps = {}
    for name, counts in string.gmatch(text, "([^:;]+):([^;]*)") do
      local set = {}
      for n, mixed in string.gmatch(counts, "(%d+)(%+?)") do set[tonumber(n)] = mixed == "+" end
      traps[name] = set
    end
    return traps
  end
  local function refuse(name)
    error("'" .. name .. "' with these arguments is a generic .NET method that scripts cannot call; use its form that takes a type (typeof)", 3)
  end
  -- Wraps a member lookup so that a trapped method comes back guarded. Objects' methods are called as
  -- obj:Name(...), so their first argument is the object itself; classes' as Class.Name(...). What is
  -- trapped is learnt once per class: objects of one class share their metatable.
  local function guarding(lookup, self_first, class_of)
    local classes = setmetatable({}, { __mode = "k" })
    local skip = self_first and 1 or 0
    return function(target, name)
      local value = lookup(target, name)
      local kind = type(value)
      if kind ~= "userdata" and kind ~= "function" then return value end
      local key = class_of(target)
      local class = classes[key]
      if class == nil then
        class = { traps = parse(host:GenericTrapsOf(target)), guards = {} }
        classes[key] = class
      end
      local counts = class.traps[name]
      if counts == nil then return value end
      local guard = class.guards[name]
      if guard == nil then
        guard = function(...)
          local mixed = counts[select("#", ...) - skip]
          if mixed == nil then return value(...) end
          if not mixed then refuse(name) end
          local result = host:CallPlain(self_first and (...) or target, name, select(skip + 1, ...))
          if result == nil then refuse(name) end
          return result[0]
        end
        class.guards[name] = guard
      end
      return guard
    end
  end
  registry.luaNet_indexfunction = guarding(registry.luaNet_indexfunction, true, getmetatable)
  registry.luaNet_class.__index = guarding(registry.luaNet_class.__index, false, function(class) return class end)
end

-- The System.Type of a class (one from import_type, or its name), for the forms that take a type:
-- generic .NET methods cannot be called from scripts.
function typeof(class)
  if type(class) == "string" then class = import_type(class) end
  local t = class ~= nil and ctype(class) or nil
  if t == nil then error("typeof: not a class: " .. tostring(class), 2) end
  return t
end

-- A .NET failure reaches Lua as an exception object; the log shows its own message.
local function describe(err)
  if type(err) == "userdata" then
    local ok, text = pcall(host.Describe, host, err)
    if ok and type(text) == "string" then return text end
  end
  return tostring(err)
end

local function report(err)
  return traceback(describe(err), 2)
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
  local chunk, msg = raw_loadfile(path, "t")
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

-- Runs the script file at path, as text only: true, results... or false, message with traceback.
local function run(path)
  local chunk, msg = raw_loadfile(path, "t")
  if chunk == nil then return false, msg end
  return xpcall(chunk, report)
end

-- Calls a function the shell holds: true, results... or false, message with traceback.
local function invoke(f, ...) return xpcall(f, report, ...) end

-- Table access for the shell's components, run inside invoke: a table's metatable may raise.
-- The field name of t when it is a function, else nil.
local function function_field(t, name)
  local f = t[name]
  if type(f) == "function" then return f end
  return nil
end

-- Calls obj[name](obj, ...) when that field is a function; anything else is skipped.
local function call_method(obj, name, ...)
  local f = obj[name]
  if type(f) == "function" then return f(obj, ...) end
end

local function set_field(t, name, value) t[name] = value end

-- An object of a script class: the module table maps the class name (+ "_M") to the module that holds
-- the class, whose function "new" makes the object.
local function new_object(modules_name, class_name)
  local modules = require(modules_name)
  if type(modules) ~= "table" then error("module '" .. modules_name .. "' is not a table", 0) end
  local module_name = modules[class_name .. "_M"]
  if module_name == nil then error("'" .. modules_name .. "' names no module for class '" .. class_name .. "'", 0) end
  local class = require(module_name)
  if type(class) ~= "table" or type(class.new) ~= "function" then
    error("module '" .. tostring(module_name) .. "' has no function 'new'", 0)
  end
  return (class.new())
end

-- Globals whose overloads the CLR bridge cannot tell apart by a Lua value get a thin table in front:
-- Util.Random(1, 6) would otherwise reach the float form, since a float parameter takes an integer too.
local adapters = {
  Util = function(util)
    local random_int = by_signature(util, "Random", "System.Int32", "System.Int32")
    local random_float = by_signature(util, "Random", "System.Single", "System.Single")
    return setmetatable({
      Random = function(min, max)
        if math.type(min) == "integer" and math.type(max) == "integer" then return random_int(min, max) end
        return random_float(min, max)
      end,
    }, { __index = util, __newindex = util })
  end,
  -- The transfers for scripts are the thread manager's operations to the scripts; they live in the
  -- script bridge, which holds the scripts' functions.
  ThreadManager = function(manager)
    local transfers = raw_import("Shell.ScriptBridge.ScriptTransfers")
    return setmetatable({
      AddDownloadEventForLua = transfers.AddDownloadEventForLua,
      AddHttpClientForLua = transfers.AddHttpClientForLua,
      AddExtraZipEventForLua = transfers.AddExtraZipEventForLua,
      formatJson = transfers.formatJson,
    }, { __index = manager, __newindex = manager })
  end,
}

local function bind(name, full)
  local ok, value = pcall(raw_import, full)
  if not ok or value == nil then return false, tostring(value) end
  local adapt = adapters[name]
  _G[name] = adapt and adapt(value) or value
  return true
end

-- What scripts keep of the standard libraries. They arrive over the air, so they get no way to start
-- programs (os.execute, io.popen), end the process (os.exit: the shell quits through Application),
-- read the environment (it carries deployment settings) or change the process locale; no files outside
-- the shell's bindings (the io library, os.remove, os.rename, os.tmpname: the game's files under the
-- data folder go through FileUtils and Util); no native code (package.loadlib; the C searchers are
-- gone above); no debug library beyond tracebacks (it reaches every upvalue and the registry, where the
-- bridge keeps its unguarded functions); and chunks as text only, since crafted bytecode can break the VM.
local kept_os = { clock = os.clock, date = os.date, difftime = os.difftime, time = os.time }
local kept_debug = { traceback = traceback }
os, debug, io = kept_os, kept_debug, nil
package.loaded.os, package.loaded.debug, package.loaded.io = kept_os, kept_debug, nil
package.loadlib, package.searchpath = nil, nil

function load(chunk, name, _, ...)
  return raw_load(chunk, name, "t", ...)
end

-- Files of code come from the shell's script folders, found by script name as require finds them.
function loadfile(name, _, ...)
  local path = type(name) == "string" and host:FindScript(name) or nil
  if path == nil then
    return nil, "cannot load '" .. tostring(name) .. "': scripts load code only from the shell's script folders"
  end
  return raw_loadfile(path, "t", ...)
end

function dofile(name)
  local chunk, msg = loadfile(name)
  if chunk == nil then error(msg, 2) end
  return chunk()
end

-- The bridge's metatables stay its own: their raw accessors would work on any object, opaque ones too.
function getmetatable(value)
  if type(value) == "userdata" then return false end
  return raw_getmetatable(value)
end

return {
  call = call,
  invoke = invoke,
  report = report,
  function_field = function_field,
  call_method = call_method,
  set_field = set_field,
  new_object = new_object,
  run = run,
  step = step,
  bind = bind,
  update = function(dt, unscaled) dispatch(UpdateBeat, dt, unscaled) end,
  late_update = function() dispatch(LateUpdateBeat) end,
  fixed_update = function(dt) dispatch(FixedUpdateBeat, dt) end,
}
