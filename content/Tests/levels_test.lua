-- The demo's flow, played the way a person does: the first level comes in with its props, Tab goes on to the next
-- level, and the number keys go straight to the slicing games. Run with `game --test content`.

local function current_level()
  local scene = SceneManager.CurrentScene
  return scene ~= nil and scene.Name or nil
end

test("the first level comes in after the loading screen, with its props", function()
  wait_until(function() return logged("demo: placed Orb") end, 900, "the orb")
  expect(current_level()).to_equal("Demo")
  expect(logged("demo: placed Crate")).to_be_truthy()
  expect(logged("demo: placed Tower")).to_be_truthy()
end)

test("Tab fades out the level and brings in the hall", function()
  press("Tab")
  wait_until(function() return logged("demo: leaving the level Demo for Hall") end, 120, "leaving the first level")
  wait_until(function() return logged("demo: the level is in (current scene Hall") end, 600, "the hall")
  expect(current_level()).to_equal("Hall")
  -- The hall fades in for a moment, and keys wait until it is in view.
  step(30)
end)

test("the 1 key goes to the carving board from any level", function()
  press("D1")
  wait_until(function() return current_level() == "Carve" end, 600, "the carving board")
  expect(logged("demo: leaving the level Hall for Carve")).to_be_truthy()
end)
