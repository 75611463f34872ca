-- Random nested tables come back equal through toblob and loadblob, from a blob object and from a Lua string.
local T = ...
local cases = {}

local boundaries = {
  0, 1, 254, 255, 256, 257, 65534, 65535, 65536, 65537, 16777214, 16777215, 16777216, 16777217,
  2147483646, 2147483647, -1, -2, -255, -256, -65536, -16777216, -2147483647, -2147483648,
}
local doubles = { 0.5, -0.5, 1e300, -1e300, 5e-324, 2147483648, -2147483649, 2 ^ 53, 1 / 0, -1 / 0, 3.14159 }

local function randomString(length)
  local out = {}
  for i = 1, length do
    -- Strings of 4 bytes or more cannot hold a zero byte; shorter ones can.
    out[i] = math.random(length >= 4 and 1 or 0, 255)
  end
  return string.char(unpack(out))
end

local function randomLength()
  local pick = math.random(6)
  if pick == 1 then return 0 end
  if pick <= 4 then return math.random(1, 3) end
  if pick == 5 then return math.random(4, 12) end
  return math.random(13, 700)
end

local function randomKey()
  local pick = math.random(3)
  if pick == 1 then return boundaries[math.random(#boundaries)] end
  if pick == 2 then return math.random(1, 40) end
  return randomString(randomLength())
end

local randomTable

local function randomValue(depth)
  local pick = math.random(depth < 5 and 9 or 7)
  if pick == 1 then return boundaries[math.random(#boundaries)] end
  if pick == 2 then return math.random(-100000, 100000) end
  if pick == 3 then return doubles[math.random(#doubles)] end
  if pick == 4 then return math.random() * 1e6 - 5e5 end
  if pick == 5 then return math.random(2) == 1 end
  if pick == 6 or pick == 7 then return randomString(randomLength()) end
  if pick == 8 then return randomTable(depth + 1) end
  -- A blob inside the blob, itself holding tables and perhaps blobs.
  return table.toblob(randomTable(depth + 1), true)
end

function randomTable(depth)
  local t = {}
  for _ = 1, math.random(0, depth == 0 and 30 or 6) do
    t[randomKey()] = randomValue(depth)
  end
  -- A run of array slots too, since the VM keeps those apart from the hash part.
  for i = 1, math.random(0, 5) do t[i] = randomValue(depth) end
  return t
end

function cases.random_tables_round_trip()
  math.randomseed(20001)
  for round = 1, 300 do
    local t = randomTable(0)
    local blob = table.toblob(t, true)
    local bytes = T.bytes(blob)
    T.eq(T.same(table.loadblob(bytes), t), true, "round " .. round .. " from a string")
    T.eq(T.same(table.loadblob(blob), t), true, "round " .. round .. " from the blob object")
    T.eq(T.bytes(table.toblob(t)), bytes, "round " .. round .. " through the shared buffer")
  end
end

function cases.blobs_inside_blobs_stay_blobs()
  local innermost = table.toblob({ deep = "yes" }, true)
  local middle = table.toblob({ blob = innermost, n = 3 }, true)
  local back = table.loadblob(table.toblob({ blob = middle }))
  local m = table.loadblob(back.blob)
  T.eq(m.n, 3, "middle blob")
  T.eq(table.loadblob(m.blob).deep, "yes", "innermost blob")
end

function cases.a_blob_can_hold_a_blob_that_was_partly_read()
  local blob = T.blob("\1\2\3\4")
  blob:ReadByte()
  T.eq(T.hex(T.bytes(table.toblob({ b = blob }))), "08 62 03 02 03 04", "only the unread bytes are stored")
end

return cases
