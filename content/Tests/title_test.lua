-- The title screen's best-scores line names the games as their buttons do, in the language shown, and follows a
-- switch of language at once. Run with `game --test content`.

test("the best scores line names the games in English and in Chinese", function()
  wait_until(function() return logged("demo title: the title screen is up") end, 900, "the title")
  require("demo/save").put("scores", { Stage = { best = 120, plays = 1, wins = 1 }, Carve = { best = 3, plays = 2, wins = 1 } })
  local UI = require "demo/ui"
  UI.switch_language()
  step(2)
  expect(logged("demo title: best scores: ★ 闯关 120   雕刻木板 3")).to_be_truthy()
  UI.switch_language()
  step(2)
  expect(logged("demo title: best scores: ★ Stage 120   Carving board 3")).to_be_truthy()
end)

-- Enter plays the stage until there is a save, and the help line says which it does.
test("the help line names what Enter does: play without a save, continue with one", function()
  wait_until(function() return SceneManager.CurrentScene ~= nil and SceneManager.CurrentScene.Name == "Title" end, 900, "the title")
  local Help = require "demo/help"
  local Save = require "demo/save"
  local saved = Save.get("progress")
  Save.put("progress", nil)
  step(2)
  expect(Help.shown().lines[1]).to_contain("Enter: play")
  Save.put("progress", { level = 1 })
  step(2)
  expect(Help.shown().lines[1]).to_contain("Enter: continue")
  Save.put("progress", saved)
end)
