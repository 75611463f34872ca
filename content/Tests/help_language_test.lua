-- The help line speaks the language the game shows (Settings > language), like the rest of the UI.
-- Run with `game --test content`.
local Help = require "demo/help"

local function line()
  local shown = Help.shown()
  local screen = World.Current.Input.ScreenSize
  expect(shown.box.x + shown.box.width <= screen.x).to_be_truthy()
  expect(#shown.lines <= 2).to_be_truthy()
  for _, text in ipairs(shown.lines) do
    expect(Font.Default:Measure(text, shown.size).x <= shown.room).to_be_truthy()
  end
  return table.concat(shown.lines, " ")
end

-- The line is in the language the game shows, switched at once, with every key in the table (none shown as a key).
test("the help line follows the language switch", function()
  wait_until(function() return logged("demo title: the title screen is up") end, 900, "the title")
  local UI = require "demo/ui"
  press("Tab")
  wait_until(function() return logged("demo: placed Orb") end, 900, "the test bench")
  UI.switch_language()
  step(2)
  local zh = line()
  expect(zh).to_contain("拖动光球")
  expect(zh).to_contain("Esc 菜单")
  expect(zh).to_contain("Tab：前往角色大厅")
  expect(zh:find("help.", 1, true)).to_be_falsy()
  expect(zh:find("menu", 1, true)).to_be_falsy()
  UI.switch_language()
  step(2)
  local en = line()
  expect(en).to_contain("Esc menu")
  expect(en).to_contain("Tab: go to Character hall")
end)
