-- The help line at the bottom keeps to the screen: the title's shorter line on one line, the test
-- bench's long one on two smaller lines, also beside the frame rate overlay. Run with `game --test content`.
local Help = require "demo/help"

local function expect_inside()
  local shown = Help.shown()
  local screen = World.Current.Input.ScreenSize
  expect(shown.box.x + shown.box.width <= screen.x).to_be_truthy()
  expect(shown.box.y + shown.box.height <= screen.y).to_be_truthy()
  -- The box is cut to the room, so the lines themselves must fit in it.
  for _, line in ipairs(shown.lines) do
    expect(Font.Default:Measure(line, shown.size).x <= shown.room).to_be_truthy()
  end
  return shown
end

test("the help line stays on the screen, wrapping the test bench's keys", function()
  wait_until(function() return logged("demo title: the title screen is up") end, 900, "the title")
  step(2)
  local title = expect_inside()
  expect(#title.lines).to_equal(1)
  expect(title.size >= 15).to_be_truthy()

  press("Tab")
  wait_until(function() return logged("demo: placed Orb") end, 900, "the test bench")
  step(2)
  local bench = expect_inside()
  expect(#bench.lines).to_equal(2)
  expect(table.concat(bench.lines, " ")).to_contain("6 puzzle")

  -- The overlay takes the bottom left: the line starts right of it and still holds every key.
  press("F1")
  step(2)
  local beside = expect_inside()
  expect(beside.box.x > bench.box.x).to_be_truthy()
  expect(#beside.lines).to_equal(2)
  expect(table.concat(beside.lines, " ")).to_contain("6 puzzle")
end)
