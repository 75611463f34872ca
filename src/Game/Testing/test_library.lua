-- The author's test library, run in the game's VM once the game has started. Arguments: the test file's compiled
-- chunk and its name. It sets the globals a test file uses (test, expect, step, wait_until, press, click, play,
-- logged) and returns the driver the host calls once per frame:
--   driver(newLog, answer) -> finished, report, request
-- 'newLog' holds the log lines written since the last call, one per line; 'answer' is the host's reply to the last
-- request (nil, or an error message). 'report' holds the result lines written since the last call. 'request', when
-- not nil, is a table the host carries out at once (play a recorded events file) before calling again with its answer.
local chunk, fileName = ...
local yield, create, resume, status = coroutine.yield, coroutine.create, coroutine.resume, coroutine.status
local format, concat, sort, huge = string.format, table.concat, table.sort, math.huge

local MAX_FRAMES = 36000
local DEFAULT_WAIT = 600

local tests, log, report = {}, {}, {}
local passed, failed = 0, 0
local current, waiting, framesUsed = nil, 0, 0
local request, loaded = nil, false

-- The "file:line: " of the function 'level' calls above where's caller, as error() puts it in front of a message
-- (levels of error() through pcall: 1 is pcall, 2 this function, 3 its caller).
local function where(level)
  local _, text = pcall(error, "", level + 3)
  return text
end

local Failure = {}
local function fail(message, level)
  error(setmetatable({ text = where(level + 1) .. message }, Failure), 0)
end

local function show(v, depth)
  local t = type(v)
  if t == "string" then return format("%q", v) end
  if t ~= "table" then return tostring(v) end
  local meta = getmetatable(v)
  if type(meta) == "table" and meta.__tostring then return tostring(v) end
  depth = depth or 0
  if depth >= 3 then return "{...}" end
  local keys = {}
  for k in pairs(v) do keys[#keys + 1] = k end
  sort(keys, function(a, b)
    if type(a) == type(b) and (type(a) == "number" or type(a) == "string") then return a < b end
    return type(a) < type(b)
  end)
  local parts = {}
  for i, k in ipairs(keys) do
    if i > 20 then parts[#parts + 1] = "..." break end
    local key = (type(k) == "string" and k:match("^[%a_][%w_]*$")) and k or "[" .. show(k, depth + 1) .. "]"
    parts[#parts + 1] = key .. " = " .. show(v[k], depth + 1)
  end
  return "{" .. concat(parts, ", ") .. "}"
end

local function same(a, b, depth)
  if a == b then return true end
  if type(a) ~= "table" or type(b) ~= "table" or depth > 20 then return false end
  for k, v in pairs(a) do
    if not same(v, b[k], depth + 1) then return false end
  end
  for k in pairs(b) do
    if a[k] == nil then return false end
  end
  return true
end

-- expect(value).to_equal(other) and the other checks; each fails the test with the values, at the caller's line.
function expect(actual)
  local checks = {}
  function checks.to_equal(expected)
    if not same(actual, expected, 0) then fail("expected " .. show(expected) .. ", got " .. show(actual), 1) end
  end
  function checks.to_be_near(expected, tolerance)
    tolerance = tolerance or 1e-6
    if type(actual) ~= "number" or math.abs(actual - expected) > tolerance then
      fail("expected " .. show(expected) .. " within " .. tolerance .. ", got " .. show(actual), 1)
    end
  end
  function checks.to_be_truthy()
    if not actual then fail("expected a true value, got " .. show(actual), 1) end
  end
  function checks.to_be_falsy()
    if actual then fail("expected false or nil, got " .. show(actual), 1) end
  end
  function checks.to_contain(part)
    local found = false
    if type(actual) == "string" then
      found = actual:find(part, 1, true) ~= nil
    elseif type(actual) == "table" then
      for _, v in pairs(actual) do if same(v, part, 0) then found = true break end end
    end
    if not found then fail("expected " .. show(actual) .. " to contain " .. show(part), 1) end
  end
  return checks
end

-- Registers a test; tests run in the order they are registered, one after the other, in this file's VM.
function test(name, fn)
  if type(name) ~= "string" or type(fn) ~= "function" then error("test(name, function) expected", 2) end
  tests[#tests + 1] = { name = name, fn = fn, where = where(1) }
end

-- Lets n frames (default 1) run before the test goes on.
function step(n)
  n = n or 1
  if type(n) ~= "number" or n < 1 or n ~= math.floor(n) then error("step(n): n must be a whole number of frames from 1", 2) end
  yield(n)
end

-- Steps frames until condition() is true, at most 'frames' of them (default 600); then fails, naming 'what'.
function wait_until(condition, frames, what)
  frames = frames or DEFAULT_WAIT
  for _ = 1, frames do
    if condition() then return end
    yield(1)
  end
  if condition() then return end
  fail((what or "the condition") .. " did not come true within " .. frames .. " frames", 1)
end

local function key(k)
  if type(k) == "string" then
    local ok, found = pcall(function() return Key[k] end)
    if not ok or found == nil then error("no key '" .. k .. "'", 3) end
    return found
  end
  return k
end

-- Presses a key (a Key value or its name) for one frame, then releases it for one frame.
function press(k)
  k = key(k)
  local input = World.Current.Input
  input:PressKey(k)
  yield(1)
  input:ReleaseKey(k)
  yield(1)
end

-- Clicks the left mouse button at a screen point (pixels from the bottom left), one frame down and one up.
function click(x, y)
  local input = World.Current.Input
  input:SetMousePosition(Vector2.New(x, y))
  input:PressMouse(0)
  yield(1)
  input:ReleaseMouse(0)
  yield(1)
end

-- Plays a recorded events file (its path relative to this test file); its frame 1 is the next frame.
function play(path)
  if type(path) ~= "string" then error("play(path): the path of a recorded events file expected", 2) end
  local problem = yield({ play = path })
  if problem ~= nil then error(problem, 2) end
end

-- True when a log line written since this test started holds 'text' (plain text, not a pattern).
function logged(text)
  for i = current and current.logFrom or 1, #log do
    if log[i]:find(text, 1, true) then return true end
  end
  return false
end

local function finish(ok, problem)
  if ok then
    passed = passed + 1
    report[#report + 1] = "PASS " .. current.name
  else
    failed = failed + 1
    local text
    if getmetatable(problem) == Failure then
      text = problem.text
    else
      text = tostring(problem)
      if not text:find("^[^%s:]+:%d+:") then text = current.where .. text end
    end
    local at, rest = text:match("^([^%s:]+:%d+): ?(.*)$")
    report[#report + 1] = "FAIL " .. (at or fileName) .. ": " .. current.name .. ": " .. (rest or text)
  end
  current = nil
end

local function flush()
  local text = concat(report, "\n")
  report = {}
  return text
end

return function(newLog, answer)
  for line in (newLog or ""):gmatch("[^\n]+") do log[#log + 1] = line end
  if not loaded then
    loaded = true
    local ok, problem = pcall(chunk)
    if not ok then
      failed = failed + 1
      report[#report + 1] = "FAIL " .. tostring(problem)
      return true, flush()
    end
  end
  if waiting > 0 then
    waiting = waiting - 1
    framesUsed = framesUsed + 1
    if current and framesUsed > MAX_FRAMES then
      finish(false, current.where .. "ran past " .. MAX_FRAMES .. " frames")
      waiting = 0
    elseif waiting > 0 then
      return false, flush()
    end
  end
  local reply = answer
  while true do
    if current == nil then
      if #tests == 0 then return true, flush() end
      current = table.remove(tests, 1)
      current.co = create(current.fn)
      current.logFrom = #log + 1
      framesUsed = 0
      reply = nil
    end
    local ok, result = resume(current.co, reply)
    reply = nil
    if not ok then
      finish(false, result)
    elseif status(current.co) == "dead" then
      finish(true)
    elseif type(result) == "table" then
      return false, flush(), result
    else
      waiting = result
      return false, flush()
    end
  end
end
