-- The stage's rewarded video: the hero stands still until the slimes take his last heart, the stage offers a revive,
-- Enter watches the video the platform services show, and its reward brings the hearts back; the second time the
-- hearts run out the stage is lost. Run with `game --test content`.

local function stage() return require("demo/stage") end

test("out of hearts, the watched video brings the hero back with his hearts", function()
  wait_until(function() return logged("demo title: the title screen is up") end, 900, "the title")
  press("D3")
  wait_until(function() return logged("demo stage: cutscene: intro") end, 600, "the stage's cutscene")
  step(20)
  press("Enter")
  wait_until(function() return logged("demo stage: the fight starts") end, 60, "the fight")
  wait_until(function() return logged("demo stage: out of hearts: a video would bring them back") end, 6000, "the last heart lost")
  expect(stage().phase()).to_equal("revive")
  expect(logged("demo stage: result:")).to_be_falsy()
  step(5)
  press("Enter")
  wait_until(function() return logged("demo stage: the video plays") end, 30, "the video")
  expect(logged("platform services: showing a Video ad")).to_be_truthy()
  wait_until(function() return logged("demo stage: the video is watched: the hero is back with 3 hearts") end, 300, "the reward")
  expect(stage().phase()).to_equal("fight")
end)

test("the second time the hearts run out, the stage is lost", function()
  wait_until(function() return logged("demo stage: result: lost") end, 6000, "the stage lost")
  expect(stage().phase()).to_equal("result")
end)
