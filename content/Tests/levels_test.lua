-- The demo's flow, played the way a person does: the title screen comes first, Tab goes to the test bench with its
-- props and on to the next level, the number keys go straight to the slicing games, and Escape goes back to the
-- title. Run with `game --test content`.

local function current_level()
  local scene = SceneManager.CurrentScene
  return scene ~= nil and scene.Name or nil
end

test("the title screen comes in after the loading screen, and Tab goes to the test bench with its props", function()
  wait_until(function() return logged("demo title: the title screen is up, no save to continue") end, 900, "the title")
  expect(current_level()).to_equal("Title")
  press("Tab")
  wait_until(function() return logged("demo: placed Orb") end, 900, "the orb")
  expect(current_level()).to_equal("Demo")
  expect(logged("demo: placed Crate")).to_be_truthy()
  expect(logged("demo: placed Tower")).to_be_truthy()
  -- The HUD names the level as the title's button does, not by its scene.
  expect(require("demo/ui").hud_name.ShownText).to_equal("Test bench")
  -- The bench fades in for a moment, and keys wait until it is in view.
  step(30)
end)

test("Tab fades out the level and brings in the hall", function()
  local Gestures = require "demo/gestures"
  local UI = require "demo/ui"
  click(640, 360)
  expect(#Gestures.listed() > 0).to_be_truthy()
  press("Tab")
  -- The HUD fades with the level rather than stand on the black (the whole UI fades, from its root).
  local root = UIStage.Current.Root
  step(8)
  expect(UI.hud.Alpha * root.Alpha < 0.9).to_be_truthy()
  wait_until(function() return logged("demo: leaving the level Demo for Hall") end, 120, "leaving the first level")
  wait_until(function() return logged("demo: the level is in (current scene Hall") end, 600, "the hall")
  expect(current_level()).to_equal("Hall")
  expect(require("demo/ui").hud_name.ShownText).to_equal("Character hall")
  -- The gesture list in the corner starts again with the level.
  expect(#Gestures.listed()).to_equal(0)
  step(30)
  expect(UI.hud.Alpha * root.Alpha).to_equal(1)
end)

test("the 1 key goes to the carving board from any level", function()
  press("D1")
  wait_until(function() return current_level() == "Carve" end, 600, "the carving board")
  expect(logged("demo: leaving the level Hall for Carve")).to_be_truthy()
end)

test("Escape goes back to the title, whose Continue now has the carving board to go back to", function()
  step(30)
  press("Escape")
  wait_until(function() return logged("demo title: the title screen is up, continue") end, 600, "the title again")
  expect(current_level()).to_equal("Title")
  step(30)
  press("Enter")
  wait_until(function() return logged("demo: leaving the level Title for Carve") end, 120, "continuing")
  wait_until(function() return current_level() == "Carve" end, 600, "the carving board again")
end)

test("the HUD's Menu button in a level goes back to the title screen", function()
  step(30)
  click(1176, 90)
  wait_until(function() return logged("demo: leaving the level Carve for Title") end, 120, "leaving for the title")
  expect(logged("demo ui: the HUD's menu: back to the title")).to_be_truthy()
  expect(logged("demo ui: the menu is open")).to_be_falsy()
  wait_until(function() return current_level() == "Title" end, 600, "the title")
end)
