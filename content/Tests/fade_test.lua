-- A level's fade takes the whole UI with it: the puzzle's tray and the frame rate labels go dark with the HUD and
-- the screen, and everything is lit again once the next level is in. Run with `game --test content`.
local UI = require "demo/ui"

local function child(name)
  local root = UIStage.Current.Root
  return root ~= nil and root:GetChild(name) or nil
end

-- How opaque an element is drawn: its own alpha times its parents'.
local function drawn_alpha(element)
  local alpha = 1
  while element ~= nil do
    alpha = alpha * element.Alpha
    element = element.Parent
  end
  return alpha
end

test("the puzzle's tray and the frame rate labels fade out with the level and come back after", function()
  wait_until(function() return logged("demo title: the title screen is up") end, 900, "the title")
  press("D6")
  wait_until(function() return logged("demo: the tray holds") end, 900, "the puzzle's tray")
  step(20)
  local tray, fps, ping = child("Canvas"), child("fps"), child("ping")
  expect(tray).to_be_truthy()
  expect(fps).to_be_truthy()
  expect(drawn_alpha(tray)).to_equal(1)
  press("Tab")
  step(4)
  local hud = drawn_alpha(UI.hud)
  expect(hud < 0.9 and hud > 0).to_be_truthy()
  for _, element in ipairs({ tray, fps, ping }) do
    expect(drawn_alpha(element)).to_equal(hud)
  end
  wait_until(function() return logged("demo: placed Orb") end, 900, "the test bench")
  step(20)
  expect(drawn_alpha(UI.hud)).to_equal(1)
end)
