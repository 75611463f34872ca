-- table.toblob and table.loadblob in Lua on LuaJIT's FFI, so that compiled code walks the tables and moves the
-- bytes without a crossing into managed code per field. Run once per VM, before the sandbox takes the FFI away;
-- the FFI stays in this file, and scripts reach only the two functions it installs.
--
-- The managed toblob and loadblob already in `table` stay the reference: whatever this file does not handle
-- itself (a blob value, a string it cannot store, a table nested too deep, bad arguments or bytes, a buffer that
-- callbacks follow) goes to them, and they answer and fail as they always did.
-- Arguments: the name of the global table of managed helpers (commit, adopt, view, consume), which this file takes
-- and removes, and the byte limit of a buffer.
local helperName, limit = ...
local helpers = rawget(_G, helperName)
rawset(_G, helperName, nil)
local commit, adopt, view, consume = helpers.commit, helpers.adopt, helpers.view, helpers.consume
local tableLibrary = table
local slowSave, slowLoad = tableLibrary.toblob, tableLibrary.loadblob
local ffi = package.preload.ffi and require("ffi")
if not ffi then return end

local type, next, select, pcall, error, tonumber = type, next, select, pcall, error, tonumber
local min = math.min
local band, bor, lshift, rshift, tobit = bit.band, bit.bor, bit.lshift, bit.rshift, bit.tobit
local cast, copy, fstring = ffi.cast, ffi.copy, ffi.string
local bytes = ffi.typeof("uint8_t[?]")
local bytePointer = ffi.typeof("const uint8_t *")
local intPointer = ffi.typeof("int32_t *")
local doublePointer = ffi.typeof("double *")
local addressType = ffi.typeof("uintptr_t")
-- Another part of the binding layer may have declared these already; its declaration serves as well.
pcall(ffi.cdef, "size_t strlen(const char *); void *memchr(const void *, int, size_t);")
local strlen, memchr = ffi.C.strlen, ffi.C.memchr

local MAX_DEPTH = 200
local END = 74

-- The scratch bytes of both directions. A call that arrives while another runs (from a finaliser the GC runs in
-- the middle) takes the managed path rather than share them.
local buf, cap, pos = bytes(4096), 4096, 0
local busy = false

-- Interpreted, FFI code is slower than the managed forms. The host checks the JIT after this file runs, so the
-- answer is taken at the first call.
local jitStatus = jit and jit.status
local compiled
local function fast()
  if compiled == nil then compiled = jitStatus ~= nil and jitStatus() == true end
  return compiled and not busy
end

local function room(need)
  local want = pos + need
  if want > limit then return false end
  local size = cap * 2
  while size < want do size = size * 2 end
  if size > limit then size = limit end
  local grown = bytes(size)
  copy(grown, buf, pos)
  buf, cap = grown, size
  return true
end

-- Length types without branches, so that compiled code takes no side exit on them: an integer's, taken as an
-- unsigned 32-bit number, is its byte count less one; a string's is its byte count less one for 1 to 3 bytes and
-- 3 otherwise. Integers are whole numbers in the 32-bit range here, so the bit library takes them exactly.
local function intLength(x)
  return min(1, rshift(x, 8)) + min(1, rshift(x, 16)) + min(1, rshift(x, 24))
end
-- An empty string's wraps round to 3, as a long one's.
local function stringLength(n) return band(min(n, 4) + 3, 3) end

-- Writes the descriptor, key and payload of one pair at pos. Returns 1 when written, 2 when the value is a table
-- whose entries come next, 0 when the pair has no form in a blob, false when the managed encoder must take it.
local function put(k, v, depth, filter)
  local kl, kn, kint
  local kt = type(k)
  if kt == "string" then
    if k == filter then return 0 end
    kn = #k
    -- A terminated string cannot hold a zero byte; a shorter one keeps it.
    if kn >= 4 and strlen(k) ~= kn then return false end
    kl = stringLength(kn)
  elseif kt == "number" then
    -- tobit keeps a whole number of the 32-bit range and changes any other.
    kint = tobit(k)
    if kint ~= k then return 0 end
    kl = intLength(kint)
  else
    return 0
  end

  local vt = type(v)
  local vtype, vl, vn, vint
  if vt == "number" then
    local whole = tobit(v)
    if whole == v then
      vint, vtype, vl = whole, 1, intLength(whole)
    else
      vtype, vl = 2, 3
    end
  elseif vt == "string" then
    vn = #v
    if vn >= 4 and strlen(v) ~= vn then return false end
    vtype, vl = 0, stringLength(vn)
  elseif vt == "boolean" then
    vtype, vl = 3, v and 1 or 0
  elseif vt == "table" then
    if depth >= MAX_DEPTH then return false end
    vtype, vl = 5, 0
  elseif vt == "userdata" then
    return false
  else
    return 0
  end

  -- Room for the descriptor, the key and a payload of up to eight bytes or the string and its terminator.
  local need = 14 + (kn or 0) + (vn or 0)
  if pos + need > cap and not room(need) then return false end
  local b, at = buf, pos
  -- Put together in integers: compiled code then converts no double per field.
  b[at] = bor((kint and 1 or 0), lshift(vtype, 1), lshift(kl, 4), lshift(vl, 6))
  at = at + 1
  if kint then
    -- Four bytes stored, only the length type's kept: the rest lies past pos and is written over later.
    cast(intPointer, b + at)[0] = kint
    at = at + kl + 1
  else
    copy(b + at, k, kn)
    b[at + kn] = 0
    -- The terminator counts for length type 3 only.
    at = at + kn + band(kl, rshift(kl, 1))
  end
  if vint then
    cast(intPointer, b + at)[0] = vint
    at = at + vl + 1
  elseif vn then
    copy(b + at, v, vn)
    b[at + vn] = 0
    at = at + vn + band(vl, rshift(vl, 1))
  elseif vtype == 2 then
    cast(doublePointer, b + at)[0] = v
    at = at + 8
  end
  pos = at
  return vtype == 5 and 2 or 1
end

-- Nested tables have a loop of their own, apart from the top table's: the end of this one always returns into
-- another walk's loop, which compiled code can follow, where the top table's returns out of the codec.
local function nested(t, filter, depth)
  for k, v in next, t do
    local r = put(k, v, depth, filter)
    if r == false then return false end
    if r == 2 then
      if not nested(v, filter, depth + 1) then return false end
      if pos + 1 > cap and not room(1) then return false end
      buf[pos] = END
      pos = pos + 1
    end
  end
  return true
end

-- Appends the entries of t at pos; false when the managed encoder must take the whole table.
local function encode(t, filter)
  for k, v in next, t do
    local r = put(k, v, 0, filter)
    if r == false then return false end
    if r == 2 then
      if not nested(v, filter, 1) then return false end
      if pos + 1 > cap and not room(1) then return false end
      buf[pos] = END
      pos = pos + 1
    end
  end
  return true
end

local function save(t, newBuffer, filter)
  pos = 0
  local ok = encode(t, filter)
  if not ok then return nil end
  return commit(tonumber(cast(addressType, buf)), pos, newBuffer)
end

local function toblob(...)
  local n = select("#", ...)
  local t, second, filter = ...
  if not fast() or type(t) ~= "table" or n > 3 or (n == 3 and filter ~= nil and type(filter) ~= "string") then
    return slowSave(...)
  end
  local newBuffer = n == 2 and second ~= nil and second ~= false
  if n == 3 then newBuffer = false else filter = nil end
  busy = true
  local ok, blob = pcall(save, t, newBuffer, filter)
  busy = false
  if not ok then error(blob, 0) end
  if blob == nil then return slowSave(...) end
  return blob
end

-- The bytes of a string, 1 to 3 exactly or up to a zero byte: the string and where the next field starts, or nil
-- when the bytes run out.
local function readString(p, at, size, lenType)
  if lenType < 3 then
    local after = at + lenType + 1
    if after > size then return nil end
    return fstring(p + at, lenType + 1), after
  end
  local zero = memchr(p + at, 0, size - at)
  if zero == nil then return nil end
  local n = tonumber(cast(bytePointer, zero) - (p + at))
  return fstring(p + at, n), at + n + 1
end

local function readInteger(p, at, size, lenType)
  local after = at + lenType + 1
  if after > size then return nil end
  if lenType == 0 then return p[at], after end
  if lenType == 1 then return p[at] + p[at + 1] * 256, after end
  if lenType == 2 then return p[at] + p[at + 1] * 256 + p[at + 2] * 65536, after end
  return cast(intPointer, p + at)[0], after
end

-- Entries read and not yet stored: the keys and values of every table still open, the top one's first. A table is
-- made when its end marker comes, at the size of its entries, which then move into it, so that no table grows
-- (and moves its entries) while it fills; a nested table goes into its parent once it is whole, as the managed
-- decoder stores it. One loop reads every level: compiled code cannot return from a nested table's loop into its
-- parent's.
local newTable = package.preload["table.new"] and require("table.new") or function() return {} end
local clearTable = package.preload["table.clear"] and require("table.clear") or function(t) for k in pairs(t) do t[k] = nil end end
local pendingKeys, pendingValues = newTable(256, 0), newTable(256, 0)
-- Small ones that take the place of pending tables grown large, without an allocation where memory ran out.
local spareKeys, spareValues = newTable(256, 0), newTable(256, 0)
-- Per open table: where its entries start among the pending ones, and how many of its keys are 1, 2, 3... so far.
local openStart, openRun = ffi.new("int32_t[?]", MAX_DEPTH + 1), ffi.new("int32_t[?]", MAX_DEPTH + 1)

-- Makes the table of the pending entries from first to last, the first run of them under keys 1, 2, 3...
local function close(first, last, run)
  local t = newTable(run, last - first + 1 - run)
  for i = first, last do
    t[pendingKeys[i]] = pendingValues[i]
  end
  return t
end

-- Reads entries from at into a new table: to the end of the bytes or an end marker at the top, to its end marker
-- in a nested table. Returns the table and where reading stopped, or nil for the managed decoder to take it all.
local function decode(p, at, size)
  -- The spares of clearOpen, made again here, inside the loader's protected call, once they were used.
  if spareKeys == nil then spareKeys, spareValues = newTable(256, 0), newTable(256, 0) end
  local depth, n, start, run = 0, 0, 1, 0
  while true do
    local d = END
    if at < size then
      d = p[at]
      at = at + 1
    elseif depth ~= 0 then
      return nil
    end
    if d == END then
      local t = close(start, n, run)
      if depth == 0 then return t, at end
      n = start - 1
      start, run = openStart[depth], openRun[depth]
      depth = depth - 1
      pendingValues[n] = t
    else
      local k, v
      if band(d, 1) == 0 then
        k, at = readString(p, at, size, band(rshift(d, 4), 3))
      else
        k, at = readInteger(p, at, size, band(rshift(d, 4), 3))
        if k == run + 1 then run = run + 1 end
      end
      if k == nil then return nil end
      n = n + 1
      pendingKeys[n] = k
      local vtype, lenType = band(rshift(d, 1), 7), rshift(d, 6)
      if vtype == 5 then
        -- A blob value, an unknown type or too deep a table is the managed decoder's.
        if depth >= MAX_DEPTH then return nil end
        depth = depth + 1
        openStart[depth], openRun[depth] = start, run
        start, run = n + 1, 0
      else
        if vtype == 0 then
          v, at = readString(p, at, size, lenType)
        elseif vtype == 1 then
          v, at = readInteger(p, at, size, lenType)
        elseif vtype == 2 then
          if at + 8 > size then return nil end
          v = cast(doublePointer, p + at)[0]
          at = at + 8
        elseif vtype == 3 then
          v = lenType ~= 0
        else
          return nil
        end
        if v == nil then return nil end
        pendingValues[n] = v
      end
    end
  end
end

-- After each blob the pending entries go, so that they keep nothing alive; after a blob of many entries, so does
-- the room they took.
local function clearOpen()
  if #pendingKeys > 4096 and spareKeys then
    pendingKeys, pendingValues, spareKeys, spareValues = spareKeys, spareValues, nil, nil
  else
    clearTable(pendingKeys)
    clearTable(pendingValues)
  end
end

local function loadString(s)
  local t, used = decode(cast(bytePointer, s), 0, #s)
  clearOpen()
  if t == nil then return nil end
  if adopt(s, used) then return t end
  return nil
end

local function loadObject(blob)
  local size = view(blob, tonumber(cast(addressType, buf)), cap)
  if size > cap then
    if not room(size - pos) then return nil end
    size = view(blob, tonumber(cast(addressType, buf)), cap)
  end
  if size < 0 or size > cap then return nil end
  local t, used = decode(buf, 0, size)
  clearOpen()
  if t == nil then return nil end
  consume(blob, used)
  return t
end

local function loadblob(...)
  local blob = ...
  local kind = type(blob)
  if not fast() or select("#", ...) == 0 or (kind ~= "string" and kind ~= "userdata") then return slowLoad(...) end
  busy = true
  pos = 0
  local ok, t = pcall(kind == "string" and loadString or loadObject, blob)
  busy = false
  if not ok then
    -- A load that ran out of memory leaves its entries pending; they go before the error does.
    pcall(clearOpen)
    error(t, 0)
  end
  if t == nil then return slowLoad(...) end
  return t
end

tableLibrary.toblob, tableLibrary.loadblob = toblob, loadblob
