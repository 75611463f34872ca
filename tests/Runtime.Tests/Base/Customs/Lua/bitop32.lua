-- The global table BitOp32: 32-bit signed results, saturating conversions, misuse as nil and a message.
local T = ...
local B = BitOp32
local cases = {}

function cases.operations()
  for _, c in ipairs({
    { "And", B.And(12, 10), 8 }, { "Or", B.Or(12, 3), 15 }, { "Not", B.Not(0), -1 }, { "Not -1", B.Not(-1), 0 },
    { "And -1 255", B.And(-1, 255), 255 },
    { "LShift 1 31", B.LShift(1, 31), -2147483648 }, { "LShift 1 32", B.LShift(1, 32), 1 }, { "LShift 3 33", B.LShift(3, 33), 6 },
    { "LShift negative count", B.LShift(1, -1), -2147483648 },
    { "RShift -8 1", B.RShift(-8, 1), -4 }, { "RShift sign", B.RShift(-2147483648, 31), -1 }, { "RShift 256 36", B.RShift(256, 36), 16 },
    { "Set", B.Set(0, 3), 8 }, { "Set sign", B.Set(0, 31), -2147483648 }, { "Set 32", B.Set(0, 32), 1 },
    { "Get 5 2", B.Get(5, 2), 1 }, { "Get 5 1", B.Get(5, 1), 0 }, { "Get sign", B.Get(-1, 31), 1 },
    { "Clear", B.Clear(15, 0), 14 }, { "Clear sign", B.Clear(-1, 31), 2147483647 },
  }) do
    T.eq(c[2], c[3], c[1])
  end
end

function cases.conversions_truncate_and_saturate()
  for _, c in ipairs({
    { 4294967295, 2147483647 }, { 2147483648, 2147483647 }, { 1e300, 2147483647 },
    { -2147483649, -2147483648 }, { -1e300, -2147483648 }, { -math.huge, -2147483648 },
    { math.huge, -2147483648 }, { 0 / 0, 0 },
    { 7.9, 7 }, { -7.9, -7 }, { 0.5, 0 }, { "12", 12 }, { " 0x10 ", 16 }, { "-3.5", -3 },
  }) do
    -- Or with 0 returns the converted value itself.
    T.eq(B.Or(c[1], 0), c[2], "Or(" .. tostring(c[1]) .. ", 0)")
  end
  T.eq(B.And(4294967295, 1), 1, "And(4294967295, 1)")
end

function cases.wrong_counts_return_nil_and_a_message()
  for _, c in ipairs({
    { "And", {}, "lua_BitAnd" }, { "And", { 1 }, "lua_BitAnd" }, { "Or", { 1, 2, 3 }, "lua_BitOr" },
    { "Not", {}, "lua_BitNot" }, { "Not", { 1, 2 }, "lua_BitNot" }, { "LShift", { 1 }, "lua_BitLShift" },
    { "RShift", { 1 }, "lua_BitRShift" }, { "Set", {}, "lua_BitSet" }, { "Get", { 1, 2, 3 }, "lua_BitGet" },
    { "Clear", { 1 }, "lua_BitClear" },
  }) do
    local r, message = B[c[1]](unpack(c[2]))
    T.eq(r, nil, c[1] .. " result")
    T.eq(message, c[3] .. ":参数数量错误", c[1] .. " message")
  end
  -- Explicit nils count as arguments.
  local r, message = B.And(nil, nil)
  T.eq(r, nil, "And(nil, nil)")
  T.eq(message, "lua_BitAnd:参数类型错误", "And(nil, nil) message")
end

function cases.wrong_types_return_nil_and_a_message()
  for _, c in ipairs({
    { "And", 2, { "x", 1 } }, { "Or", 2, { 1, {} } }, { "Not", 1, { true } }, { "LShift", 2, { 1, "1e" } },
    { "RShift", 2, { print, 1 } }, { "Set", 2, { 1, nil } }, { "Get", 2, { "", 1 } }, { "Clear", 2, { 1, false } },
  }) do
    local r, message = B[c[1]](unpack(c[3], 1, c[2]))
    T.eq(r, nil, c[1] .. " result")
    T.eq(message, "lua_Bit" .. c[1] .. ":参数类型错误", c[1] .. " message")
  end
end

function cases.misuse_never_raises()
  for _, name in ipairs({ "And", "Or", "Not", "LShift", "RShift", "Set", "Get", "Clear" }) do
    for _, args in ipairs({ {}, { {} }, { 1, 2, 3, 4 }, { "a", "b" } }) do
      local ok = pcall(B[name], unpack(args))
      T.eq(ok, true, name .. " raised")
    end
  end
end

return cases
