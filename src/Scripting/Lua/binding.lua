-- Class machinery of the script binding layer, run once per VM when it is prepared.
-- Arguments: the token that managed functions return, followed by a message, instead of raising; and whether bound
-- functions sit behind error trampolines (they raise their own errors: no wrapper, no token to look for).
local ERR, bare = ...
local rawget, rawset, setmetatable, error, type, tostring, pairs, ipairs, pcall =
      rawget, rawset, setmetatable, error, type, tostring, pairs, ipairs, pcall
local traceback = debug.traceback
local G = _G

local M = {}
local classes = {}

-- Message handler of every protected call from managed code.
function M.traceback(e)
  if type(e) ~= "string" then
    local ok, text = pcall(tostring, e)
    e = ok and text or "(error object without text)"
  end
  -- Not a tail call: level 1 must be this handler, so level 2 is where the error was raised.
  local text = traceback(e, 2)
  return text
end

-- Wrappers turn the error status of a managed function into a Lua error at the caller's level. Behind error
-- trampolines bound functions raise their own errors and need none (M.method and M.add take them bare).
local fixed = {
  [0] = function(f) return function(...) local r, m = f(...) if r == ERR then error(m, 2) end end end,
  [1] = function(f) return function(...) local r, m = f(...) if r == ERR then error(m, 2) end return r end end,
  [2] = function(f) return function(...) local r1, r2 = f(...) if r1 == ERR then error(r2, 2) end return r1, r2 end end,
  [3] = function(f) return function(...) local r1, r2, r3 = f(...) if r1 == ERR then error(r2, 2) end return r1, r2, r3 end end,
}
-- Tail-called by the wrapper, so level 2 is the wrapper's caller.
local function pass(r1, ...)
  if r1 == ERR then error((...), 2) end
  return r1, ...
end
local function any(f) return function(...) return pass(f(...)) end end

-- Wraps a managed function that returns n results (any count when n is negative).
function M.wrap(f, n)
  local w = fixed[n]
  if w then return w(f) end
  return any(f)
end

-- Declares a class: its global table (functions, static properties) and, unless static, its instance metatable.
function M.class(name, base, static)
  if classes[name] then error("class '" .. name .. "' is bound twice", 0) end
  local existing = rawget(G, name)
  if existing ~= nil then error("class '" .. name .. "' would replace the global '" .. name .. "' (a " .. type(existing) .. ")", 0) end
  local cls = {}
  local getters, setters, sgetters, ssetters = {}, {}, {}, {}
  local rec = { name = name, base = base, cls = cls, getters = getters, setters = setters,
                sgetters = sgetters, ssetters = ssetters, inherited = {}, children = {} }
  -- The dispatchers below and the direct wrappers take '...' so LuaJIT never starts a trace at their entry (it
  -- counts no calls of vararg functions): a trace of a dispatcher would follow one member's path (often into a C
  -- function) and every loop through any member would jump into it instead of compiling the member it reaches.
  -- Behind trampolines an accessor is tail-called: it raises at the dispatcher's caller, where error(m, 2) would.
  setmetatable(cls, {
    __index = bare and function(_, k, ...)
      local g = sgetters[k]
      if g ~= nil then return g() end
      return nil
    end or function(_, k, ...)
      local g = sgetters[k]
      if g ~= nil then
        local v, m = g()
        if v == ERR then error(m, 2) end
        return v
      end
      return nil
    end,
    __newindex = function(t, k, v, ...)
      local s = ssetters[k]
      if s ~= nil then
        if bare then return s(v) end
        local r, m = s(v)
        if r == ERR then error(m, 2) end
        return
      end
      if sgetters[k] ~= nil then error(name .. "." .. tostring(k) .. " is read-only", 2) end
      rawset(t, k, v)
    end,
    __call = function(_, ...)
      local new = rawget(cls, "New")
      if new == nil then error(name .. " has no constructor", 2) end
      return new(...)
    end,
  })
  if not static then
    local meta = { __name = name }
    meta.__index = bare and function(self, k, ...)
      local f = rawget(cls, k)
      if f ~= nil then return f end
      local g = getters[k]
      if g ~= nil then return g(self) end
      return nil
    end or function(self, k, ...)
      local f = rawget(cls, k)
      if f ~= nil then return f end
      local g = getters[k]
      if g ~= nil then
        local v, m = g(self)
        if v == ERR then error(m, 2) end
        return v
      end
      return nil
    end
    meta.__newindex = function(self, k, v, ...)
      local s = setters[k]
      if s ~= nil then
        if bare then return s(self, v) end
        local r, m = s(self, v)
        if r == ERR then error(m, 2) end
        return
      end
      if getters[k] ~= nil then error(name .. "." .. tostring(k) .. " is read-only", 2) end
      error(name .. " has no field or property '" .. tostring(k) .. "'", 2)
    end
    -- Scripts see the class table, never the metatable itself, so they cannot replace its finaliser.
    meta.__metatable = cls
    rec.meta = meta
  end
  classes[name] = rec
  rawset(G, name, cls)
  return rec, rec.meta
end

-- A function behind its error trampoline (n nil) raises its own errors and goes in bare.
function M.method(rec, name, f, n) rawset(rec.cls, name, n and M.wrap(f, n) or f) end

-- Direct calls: members whose entries LuaJIT's FFI calls from compiled code. The FFI is taken here, before the
-- sandbox removes it, and stays in this file: scripts reach only the wrappers below, whose entries are upvalues
-- that no script can read (the sandbox leaves no debug.getupvalue). Without the FFI (or with direct calls off)
-- the stack binding stays in place.
local ffi = package.preload.ffi and require("ffi")
local failed = ffi and ffi.new("int[1]")
-- Vector results: the entry writes the components here and the wrapper reads them straight back.
local out = ffi and ffi.new("double[4]")
-- The slot at the start of an object userdata's block.
local slotType = ffi and ffi.typeof("int32_t *")
local directLoad = load
-- Taken now: a script may replace the global. The sandbox lets no script set a userdata's __metatable, so the
-- class table comes back only for objects of that class.
local getmetatable = getmetatable
-- The metatables of vector tables, as the stack binding gives them (see M.bindValues).
local values = {}
local components = { v2 = { "x", "y" }, v3 = { "x", "y", "z" }, v4 = { "x", "y", "z", "w" } }
local resultComponents = { Vector2 = components.v2, Vector3 = components.v3, Vector4 = components.v4, Quaternion = components.v4 }

-- The Lua test of one argument: "b" a boolean, "n" a number, "lo:hi" a number with lo <= v < hi, "v2" "v3" "v4" a
-- table whose first 2, 3 or 4 of x, y, z, w are numbers (read raw, as the stack binding reads them). An argument
-- that fails its test goes to the stack binding, which answers as it always does. Also the entry's arguments.
local function directArgument(a, check)
  if check == "b" then return "type(" .. a .. ") == 'boolean'", a end
  if check == "n" then return "type(" .. a .. ") == 'number'", a end
  local fields = components[check]
  if fields then
    local tests, reads = { "type(" .. a .. ") == 'table'" }, {}
    for k, f in ipairs(fields) do
      reads[k] = "rawget(" .. a .. ", '" .. f .. "')"
      tests[k + 1] = "type(" .. reads[k] .. ") == 'number'"
    end
    return table.concat(tests, " and "), table.concat(reads, ", ")
  end
  local lo, hi = check:match("^(-?%d+):(%d+)$")
  return "type(" .. a .. ") == 'number' and " .. a .. " >= " .. lo .. " and " .. a .. " < " .. hi, a
end

-- Appends a parameter a1, a2, ... for each of the ";"-separated checks, with its test and the argument it passes.
local function addArguments(checks, params, tests, args)
  local count = 0
  for check in checks:gmatch("[^;]+") do
    count = count + 1
    local a = "a" .. count
    params[#params + 1] = a
    tests[#tests + 1], args[#args + 1] = directArgument(a, check)
  end
end

-- What each kind of member is: where its stack binding is, whether it takes its object first, and whether it
-- raises (functions) or returns the error token and message (accessors, which __index and __newindex raise).
local directKinds = {
  method = { part = "cls" },
  selfMethod = { part = "cls", self = true },
  getter = { part = "getters", self = true, accessor = true },
  setter = { part = "setters", self = true, accessor = true },
  sgetter = { part = "sgetters", accessor = true },
  ssetter = { part = "ssetters", accessor = true },
}

-- Replaces a member's stack binding with a wrapper that calls its entry (a C function of C type 'ctype', whose
-- arguments are the VM's address and the object's slot for members of objects, then the arguments' components,
-- then the vector result's buffer, then the fault flag) when every argument passes 'checks' (";"-separated), and
-- the stack binding otherwise. 'result': "" none, "n" a number, "b" a boolean, or the value table it builds.
function M.direct(rec, kind, name, address, ctype, checks, result, fault, vm)
  if not ffi then return end
  local how = directKinds[kind]
  local part = how.part == "cls" and rec.cls or rec[how.part]
  local slow = rawget(part, name)
  local params, tests, args = {}, {}, {}
  if how.self then
    params[1] = "self"
    tests[1] = "type(self) == 'userdata' and getmetatable(self) == cls"
    args[1] = "vm, cast(slotType, self)[0]"
  end
  addArguments(checks, params, tests, args)
  local fields = resultComponents[result]
  if fields then args[#args + 1] = "out" end
  args[#args + 1] = "failed"
  local list = table.concat(params, ", ")
  local lines = { "local entry, slow, failed, fault, out, cls, vm, meta, values, cast, slotType, type, select, rawget, getmetatable, setmetatable, error, ERR = ...\n" }
  if how.accessor then
    lines[#lines + 1] = "return function(" .. list .. (#params > 0 and ", ..." or "...") .. ")\n"
  else
    lines[#lines + 1] = "return function(...)\n"
    if #params > 0 then lines[#lines + 1] = "  local " .. list .. " = ...\n" end
    table.insert(tests, 1, "select('#', ...) == " .. #params)
  end
  local call = "entry(" .. table.concat(args, ", ") .. ")"
  -- An accessor's dispatcher raises the token it returns; behind trampolines the dispatcher tail-calls it and looks for none.
  local raise = (how.accessor and not bare) and "return ERR, fault()" or "error(fault(), 2)"
  lines[#lines + 1] = "  if " .. (#tests > 0 and table.concat(tests, " and ") or "true") .. " then\n"
  lines[#lines + 1] = "    " .. ((result == "n" or result == "b") and "local r = " or "") .. call .. "\n"
  lines[#lines + 1] = "    if failed[0] ~= 0 then failed[0] = 0 " .. raise .. " end\n"
  if result == "n" or result == "b" then
    lines[#lines + 1] = "    return r\n"
  elseif fields then
    local parts = {}
    for k, f in ipairs(fields) do parts[k] = f .. " = out[" .. (k - 1) .. "]" end
    lines[#lines + 1] = "    return setmetatable({ " .. table.concat(parts, ", ") .. " }, values[meta])\n"
  else
    lines[#lines + 1] = "    return\n"
  end
  lines[#lines + 1] = "  end\n"
  lines[#lines + 1] = "  return slow(" .. (how.accessor and list or "...") .. ")\n"
  lines[#lines + 1] = "end\n"
  local make = assert(directLoad(table.concat(lines), "=" .. rec.name .. "." .. name))
  rawset(part, name, make(ffi.cast(ctype, address), slow, failed, fault, out, rec.cls, vm, result, values,
    ffi.cast, slotType, type, select, rawget, getmetatable, setmetatable, error, ERR))
end

-- Layouts whose tables the wrappers of value members build (see M.valueMember).
local builtLayouts = {}

-- After the base scripts ran: vector results of direct calls and of value members take the metatables the stack
-- binding gives them.
function M.bindValues()
  for name in pairs(resultComponents) do
    local t = rawget(G, name)
    values[name] = type(t) == "table" and t or nil
  end
  for name in pairs(builtLayouts) do
    local t = rawget(G, name)
    values[name] = type(t) == "table" and t or nil
  end
end

-- Makers of value member wrappers, by kind, layout and argument checks: compiled once each.
local valueMakers = {}

-- A member whose result is one value table of a layout: its C function 'f' returns the table's components (or the
-- error token and a message), and this wrapper builds the table, with the metatable the stack binding gives it
-- (none before the base scripts ran). LuaJIT makes a table in Lua code for far less than through the C API.
-- 'kind': "method" (raises its errors, as M.wrap's wrappers do), "getter" or "sgetter" (return the error token
-- and message, which __index raises; behind trampolines they raise too). A method may also have 'parts', a C
-- function taking the object (when 'instance') and then its arguments' components as numbers, called when the
-- arguments pass 'checks' (as M.direct's, ";"-separated): Lua reads the tables for less than the C API does. 'parts' returns nothing for an
-- object it does not take, and any call it does not take goes to 'f', which answers as it always does.
function M.valueMember(rec, name, kind, f, parts, checks, instance, layout, ...)
  local fields = { ... }
  local key = kind .. ":" .. layout .. ":" .. (checks or "") .. (instance and ":self" or "")
  local make = valueMakers[key]
  if make == nil then
    -- The table is made before the C call and filled after it. A trace that starts after a C function returns
    -- (LuaJIT stitches around such calls) cannot return to a lower frame, so whatever follows the call runs in the
    -- interpreter: making the table first keeps its allocation in compiled code, and only the stores are left.
    local names, zeros, stores = {}, {}, {}
    for i, field in ipairs(fields) do
      names[i] = "c" .. i
      zeros[i] = string.format("[%q] = 0", field)
      stores[i] = string.format("t[%q] = c%d", field, i)
    end
    local list = table.concat(names, ", ")
    local create = "local t = setmetatable({ " .. table.concat(zeros, ", ") .. " }, values[layout])"
    local fill = table.concat(stores, " ") .. " return t"
    local head, call, fail
    -- A getter's dispatcher raises the token it returns; behind trampolines the dispatcher tail-calls it and looks for none.
    local raise = bare and "error(c2, 2)" or "return c1, c2"
    if kind == "method" then
      head, call, fail = "function(...)", "f(...)", "error(c2, 2)"
    elseif kind == "getter" then
      head, call, fail = "function(self)", "f(self)", raise
    else
      head, call, fail = "function()", "f()", raise
    end
    local lines = { "local f, parts, ERR, error, setmetatable, values, layout, select, type, rawget = ...\n", "return " .. head .. "\n" }
    if parts ~= nil then
      local params, tests, args = {}, {}, {}
      if instance then params[1], args[1] = "self", "self" end
      addArguments(checks, params, tests, args)
      lines[#lines + 1] = "  if select('#', ...) == " .. #params .. " then\n"
      lines[#lines + 1] = "    local " .. table.concat(params, ", ") .. " = ...\n"
      lines[#lines + 1] = "    if " .. table.concat(tests, " and ") .. " then\n"
      lines[#lines + 1] = "      " .. create .. "\n"
      lines[#lines + 1] = "      local " .. list .. " = parts(" .. table.concat(args, ", ") .. ")\n"
      lines[#lines + 1] = "      if c1 ~= nil then\n"
      lines[#lines + 1] = "        if c1 == ERR then error(c2, 2) end\n"
      lines[#lines + 1] = "        " .. fill .. "\n"
      lines[#lines + 1] = "      end\n    end\n  end\n"
    end
    lines[#lines + 1] = "  " .. create .. "\n"
    lines[#lines + 1] = "  local " .. list .. " = " .. call .. "\n  if c1 == ERR then " .. fail .. " end\n"
    lines[#lines + 1] = "  " .. fill .. "\nend\n"
    make = assert(directLoad(table.concat(lines), "=" .. key))
    valueMakers[key] = make
  end
  builtLayouts[layout] = true
  local w = make(f, parts, ERR, error, setmetatable, values, layout, select, type, rawget)
  if kind == "method" then rawset(rec.cls, name, w)
  elseif kind == "getter" then rec.getters[name] = w
  else rec.sgetters[name] = w end
end

function M.getter(rec, name, f) rec.getters[name] = f end
function M.setter(rec, name, f) rec.setters[name] = f end
function M.staticGetter(rec, name, f) rec.sgetters[name] = f end
function M.staticSetter(rec, name, f) rec.ssetters[name] = f end

local parts = { "getters", "setters", "sgetters", "ssetters" }

-- Copies what a class inherits from its base; constructors are not inherited.
local function inherit(rec, b)
  for k, v in pairs(b.cls) do
    if k ~= "New" and rawget(rec.cls, k) == nil then
      rawset(rec.cls, k, v)
      rec.inherited[k] = true
    end
  end
  for _, part in ipairs(parts) do
    local mine = rec[part]
    for k, v in pairs(b[part]) do
      if mine[k] == nil then mine[k] = v end
    end
  end
end

-- Ends the preload: links every class to its base.
function M.finish()
  local done = {}
  local function resolve(rec)
    if done[rec] then return end
    done[rec] = true
    if rec.base then
      local b = classes[rec.base]
      if b == nil then error("class '" .. rec.name .. "': its base class '" .. rec.base .. "' is not bound", 0) end
      resolve(b)
      inherit(rec, b)
      b.children[#b.children + 1] = rec
    end
  end
  for _, rec in pairs(classes) do resolve(rec) end
end

-- Adds a function to a bound class and to the subclasses that inherit that name.
function M.add(className, key, f, n)
  local rec = classes[className]
  if rec == nil then error("no class '" .. tostring(className) .. "' is bound", 0) end
  local w = n and M.wrap(f, n) or f
  local function down(r)
    for _, c in ipairs(r.children) do
      if rawget(c.cls, key) == nil or c.inherited[key] then
        rawset(c.cls, key, w)
        c.inherited[key] = true
        down(c)
      end
    end
  end
  rawset(rec.cls, key, w)
  rec.inherited[key] = nil
  down(rec)
end

-- Table access with metamethods, for managed code (which must not raise): called in protected mode.
function M.get(t, k) return t[k] end
function M.set(t, k, v) t[k] = v end

-- Metatable of an array or list: C# indexes from 0, '#' and Count/Length for the element count.
function M.collection(name, get, set, len)
  local function count(self)
    local n, m = len(self)
    if n == ERR then error(m, 2) end
    return n
  end
  local meta = { __name = name }
  meta.__index = function(self, k)
    if type(k) == "number" then
      local v, m = get(self, k)
      if v == ERR then error(m, 2) end
      return v
    end
    if k == "Count" or k == "Length" then return count(self) end
    return nil
  end
  meta.__newindex = function(self, k, v)
    if type(k) ~= "number" then error(name .. ": index must be a number, got " .. type(k), 2) end
    local r, m = set(self, k, v)
    if r == ERR then error(m, 2) end
  end
  meta.__len = count
  meta.__metatable = false
  return meta
end

-- The metatable of a bound map type: entries by key (nil when missing, nil assigned removes), Count and Keys.
function M.map(name, get, set, len, keys)
  local function call(f, ...)
    local v, m = f(...)
    if v == ERR then error(m, 3) end
    return v
  end
  local meta = { __name = name }
  meta.__index = function(self, k)
    if k == "Count" then return call(len, self) end
    if k == "Keys" then return call(keys, self) end
    return call(get, self, k)
  end
  meta.__newindex = function(self, k, v)
    call(set, self, k, v)
  end
  meta.__len = function(self) return call(len, self) end
  meta.__metatable = false
  return meta
end

-- Replaces the file searchers of 'require' with one that reads through the host's script reader.
-- 'read' returns the compiled chunk, or nil and a message.
function M.installSearcher(read)
  local loaders = package.loaders
  local function search(name)
    local path = name:gsub("%.", "/")
    local chunk, message = read(path, name)
    if chunk == nil then return "\n\t" .. message end
    return chunk
  end
  for i = #loaders, 2, -1 do loaders[i] = nil end
  loaders[2] = search
end

-- The sandbox, run before any content script. 'read' is require's reader; 'emit(text, whole)' sends script
-- output to the host's log ('whole': a print line; otherwise io.write text, cut into lines by the host);
-- 'reportError(text)' logs an error that has no caller to raise to.
-- Unless 'unsafe', only the libraries that cannot reach native code, the file system or other processes stay.
local getinfo, create, resume = debug.getinfo, coroutine.create, coroutine.resume

local rawnewproxy, rawload, select, concat, getmetatable = newproxy, load, select, table.concat, getmetatable
local report = function() end

-- A finaliser that raises would propagate its error from whatever allocation ran the collector, managed
-- code included; every script finaliser therefore runs protected, and its error goes to the host's log.
local function safeFinaliser(f)
  if type(f) ~= "function" then return f end
  local info = getinfo(f, "S")
  local where = info and (info.short_src .. ":" .. tostring(info.linedefined)) or "?"
  return function(u)
    local ok, e = pcall(f, u)
    if not ok then
      if type(e) ~= "string" then
        local okText, text = pcall(tostring, e)
        e = okText and text or "(error object without text)"
      end
      pcall(report, "error in the finaliser defined at " .. where .. ": " .. e)
    end
  end
end

-- newproxy(true) hands out a stand-in for the proxy's metatable: writes reach the real one, __gc wrapped.
local function newproxy(arg)
  if arg ~= true then return rawnewproxy(arg) end
  local u = rawnewproxy(true)
  local real = getmetatable(u)
  local shown = {}
  setmetatable(shown, {
    __index = function(_, k) if k == "__gc" then return nil end return rawget(real, k) end,
    __newindex = function(_, k, v)
      if k == "__metatable" then error("a proxy's __metatable cannot be set", 2) end
      rawset(real, k, k == "__gc" and safeFinaliser(v) or v)
    end,
    __metatable = false,
  })
  rawset(real, "__metatable", shown)
  return u
end

-- LuaJIT runs each resumed coroutine on the C stack of its resumer, so nesting is bounded here.
local MAX_RESUME_DEPTH = 150
local depth = 0
local function resumed(...)
  depth = depth - 1
  return ...
end
local function safeResume(co, ...)
  if type(co) ~= "thread" then return resume(co, ...) end
  if depth >= MAX_RESUME_DEPTH then return false, "C stack overflow" end
  depth = depth + 1
  return resumed(resume(co, ...))
end
local function unwrap(ok, ...)
  if not ok then error((...), 0) end
  return ...
end
local function safeWrap(f)
  local co = create(f)
  return function(...) return unwrap(safeResume(co, ...)) end
end

local function tostringAll(...)
  local n = select("#", ...)
  local parts = {}
  for i = 1, n do parts[i] = tostring((select(i, ...))) end
  return concat(parts, "\t")
end

function M.sandbox(read, emit, reportError, unsafe)
  report = reportError
  G.newproxy = newproxy
  coroutine.resume = safeResume
  coroutine.wrap = safeWrap
  G.print = function(...) emit(tostringAll(...), true) end
  if unsafe then return end

  local io
  local function write(...)
    -- io.write(...) and io:write(...) both work, as with the standard output file.
    if (...) == io then return write(select(2, ...)) end
    local n = select("#", ...)
    local parts = {}
    for i = 1, n do
      local v = select(i, ...)
      local t = type(v)
      if t ~= "string" and t ~= "number" then
        error("bad argument #" .. i .. " to 'write' (string expected, got " .. t .. ")", 2)
      end
      parts[i] = v
    end
    emit(concat(parts), false)
    return io
  end
  local os = G.os
  G.os = { time = os.time, clock = os.clock, date = os.date, difftime = os.difftime }
  io = { write = write }
  G.io = io
  G.debug = { traceback = traceback }

  local function loadfile(name)
    if type(name) ~= "string" then
      error("bad argument #1 to 'loadfile' (a script name expected: there is no standard input here)", 2)
    end
    return read((name:gsub("\\", "/"):gsub("%.lua$", "")))
  end
  G.loadfile = loadfile
  G.dofile = function(name)
    local f, message = loadfile(name)
    if f == nil then error(message, 2) end
    return f()
  end
  -- Bytecode is read only through the script reader; text chunks load as before.
  G.load = function(chunk, name, mode, env)
    return rawload(chunk, name, "t", env)
  end
  G.loadstring = function(s, name) return rawload(s, name, "t") end

  local package = G.package
  package.loadlib = nil
  package.cpath = ""
  for _, name in ipairs({ "ffi", "jit.util", "jit.profile" }) do
    package.loaded[name] = nil
    package.preload[name] = nil
  end
  package.loaded.os, package.loaded.io, package.loaded.debug = G.os, G.io, G.debug
end

-- The watchdog's hook, set up while debug.sethook is still here; the host switches the hook on and off.
-- 'fired' returns the message to raise, or nil when the call it was meant for is over.
function M.installWatchdog(fired)
  debug.sethook(function()
    local message = fired()
    if message ~= nil then error(message, 0) end
  end, "", 1000)
end

return M
