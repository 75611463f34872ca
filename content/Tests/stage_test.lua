-- The stage played by hand: 3 brings it in with its opening cutscene, a tap skips the cutscene, and taps throw
-- bolts at the slimes as they come. Run with `game --test content`.

test("3 opens the stage, its cutscene plays and a tap skips it", function()
  wait_until(function() return logged("demo title: the title screen is up") end, 900, "the title")
  press("D3")
  wait_until(function() return logged("demo stage: cutscene: intro") end, 600, "the stage's cutscene")
  step(20)
  click(640, 360)
  wait_until(function() return logged("demo stage: the fight starts") end, 60, "the fight")
  expect(logged("demo: cutscene over")).to_be_truthy()
end)

test("taps throw bolts that beat the slimes as they come near", function()
  for _ = 1, 30 do
    click(640, 360)
    step(16)
    if logged("demo stage: a slime is beaten (2 of 6)") then break end
  end
  expect(logged("demo stage: a slime is beaten (1 of 6), score 100")).to_be_truthy()
  expect(logged("demo stage: a slime is beaten (2 of 6), score 200")).to_be_truthy()
end)

-- A mini-game before it has the stage's UI package in already, so the package's callback comes at once.
test("after a mini-game the stage comes in with its score bar filled in", function()
  press("D1")
  wait_until(function() return logged("demo goal: Carve") end, 600, "the carving board")
  step(30)
  press("D3")
  wait_until(function() return logged("demo stage: cutscene: intro") end, 600, "the stage's cutscene")
  expect(logged("stage.bytes")).to_be_falsy()
end)
