-- The level's HUD (its name and the Menu button) keeps out of the way of a cutscene, and comes back after it.
-- Run with `game --test content`.
local UI = require "demo/ui"
local Cutscene = require "demo/cutscene"

test("the HUD hides while the stage's cutscene plays and shows again after it", function()
  wait_until(function() return logged("demo title: the title screen is up") end, 900, "the title")
  press("D3")
  wait_until(function() return logged("demo stage: cutscene: intro") end, 600, "the stage's cutscene")
  wait_until(function() return UI.hud ~= nil end, 120, "the HUD")
  step(2)
  expect(Cutscene.playing()).to_be_truthy()
  expect(UI.hud.Visible).to_be_falsy()
  step(20)
  click(640, 360)
  wait_until(function() return logged("demo stage: the fight starts") end, 60, "the fight")
  step(2)
  expect(UI.hud.Visible).to_be_truthy()
end)

test("the test bench's cutscene holds the HUD back too", function()
  press("Escape")
  wait_until(function() return SceneManager.CurrentScene ~= nil and SceneManager.CurrentScene.Name == "Title" end, 600, "the title")
  step(30)
  press("Tab")
  wait_until(function() return logged("demo: placed Orb") end, 900, "the test bench")
  -- P waits for the fade in.
  step(20)
  expect(UI.hud.Visible).to_be_truthy()
  press("P")
  wait_until(function() return Cutscene.playing() end, 60, "the cutscene")
  step(2)
  expect(UI.hud.Visible).to_be_falsy()
  wait_until(function() return not Cutscene.playing() end, 900, "the cutscene's end")
  step(2)
  expect(UI.hud.Visible).to_be_truthy()
end)
