-- table.toblob, table.loadblob and table.create: the exact bytes of the blob layout, the shared buffer, the filter, the errors.
local T = ...
local cases = {}

local function hexOf(t, ...) return T.hex(T.bytes(table.toblob(t, ...))) end

function cases.entries_have_their_exact_bytes()
  local blob = TBinaryData.New()
  blob:WriteByte(1)
  blob:WriteByte(2)
  for _, c in ipairs({
    { {}, "" },
    { { a = 1 }, "02 61 01" },
    { { [1] = true }, "47 01" },
    { { x = {} }, "0A 78 4A" },
    { { x = { a = 1 } }, "0A 78 02 61 01 4A" },
    { { k = false }, "06 6B" },
    { { k = true }, "46 6B" },
    { { k = 0 }, "02 6B 00" },
    { { k = 255 }, "02 6B FF" },
    { { k = 256 }, "42 6B 00 01" },
    { { k = 300 }, "42 6B 2C 01" },
    { { k = 65535 }, "42 6B FF FF" },
    { { k = 65536 }, "82 6B 00 00 01" },
    { { k = 16777215 }, "82 6B FF FF FF" },
    { { k = 16777216 }, "C2 6B 00 00 00 01" },
    { { k = 2147483647 }, "C2 6B FF FF FF 7F" },
    { { k = -1 }, "C2 6B FF FF FF FF" },
    { { k = -2147483648 }, "C2 6B 00 00 00 80" },
    { { k = 3.0 }, "02 6B 03" },
    { { k = 0.5 }, "C4 6B 00 00 00 00 00 00 E0 3F" },
    { { k = 2147483648 }, "C4 6B 00 00 00 00 00 00 E0 41" },
    { { k = -2147483649 }, "C4 6B 00 00 20 00 00 00 E0 C1" },
    { { k = "" }, "C0 6B 00" },
    { { k = "a" }, "00 6B 61" },
    { { k = "ab" }, "40 6B 61 62" },
    { { k = "abc" }, "80 6B 61 62 63" },
    { { k = "abcd" }, "C0 6B 61 62 63 64 00" },
    { { k = "a\0b" }, "80 6B 61 00 62" },
    { { ab = 1 }, "12 61 62 01" },
    { { abcd = 1 }, "32 61 62 63 64 00 01" },
    { { [""] = 1 }, "32 00 01" },
    { { [300] = 1 }, "13 2C 01 01" },
    { { [65536] = 1 }, "23 00 00 01 01" },
    { { [-1] = 1 }, "33 FF FF FF FF 01" },
    { { [2147483647] = 1 }, "33 FF FF FF 7F 01" },
    { { [-2147483648] = 1 }, "33 00 00 00 80 01" },
    { { k = blob }, "08 6B 02 01 02" },
  }) do
    T.eq(hexOf(c[1]), c[2], "blob of entry " .. c[2])
  end
  T.eq(T.bytes(blob), "\1\2", "a blob value is not consumed by writing it")
end

function cases.entries_come_back_from_their_bytes()
  for _, c in ipairs({
    { "02 61 01", "a", 1 }, { "47 01", 1, true }, { "06 6B", "k", false }, { "C2 6B FF FF FF FF", "k", -1 },
    { "82 6B 00 00 01", "k", 65536 }, { "C4 6B 00 00 00 00 00 00 E0 3F", "k", 0.5 }, { "C0 6B 00", "k", "" },
    { "80 6B 61 00 62", "k", "a\0b" }, { "32 61 62 63 64 00 01", "abcd", 1 }, { "33 00 00 00 80 01", -2147483648, 1 },
    -- Unusual length types that no writer makes still read by their kind's rules.
    { "86 6B", "k", true }, { "04 6B 00 00 00 00 00 00 F0 3F", "k", 1 },
  }) do
    local bytes = c[1]:gsub("(%x%x) ?", function(h) return string.char(tonumber(h, 16)) end)
    local t = table.loadblob(bytes)
    T.eq(t[c[2]], c[3], "value of " .. c[1])
    T.eq(next(t, next(t)), nil, "only one entry in " .. c[1])
  end
  local nested = table.loadblob("\10x\2a\1\74")
  T.eq(nested.x.a, 1, "nested table")
  local inner = table.loadblob("\8k\2\1\2").k
  T.eq(T.bytes(inner), "\1\2", "an array value is a blob object with exactly its bytes")
  T.eq(inner.Capacity, 2, "its storage holds just those bytes")
  T.eq(next(table.loadblob("")), nil, "the empty blob is the empty table")
end

function cases.pairs_without_a_form_are_skipped()
  local other = TMemoryBufferEx.New()
  other:WriteByte(7)
  T.eq(hexOf({
    [true] = 1, [{}] = 2, [print] = 3, [1.5] = 4, [2147483648] = 5, [-2147483649] = 6, [1 / 0] = 7,
    f = print, co = coroutine.create(print), buffer = other,
  }), "", "skipped pairs")
end

function cases.the_filter_drops_its_key_at_every_depth()
  T.eq(hexOf({ tmp = 1, a = { tmp = 2, b = 3 } }, nil, "tmp"), "0A 61 02 62 03 4A", "filter tmp")
  T.eq(hexOf({ [""] = 1, a = 2 }, nil, ""), "02 61 02", "an empty filter drops the empty key")
  T.eq(hexOf({ ["5"] = 1, [5] = 2 }, nil, 5), "03 05 02", "a number filter drops the string key of its text only")
  local unfiltered = table.toblob({ tmp = 1 }, true, nil)
  T.eq(T.hex(T.bytes(unfiltered)), "22 74 6D 70 01", "a nil filter is no filter")
  T.eq(rawequal(unfiltered, table.toblob({})), true, "with three arguments the second is not read: the shared buffer is used")
end

function cases.the_shared_buffer_is_reused_unless_a_new_one_is_asked_for()
  local first = table.toblob({ a = 1 })
  local second = table.toblob({ b = 2 })
  T.eq(rawequal(first, second), true, "two toblob calls return the same object")
  T.eq(T.hex(T.bytes(first)), "02 62 02", "holding only the second table")
  local own = table.toblob({ c = 3 }, true)
  local shared = table.toblob({ d = 4 }, false)
  T.eq(rawequal(own, shared), false, "a new buffer is the caller's")
  T.eq(rawequal(shared, first), true, "false means the shared buffer")
  T.eq(T.hex(T.bytes(own)), "02 63 03", "a new buffer keeps its table")
  table.loadblob("\2e\5")
  T.eq(shared.WritePos, 3, "a string given to loadblob replaces the shared buffer's contents")
  T.eq(shared:GetBuffer()[1], string.byte("e"), "with its own bytes")
end

function cases.loading_a_blob_object_consumes_it()
  local blob = table.toblob({ a = 1, b = { c = "text" } }, true)
  local t = table.loadblob(blob)
  T.eq(t.b.c, "text", "first load")
  T.eq(blob.ReadPos, blob.WritePos, "read position after the load")
  T.eq(next(table.loadblob(blob)), nil, "a second load gives an empty table")
  local marked = T.blob("\74\2a\1")
  T.eq(next(table.loadblob(marked)), nil, "an end marker at the top ends the table too")
  T.eq(marked.ReadPos, 1, "reading stopped after the marker")
end

function cases.argument_errors()
  T.raises("lua_TblSaveToBlob: 参数个数错误.", table.toblob)
  T.raises("lua_TblSaveToBlob: 参数个数错误.", table.toblob, {}, nil, "f", 4)
  T.raises("lua_TblSaveToBlob: 参数不正确.", table.toblob, "t")
  T.raises("lua_TblSaveToBlob: 参数不正确.", table.toblob, nil, true)
  T.raises("lua_TblSaveToBlob: 参数不正确.", table.toblob, {}, nil, {})
  T.raises("lua_tbl_load_from_blob_in_lua: 参数个数错误.", table.loadblob)
  T.raises("lua_tbl_load_from_blob_in_lua：参数错误.", table.loadblob, nil)
  T.raises("lua_tbl_load_from_blob_in_lua：参数错误.", table.loadblob, 12)
  T.raises("lua_tbl_load_from_blob_in_lua：参数错误.", table.loadblob, {})
  T.raises("lua_tbl_load_from_blob_in_lua：参数错误.", table.loadblob, TMemoryBufferEx.New())
  T.raises("lua_Createtable: 参数个数错误.", table.create)
  T.raises("lua_Createtable: 参数个数错误.", table.create, 4)
  T.raises("1048576 slots", table.create, 1e9, 0)
  T.raises("1048576 slots", table.create, 0, 2 ^ 31)
end

function cases.errors_are_raised_at_the_callers_line()
  local message = T.raises("lua_TblSaveToBlob: 参数不正确.", function() local b = table.toblob(1) return b end)
  T.eq(message:find("^blob_format.lua:%d+: lua_TblSaveToBlob") ~= nil, true, "position prefix of " .. message)
end

function cases.create_makes_an_empty_table()
  for _, sizes in ipairs({ { 0, 0 }, { 16, 4 }, { -1, -5 }, { 0 / 0, 2 }, { "8", "2" } }) do
    local t = table.create(sizes[1], sizes[2])
    T.eq(type(t), "table", "create(" .. tostring(sizes[1]) .. ", " .. tostring(sizes[2]) .. ")")
    T.eq(next(t), nil, "and it is empty")
  end
end

function cases.the_shared_buffer_is_emptied_before_the_arguments_are_examined()
  local shared = table.toblob({ a = 1 })
  pcall(table.toblob)
  T.eq(shared.Size, 0, "after a call without arguments")
end

function cases.long_strings_with_a_zero_byte_are_refused_with_their_key()
  T.raises('the string value of key "name" contains a zero byte, which a blob string of 4 bytes or more cannot hold',
    table.toblob, { name = "ab\0cd" })
  T.raises('the string key of key "ab\\0cd" contains a zero byte, which a blob string of 4 bytes or more cannot hold',
    table.toblob, { ["ab\0cd"] = 1 })
  T.raises('the string value of key 7 contains a zero byte, which a blob string of 4 bytes or more cannot hold',
    table.toblob, { [1] = { [7] = "\0\0\0\0" } }, true)
  local shared = table.toblob({ a = 1 })
  pcall(table.toblob, { ok = 1, bad = "1234\0" })
  T.eq(shared.Size, 0, "a refused table leaves nothing half-written in the shared buffer")
end

function cases.a_table_that_contains_itself_is_refused()
  local t = { a = 1 }
  t.self = t
  T.raises('tables nest deeper than 200 levels at key "self" (does a table contain itself?)', table.toblob, t)
  local deep = {}
  local at = deep
  for _ = 1, 200 do at.x = {} at = at.x end
  T.eq(#T.bytes(table.toblob(deep)), 200 * 3, "200 levels still fit")
end

return cases
