/*
 * Drives the Tweens API through a world and checks values, callbacks and handles after exact
 * amounts of time. Most tests start a tween from 0 to 1 over one second with linear easing, so the
 * value read back equals the time passed. Tweens move only when _world.Frame is called, and a
 * fresh world per test is disposed at the end. Track, _value and _sets show what a tween wrote and
 * how often, while _log holds what the world reported. RunningCount is compared with absolute
 * numbers, so a tween left running from elsewhere would upset those checks.
 */
using System.Numerics;
using Engine;
using Platform.Tween;

namespace Platform.Tests.Tween;

public sealed class TweenTest : IDisposable
{
    readonly World _world = new();
    readonly List<string> _log = new();
    float _value;
    /// <summary>
    /// Counts calls of the setter, which tells a tween that writes the same value again from one
    /// that doesn't write at all.
    /// </summary>
    int _sets;

    public TweenTest() => _world.Log.AddSink((severity, message) => _log.Add($"{severity}: {message}"));

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Uses Start with a getter, so the tween begins from whatever _value holds, unlike Between,
    /// which is given its start.
    /// </summary>
    TweenHandle Track(float end, float duration, object? target = null) =>
        Tweens.Start(() => _value, v => { _value = v; _sets++; }, end, duration, target);

    void Frames(int count, float delta)
    {
        for (int i = 0; i < count; i++)
            _world.Frame(delta);
    }

    /// <summary>
    /// Easing, time and expected value. QuadOut at 0.25 is 1 - 0.75 * 0.75 = 0.4375. BounceOut has
    /// two rows because its curve is made of pieces: 0.25 lies in the first and 0.9 in a later one.
    /// Back and elastic overshoot, so some values lie below 0 or above 1.
    /// </summary>
    public static TheoryData<Easing, float, float> SpotValues => new()
    {
        { Easing.Linear, 0.25f, 0.25f },
        { Easing.QuadIn, 0.5f, 0.25f },
        { Easing.QuadOut, 0.25f, 0.4375f },
        { Easing.QuadInOut, 0.75f, 0.875f },
        { Easing.CubicIn, 0.5f, 0.125f },
        { Easing.CubicOut, 0.5f, 0.875f },
        { Easing.CubicInOut, 0.75f, 0.9375f },
        { Easing.QuartIn, 0.5f, 0.0625f },
        { Easing.QuartOut, 0.5f, 0.9375f },
        { Easing.QuartInOut, 0.25f, 0.03125f },
        { Easing.QuintIn, 0.5f, 0.03125f },
        { Easing.QuintOut, 0.5f, 0.96875f },
        { Easing.QuintInOut, 0.75f, 0.984375f },
        { Easing.SineIn, 0.5f, 0.29289322f },
        { Easing.SineOut, 0.5f, 0.70710678f },
        { Easing.SineInOut, 0.25f, 0.14644661f },
        { Easing.ExpoIn, 0.5f, 0.03125f },
        { Easing.ExpoOut, 0.5f, 0.96875f },
        { Easing.ExpoInOut, 0.25f, 0.015625f },
        { Easing.CircIn, 0.5f, 0.1339746f },
        { Easing.CircOut, 0.5f, 0.8660254f },
        { Easing.CircInOut, 0.25f, 0.0669873f },
        { Easing.BackIn, 0.5f, -0.0876975f },
        { Easing.BackOut, 0.5f, 1.0876975f },
        { Easing.BackInOut, 0.25f, -0.0996818f },
        { Easing.ElasticIn, 0.5f, -0.015625f },
        { Easing.ElasticOut, 0.5f, 1.015625f },
        { Easing.ElasticInOut, 0.25f, 0.0119694f },
        { Easing.BounceIn, 0.5f, 0.234375f },
        { Easing.BounceOut, 0.25f, 0.47265625f },
        { Easing.BounceOut, 0.9f, 0.988125f },
        { Easing.BounceInOut, 0.75f, 0.8828125f },
    };

    [Theory]
    [MemberData(nameof(SpotValues))]
    public void EachEasingGivesItsValueAtAGivenTime(Easing easing, float time, float expected)
    {
        Tweens.Between(0f, 1f, 1f, v => _value = v).WithEasing(easing);
        // The tween lasts one second, so a single frame of this length puts its progress at
        // exactly the given time.
        _world.Frame(time);
        Assert.Equal(expected, _value, 1e-5f);
    }

    [Fact]
    public void ATweenEasesOutByDefaultEndsExactlyAndCompletesOnce()
    {
        _value = 2;
        int completions = 0;
        var tween = Track(10, 1).WhenCompleted(() => completions++);
        Assert.Equal(TweenHandle.DefaultEasing, tween.Easing);

        _world.Frame(0.5f);
        // Half way the default easing has covered three quarters of the road from 2 to 10: 2 + 8 *
        // 0.75 = 8.
        Assert.Equal(8f, _value, 1e-5f);
        // This frame takes the time to 1.25, past the end; the value must still be exactly 10,
        // without a tolerance.
        _world.Frame(0.75f);
        Assert.Equal(10f, _value);
        Assert.False(tween.IsRunning);
        Frames(3, 0.5f);
        // One completion and two writes, one for each frame up to the end; the three later frames
        // must add nothing.
        Assert.Equal((1, 2), (completions, _sets));
        Assert.Equal(0, Tweens.RunningCount);
    }

    [Theory]
    [InlineData(0.02f, 50)]
    [InlineData(0.1f, 10)]
    [InlineData(1 / 60f, 60)]
    [InlineData(1 / 3f, 3)]
    public void ATweenEndsOnTheFrameItsDurationIsReachedWhateverTheRoundingOfTheDelta(float delta, int frames)
    {
        // The delay is one frame long, so the tween needs frames + 1 steps in all. With a delta of
        // 0.1 it still runs after 10 frames and ends on the 11th, although sums of 0.1 aren't
        // exact in floating point.
        var tween = Track(1, 1).WithDelay(delta);
        Frames(frames, delta);
        Assert.True(tween.IsRunning);
        _world.Frame(delta);
        Assert.False(tween.IsRunning);
        Assert.Equal(1f, _value);
    }

    [Fact]
    public void UpdatesFollowEveryChangeAndCompletionFollowsTheLastUpdate()
    {
        var events = new List<string>();
        Tweens.Between(0f, 1f, 1f, v => _value = v)
            .WithEasing(Easing.Linear)
            .WhenUpdated(() => events.Add($"u{_value}"))
            .WhenCompleted(() => events.Add("done"));
        Frames(3, 0.5f);
        // The second frame reaches the end, so its update comes before the completion, and the
        // third frame adds no event.
        Assert.Equal(["u0.5", "u1", "done"], events);
    }

    [Fact]
    public void ATweenStartedDuringAFrameFirstMovesInTheNextFrame()
    {
        // The value -1 is never produced by these tweens, so it shows that a setter hasn't been
        // called, not even with the start value 0.
        float chained = -1, fromHook = -1;
        Tweens.Between(0f, 1f, 1f, v => _value = v).WithEasing(Easing.Linear)
            .WhenCompleted(() => Tweens.Between(0f, 1f, 1f, v => chained = v).WithEasing(Easing.Linear));
        _world.Frame(0.5f);
        var starter = new Entity("starter").Add<FrameAction>();
        starter.Action = () => Tweens.Between(0f, 1f, 1f, v => fromHook = v).WithEasing(Easing.Linear);
        // The first tween completes in this frame and the behaviour's hook runs in it too, so both
        // new tweens start while the frame is under way.
        _world.Frame(0.5f);
        // Without this the hook would start another tween on the next frame as well.
        starter.Action = null;
        Assert.Equal((-1f, -1f), (chained, fromHook));
        _world.Frame(0.25f);
        Assert.Equal((0.25f, 0.25f), (chained, fromHook));
    }

    [Fact]
    public void AZeroDurationTweenSetsItsEndOnItsFirstFrameAfterTheDelay()
    {
        int completions = 0;
        // With no duration there is nothing in between: no write at 0.25, then the end value and
        // the completion together when the delay of 0.5 is reached.
        Track(4, 0).WithDelay(0.5f).WhenCompleted(() => completions++);
        _world.Frame(0.25f);
        Assert.Equal((0f, 0), (_value, _sets));
        _world.Frame(0.25f);
        Assert.Equal((4f, 1, 1), (_value, _sets, completions));
    }

    /// <summary>
    /// Mode, cycles, frame length, number of frames, expected value and whether the tween has
    /// completed; -1 cycles means endless. Restart with 5 frames of 0.25 is at 1.25, a quarter into
    /// the second cycle, hence 0.25. BackAndForth with 45 such frames is at 11.25, and the cycle
    /// after 11 full ones runs backwards, hence 1 - 0.25 = 0.75. The rows with steps of 2.5, 3.5
    /// and 5 cross several cycles in one frame.
    /// </summary>
    public static TheoryData<LoopMode, int, float, int, float, bool> LoopCases => new()
    {
        { LoopMode.Restart, 2, 0.25f, 1, 0.25f, false },
        { LoopMode.Restart, 2, 0.25f, 5, 0.25f, false },
        { LoopMode.Restart, 2, 0.25f, 8, 1f, true },
        { LoopMode.Restart, 3, 2.5f, 1, 0.5f, false },
        { LoopMode.BackAndForth, 2, 0.25f, 5, 0.75f, false },
        { LoopMode.BackAndForth, 2, 0.25f, 8, 0f, true },
        { LoopMode.BackAndForth, 3, 0.25f, 12, 1f, true },
        { LoopMode.BackAndForth, 3, 5f, 1, 1f, true },
        { LoopMode.Restart, -1, 0.25f, 41, 0.25f, false },
        { LoopMode.BackAndForth, -1, 0.25f, 45, 0.75f, false },
        { LoopMode.BackAndForth, -1, 3.5f, 1, 0.5f, false },
    };

    [Theory]
    [MemberData(nameof(LoopCases))]
    public void LoopsRestartOrGoBackForTheirCountOrForEver(LoopMode mode, int cycles, float step, int frames, float expected, bool completed)
    {
        int completions = 0;
        var tween = Tweens.Between(0f, 1f, 1f, v => _value = v).WithEasing(Easing.Linear)
            .WithLoops(cycles, mode).WhenCompleted(() => completions++);
        Frames(frames, step);
        Assert.Equal(expected, _value, 1e-5f);
        Assert.Equal(completed, !tween.IsRunning);
        // However many cycles a tween runs through, completion is reported once, after the last,
        // and an endless tween doesn't report it.
        Assert.Equal(completed ? 1 : 0, completions);
    }

    [Fact]
    public void ADelayLeavesTheValueAloneAndTheStartIsReadWhenItIsOver()
    {
        var tween = Track(10, 1).WithEasing(Easing.Linear).WithDelay(0.5f);
        _world.Frame(0.25f);
        Assert.Equal(0, _sets);
        // Changed during the delay: the tween must start from 6, not from the 0 that _value held
        // when it was created.
        _value = 6;
        // Time is now 0.75, of which 0.25 falls after the delay and already counts: 6 + 4 * 0.25 =
        // 7.
        _world.Frame(0.5f);
        Assert.Equal(7f, _value, 1e-5f);
        Assert.True(tween.IsRunning);
        _world.Frame(0.5f);
        Assert.Equal(9f, _value, 1e-5f);
    }

    [Fact]
    public void StoppingLeavesTheValueAndStoppingWithCompleteSetsTheEndOnce()
    {
        int completions = 0;
        var plain = Track(10, 1).WithEasing(Easing.Linear).WhenCompleted(() => completions++);
        _world.Frame(0.5f);
        plain.Stop();
        Frames(2, 0.5f);
        // Stopped half way from 0 to 10, the value stays at 5 and no completion is reported.
        Assert.Equal((5f, 0, false), (_value, completions, plain.IsRunning));

        // Still in its delay when it is stopped, so the end value and the completion come from
        // Stop alone, without any frame.
        var completing = Track(20, 1).WithDelay(5).WhenCompleted(() => completions++);
        completing.Stop(complete: true);
        // A second stop of the same tween must not report completion again.
        completing.Stop(complete: true);
        Frames(2, 0.5f);
        Assert.Equal((20f, 1, false), (_value, completions, completing.IsRunning));
    }

    /// <summary>
    /// With a fixed count the end is that of the last cycle: going back and forth, 4 cycles end at
    /// 0 and 3 end at 1. An endless tween has no last cycle, so the current one decides: at 0.5 it
    /// is going forward and ends at 1, at 1.5 it is coming back and ends at 0.
    /// </summary>
    [Theory]
    [InlineData(LoopMode.Restart, -1, 1.5f, 1f)]
    [InlineData(LoopMode.BackAndForth, -1, 0.5f, 1f)]
    [InlineData(LoopMode.BackAndForth, -1, 1.5f, 0f)]
    [InlineData(LoopMode.BackAndForth, 4, 0.5f, 0f)]
    [InlineData(LoopMode.BackAndForth, 3, 0.5f, 1f)]
    public void CompletingALoopingTweenSetsTheEndOfItsLastOrCurrentCycle(LoopMode mode, int cycles, float time, float expected)
    {
        var tween = Tweens.Between(0f, 1f, 1f, v => _value = v).WithLoops(cycles, mode);
        _world.Frame(time);
        tween.Stop(complete: true);
        Assert.Equal(expected, _value);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void StopAllStopsEveryTweenOfItsTargetAndNoOther(bool complete)
    {
        var target = new object();
        float a = 0, b = 0, other = 0, none = 0;
        int completions = 0;
        Tweens.Between(0f, 1f, 1f, v => a = v, target).WithEasing(Easing.Linear).WhenCompleted(() => completions++);
        // Endless, so only StopAll can finish it; with complete it jumps to the end of its current
        // cycle, 2.
        Tweens.Between(0f, 2f, 1f, v => b = v, target).WithEasing(Easing.Linear).WithLoops(-1).WhenCompleted(() => completions++);
        var otherTween = Tweens.Between(0f, 1f, 1f, v => other = v, new object()).WithEasing(Easing.Linear);
        var untargeted = Tweens.Between(0f, 1f, 1f, v => none = v).WithEasing(Easing.Linear);
        _world.Frame(0.5f);

        Tweens.StopAll(target, complete);
        _world.Frame(0.25f);

        // Without complete both values stay where the half second left them, at 0.5 and 1, and no
        // completion is reported.
        Assert.Equal(complete ? (1f, 2f, 2) : (0.5f, 1f, 0), (a, b, completions));
        // The tween with another target and the one with none also ran during the last frame, so
        // they are at 0.5 + 0.25.
        Assert.Equal((0.75f, 0.75f), (other, none));
        Assert.True(otherTween.IsRunning && untargeted.IsRunning);
        Assert.Equal(2, Tweens.RunningCount);
    }

    [Fact]
    public void ATweenThatACompletingStopAllStartsForTheSameTargetKeepsRunning()
    {
        var target = new object();
        TweenHandle? next = null;
        Tweens.Between(0f, 1f, 1f, v => _value = v, target)
            .WhenCompleted(() => next = Tweens.Between(1f, 0f, 1f, v => _value = v, target));
        Tweens.StopAll(target, complete: true);
        Assert.Equal(1f, _value);
        Assert.True(next!.IsRunning);
        Assert.Equal(1, Tweens.RunningCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ATweenWhoseTargetDiesStopsWithoutTouchingIt(bool targetIsComponent)
    {
        var entity = new Entity("victim");
        // The target may be the entity or a component on it; destroying the entity must end the
        // tween in both cases.
        object target = targetIsComponent ? entity.Add<Marker>() : entity;
        int completions = 0;
        var tween = Track(10, 1, target).WhenCompleted(() => completions++);
        _world.Frame(0.25f);

        // Destruction waits for the end of the frame, so the tween still moves in that frame.
        EngineObject.Destroy(entity);
        _world.Frame(0.25f);
        Assert.False(tween.IsRunning);
        // Taken after the frame of the destruction, so the write made in that frame isn't held
        // against the tween.
        int setsBefore = _sets;
        Frames(4, 0.25f);
        // Once the target is dead, even a completing stop must neither write the end value nor
        // report completion.
        tween.Stop(complete: true);

        Assert.False(tween.IsRunning);
        Assert.Equal((setsBefore, 0), (_sets, completions));
        Assert.Empty(_log);
    }

    [Fact]
    public void ScaledTweensFollowTheTimeScaleAndUnscaledOnesDoNot()
    {
        float scaled = 0, unscaled = 0;
        Tweens.Between(0f, 1f, 1f, v => scaled = v).WithEasing(Easing.Linear);
        var free = Tweens.Between(0f, 1f, 1f, v => unscaled = v).WithEasing(Easing.Linear).WithUnscaledTime();
        Assert.True(free.UsesUnscaledTime);

        _world.Time.TimeScale = 0;
        Frames(2, 0.25f);
        // At time scale 0 only the unscaled tween advances, by two frames of 0.25.
        Assert.Equal((0f, 0.5f), (scaled, unscaled));

        _world.Time.TimeScale = 2;
        _world.Frame(0.25f);
        // At time scale 2 the same 0.25 frame counts as 0.5 for the scaled tween and as 0.25 for
        // the unscaled one.
        Assert.Equal((0.5f, 0.75f), (scaled, unscaled));
    }

    [Fact]
    public void AFailingSetterIsLoggedAndStopsOnlyItsOwnTween()
    {
        var target = new Entity("thrower");
        var failing = Tweens.Between(0f, 1f, 1f, _ => throw new InvalidOperationException("setter broke"), target);
        var healthy = Track(1, 1).WithEasing(Easing.Linear);
        // Two frames, so a tween that kept running after its setter threw would leave a second
        // line in the log.
        Frames(2, 0.25f);

        Assert.False(failing.IsRunning);
        Assert.True(healthy.IsRunning);
        Assert.Equal(0.5f, _value);
        var line = Assert.Single(_log);
        // The line starts with the severity that the sink puts in front, then names the tween's
        // target, which lets a reader find the culprit.
        Assert.StartsWith("Exception: tween of Entity 'thrower': System.InvalidOperationException: setter broke", line);
    }

    [Fact]
    public void EveryValueTypeMovesOnItsOwnPath()
    {
        var v2 = Vector2.Zero;
        var v3 = Vector3.Zero;
        var v4 = Vector4.Zero;
        var color = Color.Black;
        var rotation = Quaternion.Identity;
        var backwards = Quaternion.Identity;
        Tweens.Start(() => v2, v => v2 = v, new Vector2(2, 4), 1).WithEasing(Easing.Linear);
        Tweens.Start(() => v3, v => v3 = v, new Vector3(2, 4, 6), 1).WithEasing(Easing.Linear);
        Tweens.Start(() => v4, v => v4 = v, new Vector4(2, 4, 6, 8), 1).WithEasing(Easing.Linear);
        Tweens.Start(() => color, v => color = v, new Color(1, 0.5f, 0, 0), 1).WithEasing(Easing.Linear);
        Tweens.Start(() => rotation, v => rotation = v, Quaternion.CreateFromAxisAngle(Vector3.AxisY, MathF.PI / 2), 1).WithEasing(Easing.Linear);
        // 270 degrees one way is 90 the other: the short way round is taken.
        Tweens.Between(Quaternion.Identity, Quaternion.CreateFromAxisAngle(Vector3.AxisY, 1.5f * MathF.PI), 1, v => backwards = v)
            .WithEasing(Easing.Linear);
        _world.Frame(0.5f);

        Assert.Equal(new Vector2(1, 2), v2);
        Assert.Equal(new Vector3(1, 2, 3), v3);
        Assert.Equal(new Vector4(1, 2, 3, 4), v4);
        // Black starts with alpha 1 and the end has alpha 0, so alpha is blended like the other
        // channels and is 0.5 here.
        Assert.Equal(new Color(0.5f, 0.25f, 0, 0.5f), color);
        AssertTurn(MathF.PI / 4, rotation);
        // The short way is -90 degrees, so half of it is -45; the long way would have given 135.
        AssertTurn(-MathF.PI / 4, backwards);
    }

    /// <summary>
    /// Each row pairs a piece of text that the message must contain with a call that must throw. A
    /// zero duration with endless loops is refused as a combination, since neither setting is wrong
    /// by itself. The value 99 has no name in the enum and so prints as its number.
    /// </summary>
    public static TheoryData<string, Action> BadArguments => new()
    {
        { "-1", () => Tweens.Between(0f, 1f, -1f, _ => { }) },
        { "NaN", () => Tweens.Between(0f, 1f, float.NaN, _ => { }) },
        { float.PositiveInfinity.ToString(), () => Tweens.Between(0f, 1f, float.PositiveInfinity, _ => { }) },
        { "0", () => Tweens.Between(0f, 1f, 1f, _ => { }).WithLoops(0) },
        { "-2", () => Tweens.Between(0f, 1f, 1f, _ => { }).WithLoops(-2) },
        { "endless", () => Tweens.Between(0f, 1f, 0f, _ => { }).WithLoops(-1) },
        { "-0.5", () => Tweens.Between(0f, 1f, 1f, _ => { }).WithDelay(-0.5f) },
        { "99", () => Tweens.Between(0f, 1f, 1f, _ => { }).WithEasing((Easing)99) },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void BadSettingsAreRefusedNamingTheValue(string value, Action start)
    {
        // The exception has to come from the call itself, as no frame is run; ThrowsAny also
        // accepts types derived from ArgumentException.
        var e = Assert.ThrowsAny<ArgumentException>(start);
        Assert.Contains(value, e.Message);
    }

    static void AssertTurn(float expectedRadians, Quaternion rotation)
    {
        var expected = Quaternion.CreateFromAxisAngle(Vector3.AxisY, expectedRadians);
        // The sign is dropped because a quaternion and its negative are the same turn. The limit
        // allows an error of about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, rotation)) > 0.99999f, $"expected a turn of {expectedRadians} about y, got {rotation}");
    }

    /// <summary>
    /// An empty component that serves only as a tween target which dies with its entity.
    /// </summary>
    sealed class Marker : Component
    {
    }

    /// <summary>
    /// Runs a delegate in the frame hook, so a test can start a tween in the middle of a frame; a
    /// null Action does nothing.
    /// </summary>
    sealed class FrameAction : Behaviour
    {
        public Action? Action { get; set; }

        protected override void OnFrame() => Action?.Invoke();
    }
}
