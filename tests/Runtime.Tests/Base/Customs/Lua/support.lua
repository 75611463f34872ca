-- Helpers passed to every case file.
local T = {}

local function show(v)
  if type(v) == "string" then return string.format("%q", v) end
  return tostring(v)
end

-- Fails at the caller's line unless actual == expected.
function T.eq(actual, expected, what)
  if actual ~= expected then
    error(string.format("%s: expected %s, got %s", what or "value", show(expected), show(actual)), 2)
  end
end

-- Calls fn(...) and checks that it raises an error whose message ends with `expected` (positions come first).
function T.raises(expected, fn, ...)
  local ok, message = pcall(fn, ...)
  if ok then error("expected the error " .. show(expected) .. ", but the call succeeded", 2) end
  message = tostring(message)
  if message:sub(-#expected) ~= expected then
    error(string.format("expected an error ending with %s, got %s", show(expected), show(message)), 2)
  end
  return message
end

-- The unread bytes of a blob as a Lua string; the blob is not consumed.
function T.bytes(blob)
  local buffer, out = blob:GetBuffer(), {}
  for i = blob.ReadPos, blob.WritePos - 1 do out[#out + 1] = string.char(buffer[i]) end
  return table.concat(out)
end

-- A string as spaced hex digits: "02 61 01".
function T.hex(s)
  return (s:gsub(".", function(c) return string.format("%02X ", c:byte()) end):gsub(" $", ""))
end

-- A new blob object holding the bytes of a string.
function T.blob(s)
  local b = TBinaryData.New()
  for i = 1, #s do b:WriteByte(s:byte(i)) end
  return b
end

-- Deep equality of tables; blobs compare by their unread bytes.
function T.same(a, b)
  if type(a) ~= type(b) then return false end
  if type(a) == "userdata" then return T.bytes(a) == T.bytes(b) end
  if type(a) ~= "table" then return a == b end
  for k, v in pairs(a) do if not T.same(v, b[k]) then return false end end
  for k in pairs(b) do if a[k] == nil then return false end end
  return true
end

return T
