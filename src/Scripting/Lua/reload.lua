-- Module reload of the script binding layer, loaded with the class machinery, before the sandbox takes the
-- debug library away from scripts. It returns the reload function: reload(name, chunk) runs a changed module's
-- compiled chunk again under the name 'require' knows it by, and returns false when no such module is loaded.
--
-- The table the module returned before stays the module, so code that took it with 'require' sees the new
-- functions: it gets the new module's fields (fields the new one lacks are removed) and metatable, and functions
-- of the new module that name the new table name the old one instead. If the new module has a function
-- '__reload', it is called first as __reload(old), with the old table as it was; the fields of the table it
-- returns are set on the module last: that is how a module keeps its state. An error anywhere before the old
-- table is touched leaves the module as it was.
local getupvalue, setupvalue, getinfo = debug.getupvalue, debug.setupvalue, debug.getinfo
local getmetatable, setmetatable = debug.getmetatable, debug.setmetatable
local next, type, rawget, rawset, rawequal = next, type, rawget, rawset, rawequal
local loaded = package.loaded

-- Points every upvalue that holds 'fresh' at 'old', in the functions reachable from the new module's fields
-- (through nested tables and through upvalues that are functions).
local function rebind(fresh, old)
  local seen = {}
  local visit
  local function visitFunction(f)
    if seen[f] then return end
    seen[f] = true
    if getinfo(f, "S").what == "C" then return end
    local i = 1
    while true do
      local name, value = getupvalue(f, i)
      if name == nil then break end
      if rawequal(value, fresh) then
        setupvalue(f, i, old)
      elseif type(value) == "function" then
        visitFunction(value)
      end
      i = i + 1
    end
  end
  visit = function(t)
    if seen[t] then return end
    seen[t] = true
    for _, v in next, t do
      if type(v) == "function" then
        visitFunction(v)
      elseif type(v) == "table" and not rawequal(v, old) then
        visit(v)
      end
    end
  end
  visit(fresh)
end

return function(name, chunk)
  local old = loaded[name]
  if old == nil then return false end
  local fresh = chunk(name)
  if fresh == nil then fresh = true end
  if type(old) ~= "table" or type(fresh) ~= "table" or rawequal(old, fresh) then
    loaded[name] = fresh
    return true
  end
  local kept
  local hook = rawget(fresh, "__reload")
  if type(hook) == "function" then
    kept = hook(old)
    if kept ~= nil and type(kept) ~= "table" then
      error("__reload of module '" .. name .. "' returned a " .. type(kept) .. "; it returns a table of the fields to keep, or nothing", 0)
    end
  end
  rebind(fresh, old)
  local gone = {}
  for k in next, old do
    if rawget(fresh, k) == nil then gone[#gone + 1] = k end
  end
  for i = 1, #gone do rawset(old, gone[i], nil) end
  for k, v in next, fresh do rawset(old, k, rawequal(v, fresh) and old or v) end
  local meta = getmetatable(fresh)
  setmetatable(old, rawequal(meta, fresh) and old or meta)
  if kept ~= nil then
    for k, v in next, kept do rawset(old, k, v) end
  end
  loaded[name] = old
  return true
end
