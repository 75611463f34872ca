-- TweenScale, as a transform method and in the table TweenHelp: the tween handle, the end value, a target destroyed
-- mid-tween, and the argument errors. The test gives step(seconds), which runs one engine frame.
local T = ...
local cases = {}

-- A transform whose object is gone refuses to be read, as the object does.
local function scaleOf(transform)
  local ok, s = pcall(function() return transform.LocalScale end)
  if not ok then return s:match("the object has been destroyed") or s end
  return string.format("%.3f %.3f %.3f", s.x, s.y, s.z)
end

local function steps(n, seconds)
  for _ = 1, n do step(seconds) end
end

function cases.scales_to_a_vector_and_returns_the_tween()
  local t = Entity.New("vector").Transform
  local tween = t:TweenScale(Vector3.New(2, 4, 6), 1)
  T.eq(tween.Duration, 1, "the tween handle")
  T.eq(tween.IsRunning, true, "running")
  steps(2, 0.25)
  local mid = t.LocalScale
  T.eq(mid.x > 1 and mid.x < 2 and mid.z > mid.x, true, "part way: " .. scaleOf(t))
  steps(4, 0.25)
  T.eq(scaleOf(t), "2.000 4.000 6.000", "the end value")
  T.eq(tween.IsRunning, false, "done")
end

function cases.one_number_scales_every_axis()
  local a, b, c = Entity.New("a").Transform, Entity.New("b").Transform, Entity.New("c").Transform
  TweenHelp.TweenScale(a, 3, 0.5)
  a:TweenScale(3, 0.5)
  b:TweenScale({ x = 1, y = 0.5, z = 0 }, 0.5)
  TweenHelp.TweenScale(c, Vector3.New(0, 0, 2), 0)
  steps(4, 0.25)
  T.eq(scaleOf(a), "3.000 3.000 3.000", "a number")
  T.eq(scaleOf(b), "1.000 0.500 0.000", "a plain table with x, y, z")
  T.eq(scaleOf(c), "0.000 0.000 2.000", "a zero duration")
end

function cases.a_target_destroyed_mid_tween_is_left_alone()
  local now = Entity.New("destroyed at once")
  local later = Entity.New("destroyed at the end of a frame")
  local nowT, laterT = now.Transform, later.Transform
  local tweenNow = nowT:TweenScale(5, 2)
  local tweenLater = TweenHelp.TweenScale(laterT, Vector3.New(5, 5, 5), 2)
  steps(2, 0.25)
  local frozen = scaleOf(nowT)
  EngineObject.DestroyNow(now)
  EngineObject.Destroy(later)
  step(0.25)
  local frozenLater = scaleOf(laterT)
  steps(2, 0.25)
  T.eq(tweenNow.IsRunning, true, "the tween keeps running after its object is gone")
  T.eq(frozen ~= "the object has been destroyed" and scaleOf(nowT), "the object has been destroyed", "and its transform is refused")
  T.eq(frozenLater, "the object has been destroyed", "likewise after a deferred destroy")
  steps(4, 0.25)
  T.eq(tweenNow.IsRunning or tweenLater.IsRunning, false, "both end on time")
end

function cases.a_tween_started_on_a_destroyed_object_runs_harmlessly()
  local e = Entity.New("gone")
  local t = e.Transform
  EngineObject.DestroyNow(e)
  local tween = t:TweenScale(2, 0.5)
  steps(3, 0.25)
  T.eq(tween.IsRunning, false, "it ends")
  T.eq(scaleOf(t), "the object has been destroyed", "the transform stays refused")
end

function cases.the_tween_can_be_stopped_and_completed()
  local t = Entity.New("stopped").Transform
  local tween = t:TweenScale(4, 10)
  step(0.25)
  tween:Stop(true)
  T.eq(scaleOf(t), "4.000 4.000 4.000", "completing sets the end value")
  T.eq(tween.IsRunning, false, "stopped")
end

function cases.wrong_arguments()
  local t = Entity.New("wrong").Transform
  local text = "invalid arguments to method: TweenHelp.TweenScale"
  for _, args in ipairs({ {}, { t }, { t, 1 }, { t, 1, 1, 1 }, { 1, 1, 1 }, { nil, 1, 1 }, { t, "x", 1 },
    { t, 1, "1" }, { t, {}, 1 }, { t, { x = 1, y = 2 }, 1 }, { Entity.New("not a transform"), 1, 1 } }) do
    T.raises(text, TweenHelp.TweenScale, unpack(args, 1, table.maxn(args)))
  end
  T.raises(text, t.TweenScale, t, "big", 1)
  T.raises(text, t.TweenScale, t)
  local message = T.raises("(ArgumentOutOfRangeException)", t.TweenScale, t, 2, -1)
  T.eq(message:find("TweenHelp.TweenScale: tween duration must be zero or more and finite", 1, true) ~= nil, true, message)
end

return cases
