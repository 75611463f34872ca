-- table.loadblob on bad bytes: a table or the blob's own error as a script error, never anything else,
-- and a blob object keeps its read position when its bytes fail.
local T = ...
local cases = {}

local known = {
  "Buffer Error: ReadByte: readPos great than writePos",
  "Buffer Error: Read: readPos + readSize great than writePos",
  "Buffer Error: Read: readSize less than 0",
  "Buffer Error: ReadUnsafeBuff: readPos + readSize great than writePos",
  "Lua序列化, 未支持的类型",
  "lua_tbl_load_from_blob_in_lua: tables nest deeper than 200 levels",
}

-- Loads bytes from a string and from a blob object; returns the table or nil and the error message.
local function load(bytes)
  local ok, result = pcall(table.loadblob, bytes)
  local blob = T.blob(bytes)
  local okObject, fromObject = pcall(table.loadblob, blob)
  T.eq(okObject, ok, "a blob object fails exactly when its string does")
  if ok then
    T.eq(T.same(result, fromObject), true, "a blob object loads like its string")
    return result
  end
  T.eq(fromObject, result, "the same error from a blob object")
  T.eq(blob.ReadPos, 0, "a failed load leaves the blob's read position where it was")
  for _, text in ipairs(known) do
    if result:sub(-#text) == text then return nil, text end
  end
  error("unexpected error for " .. T.hex(bytes) .. ": " .. result, 2)
end

function cases.the_blobs_own_errors()
  for _, c in ipairs({
    { "\12k", "Lua序列化, 未支持的类型" },
    { "\14k\1", "Lua序列化, 未支持的类型" },
    { "\2", "Buffer Error: Read: readPos + readSize great than writePos" },
    { "\2a", "Buffer Error: ReadByte: readPos great than writePos" },
    { "\66a\1", "Buffer Error: ReadUnsafeBuff: readPos + readSize great than writePos" },
    { "\194a\1\2\3", "Buffer Error: ReadUnsafeBuff: readPos + readSize great than writePos" },
    { "\196a\1\2\3\4\5\6\7", "Buffer Error: ReadUnsafeBuff: readPos + readSize great than writePos" },
    { "\192kabc", "Buffer Error: Read: readPos + readSize great than writePos" },
    { "\200k\255\255\255\255", "Buffer Error: Read: readSize less than 0" },
    { "\8k\5\1\2", "Buffer Error: Read: readPos + readSize great than writePos" },
    { "\10x", "Buffer Error: ReadByte: readPos great than writePos" },
    { "\10x\2a\1", "Buffer Error: ReadByte: readPos great than writePos" },
    { string.rep("\10x", 201), "lua_tbl_load_from_blob_in_lua: tables nest deeper than 200 levels" },
  }) do
    local t, message = load(c[1])
    T.eq(t, nil, "table from " .. T.hex(c[1]))
    T.eq(message, c[2], "error for " .. T.hex(c[1]))
  end
  local deep = load(string.rep("\10x", 200) .. string.rep("\74", 200))
  T.eq(type(deep.x.x.x), "table", "200 levels load")
end

function cases.every_cut_of_a_blob_gives_a_table_or_an_error()
  local inner = table.toblob({ 1, 2, 3 }, true)
  local whole = T.bytes(table.toblob({
    a = 1, long = "a string of some length", [300] = -7, d = 0.25, yes = true, no = false,
    nested = { x = { y = "z" }, [70000] = 2 ^ 40 }, blob = inner,
  }))
  local tables = 0
  for cut = 0, #whole - 1 do
    if load(whole:sub(1, cut)) then tables = tables + 1 end
  end
  T.eq(tables > 1, true, "cuts between top-level entries load")
  T.eq(T.same(load(whole), table.loadblob(whole)), true, "the whole blob loads")
end

function cases.random_bytes_give_a_table_or_an_error()
  math.randomseed(7)
  local alphabet = { 0, 1, 2, 3, 10, 12, 14, 74, 192, 194, 196, 200, 255 }
  for _ = 1, 3000 do
    local out = {}
    for i = 1, math.random(0, 24) do
      out[i] = math.random() < 0.5 and alphabet[math.random(#alphabet)] or math.random(0, 255)
    end
    load(string.char(unpack(out)))
  end
end

return cases
