/*
 * Checks how the state player turns controller states into poses, blend weights and events by
 * stepping a world through chosen frame times. The fixture gives a Character root one child, Arm,
 * whose position curves make the result readable: Hold keeps x fixed so that a blend shows its
 * weights, and Walk makes x equal the clip time in seconds. Tests call Animate to attach the
 * player, advance with Frame, then read the transforms, the player's state, the captured log or
 * the static list in EventReceiver.
 */
using System.Numerics;
using Engine.Animation;

namespace Engine.Tests.Animation;

public sealed class AnimationStatePlayerTest : IDisposable
{
    readonly World _world = new();
    readonly List<string> _log = new();
    readonly Entity _root = new("Character");
    readonly Transform _arm;

    public AnimationStatePlayerTest()
    {
        _world.Log.AddSink((s, m) => _log.Add($"{s}: {m}"));
        var arm = new Entity("Arm");
        arm.Transform.SetParent(_root.Transform);
        _arm = arm.Transform;
        // The list is static and outlives a test, while xUnit builds a new instance of this class
        // for each one, so leftovers must go here.
        EventReceiver.Heard.Clear();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>A clip that holds the arm at x = <paramref name="x"/> for <paramref name="length"/> seconds.</summary>
    static MotionClip Hold(string name, float x, float length = 1f, IEnumerable<ClipEvent>? events = null) =>
        new(name, [new TransformCurve("Arm", CurveTarget.Position, [0f, length], [new Vector4(x, 0, 0, 0), new Vector4(x, 0, 0, 0)])], events);

    /// <summary>A clip that moves the arm from x = 0 to x = <paramref name="length"/> at one unit per second.</summary>
    static MotionClip Walk(string name, float length = 1f) =>
        new(name, [new TransformCurve("Arm", CurveTarget.Position, [0f, length], [Vector4.Zero, new Vector4(length, 0, 0, 0)])]);

    AnimationStatePlayer Animate(params ControllerState[] states)
    {
        var animator = _root.Add<AnimationStatePlayer>();
        animator.Controller = new AnimationController("test", states);
        return animator;
    }

    [Fact]
    public void CrossFadeBlendsWeightsLinearlyOverTheNormalisedDurationOfTheCurrentState()
    {
        var animator = Animate(new ControllerState("low", Hold("Hero@low", 0f, length: 2f)), new ControllerState("high", Hold("Hero@high", 10f)));
        _world.Frame(0.1f);
        // The duration is a share of the current state's length: 0.25 of 2 seconds is 0.5 seconds,
        // so each 0.1 second frame moves 0.2 of the weight.
        animator.FadeTo("high", 0.25f);

        var expected = new (float Low, float High)[] { (0.8f, 0.2f), (0.6f, 0.4f), (0.4f, 0.6f), (0.2f, 0.8f) };
        foreach (var (low, high) in expected)
        {
            _world.Frame(0.1f);
            Assert.True(animator.IsInTransition);
            var playing = animator.PlayingStates;
            Assert.Equal(["low", "high"], playing.Select(p => p.Name));
            Assert.Equal(low, playing[0].Weight, 4);
            Assert.Equal(high, playing[1].Weight, 4);
            Assert.Equal(10f * high, _arm.LocalPosition.X, 3);
        }
        _world.Frame(0.1f);

        Assert.False(animator.IsInTransition);
        // High has run for 0.5 of its 1 second since the fade began. Replacing the time with its
        // rounded value lets the whole record be compared exactly.
        Assert.Equal(new PlayingState("high", 0.5f, 1f), animator.PlayingStates.Single() with { NormalizedTime = MathF.Round(animator.NormalizedTime, 4) });
        Assert.Equal("high", animator.CurrentState);
        Assert.Equal(10f, _arm.LocalPosition.X, 4);
    }

    [Fact]
    public void AFadeThatInterruptsAnotherFadesOutBothFromTheirWeightsAtThatMoment()
    {
        var animator = Animate(new ControllerState("a", Hold("a", 0f)), new ControllerState("b", Hold("b", 10f)), new ControllerState("c", Hold("c", 20f)));
        _world.Frame(0f);
        animator.FadeTo("b", 0.4f);
        _world.Frame(0.2f);
        // At this moment a and b weigh 0.5 each. After 0.1 of the new 0.4 seconds c has 0.25, and
        // the other two share the remaining 0.75 as 0.375 each.
        animator.FadeTo("c", 0.4f);
        _world.Frame(0.1f);

        var playing = animator.PlayingStates;
        Assert.Equal(["a", "b", "c"], playing.Select(p => p.Name));
        Assert.Equal([0.375f, 0.375f, 0.25f], playing.Select(p => MathF.Round(p.Weight, 4)));
        Assert.Equal(0.375f * 10 + 0.25f * 20, _arm.LocalPosition.X, 3);
        _world.Frame(0.3f);
        Assert.Equal("c", animator.PlayingStates.Single().Name);
    }

    [Fact]
    public void SpeedsOfAnimatorAndStateMultiplyAndNonLoopingStatesHoldTheirLastPose()
    {
        var animator = Animate(new ControllerState("walk", Walk("walk", 2f), speed: 2f, loop: false));
        // 0.5 times the state's 2 gives normal speed, so 1 second is half of the 2 second clip.
        animator.Speed = 0.5f;
        _world.Frame(1f);
        Assert.Equal(0.5f, animator.NormalizedTime, 4);
        Assert.Equal(1f, _arm.LocalPosition.X, 4);

        _world.Frame(2f);

        // The time keeps counting past 1, (1 + 2) / 2, although the pose stays at the last key.
        Assert.Equal(1.5f, animator.NormalizedTime, 4);
        Assert.Equal(2f, _arm.LocalPosition.X, 4);
    }

    [Fact]
    public void LoopingStateWrapsAndPlayStartsAtTheGivenNormalisedTime()
    {
        var animator = Animate(new ControllerState("walk", Walk("walk")));
        animator.Play("walk", 0.25f);
        _world.Frame(0.5f);
        Assert.Equal(0.75f, _arm.LocalPosition.X, 4);
        _world.Frame(0.5f);
        Assert.Equal(0.25f, _arm.LocalPosition.X, 4);
        // Only the pose wraps: the reported time is 0.25 + 0.5 + 0.5, and its whole part counts
        // finished passes.
        Assert.Equal(1.25f, animator.NormalizedTime, 4);
    }

    [Fact]
    public void FrozenGameTimeHoldsThePlayerUnlessItRunsOnUnscaledTime()
    {
        var animator = Animate(new ControllerState("walk", Walk("walk", 4f)));
        _world.Time.TimeScale = 0f;
        _world.Frame(1f);
        Assert.Equal(0f, _arm.LocalPosition.X);

        animator.UseUnscaledTime = true;
        _world.Frame(1f);

        Assert.Equal(1f, _arm.LocalPosition.X, 4);
    }

    [Fact]
    public void AClipSampledDirectlyPosesTheTransformsBelowTheRootWithoutAPlayer()
    {
        var clip = new MotionClip("pose", [
            new TransformCurve("Arm", CurveTarget.Position, [0f, 2f], [Vector4.Zero, new Vector4(0, 4, 0, 0)]),
            new TransformCurve("Arm", CurveTarget.Scale, [0f], [new Vector4(2, 2, 2, 0)]),
            new TransformCurve("Missing/Bone", CurveTarget.Position, [0f], [Vector4.One]),
        ]);

        // The time is in seconds, not normalised: 0.5 on the 2 second curve gives y 1, a quarter
        // of 4. The curve for the missing bone is passed over without an exception.
        clip.Sample(_root.Transform, 0.5f);

        Assert.Equal(new Vector3(0, 1, 0), _arm.LocalPosition);
        Assert.Equal(new Vector3(2), _arm.LocalScale);
    }

    [Fact]
    public void UnknownStateWarnsAndKeepsPlayingTheCurrentOne()
    {
        var animator = Animate(new ControllerState("idle", Hold("idle", 1f)));
        // No frame has run yet, so the default state must already be current when the request
        // fails.
        animator.FadeTo("fly", 0.2f);

        Assert.Equal("idle", animator.CurrentState);
        Assert.Contains(_log, l => l.Contains("has no state 'fly'"));
    }

    [Fact]
    public void CurvesOnTheAnimatorsOwnTransformApplyOnlyWithRootMotion()
    {
        var clip = new MotionClip("move", [new TransformCurve("", CurveTarget.Position, [0f, 1f], [Vector4.Zero, new Vector4(0, 0, 4, 0)])]);
        var animator = Animate(new ControllerState("move", clip));
        _world.Frame(0.5f);
        Assert.Equal(Vector3.Zero, _root.Transform.LocalPosition);

        animator.RootMotion = true;
        _world.Frame(0.25f);

        // The root takes the clip's value at 0.75 seconds, 4 times 0.75 = 3, and not just the 1
        // unit moved since the switch.
        Assert.Equal(3f, _root.Transform.LocalPosition.Z, 4);
    }

    public static TheoryData<float[], string[]> EventSteps => new()
    {
        // Start, then each step passes one event.
        { [0f, 0.3f, 0.3f, 0.3f], ["start", "a:1", "b:2", "c:3"] },
        // One step jumps over all three.
        { [0f, 0.95f], ["start", "a:1", "b:2", "c:3"] },
        // Wrapping into the next pass reports the events from the start again.
        { [0.5f, 0.8f], ["start", "a:1", "b:2", "c:3", "start", "a:1"] },
        // A step longer than the whole clip reports each event once, in play order.
        { [0.45f, 3f], ["start", "a:1", "b:2", "c:3", "start", "a:1"] },
        // Steps that pass nothing report nothing.
        { [0.1f, 0.05f, 0.05f], ["start"] },
    };

    [Theory]
    [MemberData(nameof(EventSteps))]
    public void EventsFireOnceEachWhenPassed(float[] steps, string[] expected)
    {
        // An event exactly at the end of a step counts as passed. In the case of 0.5 then 0.8, b:2
        // fires in the first step, and the second runs on to 1.3 for c:3, start and a:1.
        ClipEvent[] events = [new(0f, "Started", ""), new(0.25f, "Say", "a:1"), new(0.5f, "Say", "b:2"), new(0.75f, "Say", "c:3")];
        _root.Add<EventReceiver>();
        Animate(new ControllerState("talk", Hold("talk", 0f, 1f, events)));

        foreach (float step in steps)
            _world.Frame(step);

        Assert.Equal(expected, EventReceiver.Heard);
    }

    [Fact]
    public void EventWithoutReceiverWarnsOnceAndAThrowingReceiverIsLogged()
    {
        _root.Add<EventReceiver>();
        Animate(new ControllerState("loop", Hold("loop", 0f, 0.5f, [new(0.1f, "Nobody", "x"), new(0.2f, "Fail", "y")])));

        _world.Frame(0.3f);
        // The clip lasts 0.5 seconds, so this frame reaches 0.8 and passes both events a second
        // time: Nobody stays at one warning, while Fail is logged again.
        _world.Frame(0.5f);

        Assert.Single(_log, l => l.Contains("event 'Nobody' of clip 'loop' has no receiver on 'Character'"));
        Assert.Equal(2, _log.Count(l => l.StartsWith("Exception: animation event 'Fail' on EventReceiver on 'Character'") && l.Contains("y")));
    }
}

/// <summary>Receives animation events by method name, with and without the parameter.</summary>
public sealed class EventReceiver : Behaviour
{
    public static readonly List<string> Heard = new();

    public void Say(string parameter) => Heard.Add(parameter);

    /// <summary>
    /// Private and without a parameter, yet the player must still find it by the event's name.
    /// </summary>
    void Started() => Heard.Add("start");

    void Fail(string parameter) => throw new InvalidOperationException(parameter);
}
