-- The compiled table.toblob and table.loadblob against the managed forms (the global `managed`): the same bytes,
-- tables, errors and buffer positions for random tables and for damaged blobs.
local T = ...
local cases = {}
local managed = managed

local function message(e) return (tostring(e):gsub("^[^:]*:%d+: ", "")) end

-- Deep equality where NaN equals NaN and blobs compare by their bytes.
local function same(a, b)
  if type(a) == "number" and type(b) == "number" and a ~= a then return b ~= b end
  if type(a) ~= type(b) then return false end
  if type(a) == "userdata" then return T.bytes(a) == T.bytes(b) end
  if type(a) ~= "table" then return a == b end
  for k, v in pairs(a) do if not same(v, b[k]) then return false end end
  for k in pairs(b) do if a[k] == nil then return false end end
  return true
end

-- Both encoders on the same arguments: the bytes, or nil and the error, after checking that they agree.
local function save(what, ...)
  local ok, blob = pcall(table.toblob, ...)
  local bytes = ok and T.bytes(blob) or message(blob)
  local okManaged, blobManaged = pcall(managed.toblob, ...)
  local bytesManaged = okManaged and T.bytes(blobManaged) or message(blobManaged)
  T.eq(ok, okManaged, what .. ": both encoders succeed or fail")
  if ok then
    T.eq(T.hex(bytes), T.hex(bytesManaged), what .. ": the same bytes")
  else
    T.eq(bytes, bytesManaged, what .. ": the same error")
  end
  if ok then return bytes end
  return nil, bytes
end

-- Both decoders on the same bytes, as a string and as a blob object: the same table or error, and the same read
-- positions left in the blob object and the shared buffer.
local function load(what, bytes)
  local shared = table.toblob({})
  local results = {}
  for i, decode in ipairs({ table.loadblob, managed.loadblob }) do
    local ok, t = pcall(decode, bytes)
    local sharedAfter = shared.ReadPos .. "/" .. shared.WritePos
    local blob = T.blob(bytes)
    local okObject, fromObject = pcall(decode, blob)
    results[i] = { ok = ok, t = ok and t or message(t), shared = sharedAfter,
                   okObject = okObject, fromObject = okObject and fromObject or message(fromObject), read = blob.ReadPos }
  end
  local new, old = results[1], results[2]
  T.eq(new.ok, old.ok, what .. ": both decoders succeed or fail on a string")
  T.eq(same(new.t, old.t), true, what .. ": the same table or error from a string")
  T.eq(new.shared, old.shared, what .. ": the shared buffer's positions after a string")
  T.eq(new.okObject, old.okObject, what .. ": both decoders succeed or fail on a blob object")
  T.eq(same(new.fromObject, old.fromObject), true, what .. ": the same table or error from a blob object")
  T.eq(new.read, old.read, what .. ": the blob object's read position")
  return new.ok and new.t or nil
end

local numbers = {
  0, -0.0, 1, 255, 256, 65535, 65536, 16777215, 16777216, 2147483647, 2147483648, -1, -255, -256, -2147483648,
  -2147483649, 0.5, -0.5, 2 ^ 53, 2 ^ 53 + 2, -2 ^ 63, 1e308, -1e308, 5e-324, 1 / 0, -1 / 0, 0 / 0, 3.14159,
}

-- A string of n bytes; now and then with zeros, which short strings keep and long ones cannot hold.
local function randomString(n)
  local out = {}
  local zeros = math.random(30) == 1
  for i = 1, n do out[i] = zeros and math.random(3) == 1 and 0 or math.random(1, 255) end
  return string.char(unpack(out))
end

local function randomKey()
  local pick = math.random(10)
  if pick <= 3 then return numbers[math.random(#numbers)] end
  if pick <= 5 then return math.random(-3, 60) end
  if pick <= 8 then return randomString(math.random(0, 9)) end
  if pick == 9 then return "key" .. math.random(50) end
  return ({ true, false, {} })[math.random(3)]
end

local randomTable
local function randomValue(depth)
  local pick = math.random(depth < 4 and 14 or 11)
  if pick <= 3 then return numbers[math.random(#numbers)] end
  if pick == 4 then return math.random(-1e6, 1e6) end
  if pick == 5 then return math.random() * 1e9 end
  if pick <= 7 then return randomString(math.random(0, 9)) end
  if pick == 8 then return string.rep("long text ", math.random(1, 40)) end
  if pick == 9 then return math.random(2) == 1 end
  if pick == 10 then return ({ print, coroutine.create(print), TMemoryBufferEx.New() })[math.random(3)] end
  if pick == 11 then return table.toblob({ inner = depth }, true) end
  return randomTable(depth + 1)
end

function randomTable(depth)
  local t = {}
  for _ = 1, math.random(0, depth == 0 and 25 or 6) do
    local k = randomKey()
    -- NaN cannot be a key.
    if k == k then t[k] = randomValue(depth) end
  end
  if math.random(3) == 1 then
    for i = 1, math.random(1, 12) do t[i] = randomValue(depth) end
  end
  if math.random(4) == 1 then
    for _ = 1, 5 do t[math.random(1, 1000)] = math.random(100) end
  end
  return t
end

-- A chain of nested tables some levels deep, about where the depth limit lies.
local function chain(levels)
  local root = {}
  local at = root
  for i = 1, levels do
    at.level, at.list = i, { i, "x" }
    at.next = {}
    at = at.next
  end
  return root
end

function cases.random_tables_encode_and_decode_as_the_managed_forms_do()
  math.randomseed(4242)
  local refused = 0
  for round = 1, 400 do
    local t = randomTable(0)
    if round % 40 == 0 then t.chain = chain(195 + round % 9) end
    if round % 50 == 0 then t.loop = t end
    local what = "table " .. round
    local bytes = save(what, t, true)
    save(what .. " into the shared buffer", t)
    if math.random(4) == 1 then
      local filter = next(t)
      if type(filter) == "string" then save(what .. " with a filter", t, nil, filter) end
    end
    if bytes then
      T.eq(same(load(what, bytes), managed.loadblob(bytes)), true, what .. " round trip")
    else
      refused = refused + 1
    end
  end
  T.eq(refused > 20, true, "some tables were refused (" .. refused .. ")")
  T.eq(refused < 300, true, "most tables were written (" .. 400 - refused .. ")")
end

function cases.strings_with_zeros_of_every_length()
  for n = 0, 8 do
    for at = 1, math.max(n, 1) do
      local s = string.rep("a", at - 1) .. (n > 0 and "\0" or "") .. string.rep("b", math.max(n - at, 0))
      local bytes = save("value of " .. #s .. " bytes with a zero at " .. at, { k = s })
      if bytes then T.eq(load("value " .. T.hex(s), bytes).k, s, "the string comes back") end
      save("key of " .. #s .. " bytes with a zero at " .. at, { [s] = 1 })
    end
  end
end

function cases.damaged_blobs_fail_as_the_managed_decoder_does()
  math.randomseed(99)
  local whole = T.bytes(table.toblob({
    a = 1, long = "a string of some length", [300] = -7, d = 0.25, yes = true, no = false, [-5] = 2 ^ 40,
    nested = { x = { y = "z", w = { 1, 2, 3 } }, [70000] = 2 ^ 40 }, blob = table.toblob({ 1 }, true),
  }, true))
  for cut = 0, #whole do load("cut at " .. cut, whole:sub(1, cut)) end
  for round = 1, 600 do
    local at = math.random(#whole)
    local byte = ({ 0, 10, 74, 12, 200, 255, math.random(0, 255) })[math.random(7)]
    load("byte " .. at .. " set to " .. byte .. " in round " .. round, whole:sub(1, at - 1) .. string.char(byte) .. whole:sub(at + 1))
  end
end

function cases.hostile_blobs_are_refused_quickly()
  for _, c in ipairs({
    { string.rep("\10x", 20000), "tables nest deeper than 200 levels" },
    { "\192k" .. string.rep("a", 100000), "Buffer Error: Read: readPos + readSize great than writePos" },
    { "\200k\255\255\255\127", "Buffer Error: Read: readPos + readSize great than writePos" },
    { string.rep("\10x", 150) .. string.rep("\2a\1", 1000), "Buffer Error: ReadByte: readPos great than writePos" },
  }) do
    local started = os.clock()
    local ok, e = pcall(table.loadblob, c[1])
    T.eq(ok, false, "refused: " .. c[2])
    T.eq(message(e):sub(-#c[2]), c[2], "error of " .. c[2])
    T.eq(os.clock() - started < 1, true, "refused in good time: " .. c[2])
    load(c[2], c[1])
  end
end

function cases.a_blob_past_the_buffer_limit_fails_as_the_managed_encoder_does()
  local big = string.rep("x", 33 * 1024 * 1024)
  local bytes, e = save("two strings past the limit", { a = big, b = big })
  T.eq(bytes, nil, "refused")
  T.eq(e:find("exceed the buffer limit", 1, true) ~= nil, true, "the limit's error: " .. e)
  big = nil
  collectgarbage()
end

function cases.a_loaded_table_is_held_by_nothing_but_its_caller()
  local seen = setmetatable({}, { __mode = "v" })
  local t = table.loadblob(T.bytes(table.toblob({ list = { 1, 2, 3 }, inner = { x = { y = 1 } }, name = "n" }, true)))
  seen[1], seen[2] = t.list, t.inner.x
  t = nil
  collectgarbage()
  collectgarbage()
  T.eq(next(seen), nil, "the nested tables are gone with the table")
end

function cases.callbacks_on_the_shared_buffer_see_every_move()
  local shared = table.toblob({})
  local counts = {}
  for i, forms in ipairs({ table, managed }) do
    local writes, reads = 0, 0
    shared.OnWritePosChange = function() writes = writes + 1 end
    shared.OnReadPosChange = function() reads = reads + 1 end
    forms.toblob({ a = 1, b = "text", c = { d = 2 } })
    forms.loadblob("\2a\1\0b\2")
    shared.OnWritePosChange = nil
    shared.OnReadPosChange = nil
    counts[i] = writes .. " writes, " .. reads .. " reads"
  end
  T.eq(counts[1], counts[2], "callbacks")
  T.eq(counts[1] ~= "0 writes, 0 reads", true, "the callbacks ran: " .. counts[1])
  local blob = T.blob("\2a\1")
  local moves = 0
  blob.OnReadPosChange = function() moves = moves + 1 end
  T.eq(table.loadblob(blob).a, 1, "a blob object that a callback follows")
  T.eq(moves > 0, true, "its callback ran")
end

function cases.a_measuring_shared_buffer_only_counts()
  local shared = table.toblob({})
  shared:GetSizeBegin()
  table.toblob({ a = 1, b = 2 })
  T.eq(shared:GetSizeEnd(), 6, "measured bytes")
  T.eq(shared.WritePos, 0, "nothing written")
end

return cases
