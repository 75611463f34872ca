/*
 * Plays short touch scripts through a GestureRig and compares the events reported at each step. In
 * a script, b presses a finger at a position, m moves it, e lifts it and ~n lets n steps pass; a
 * step lasts 1/64 s and gets its own entry in the result. Some tests also read InputManager's
 * static state directly, and that state carries over from one Play to the next within a test.
 */
using Base.Managers;
using Engine;

namespace Runtime.Tests.Base.Managers;

/// <summary>Clicks, double clicks and the multi-click list over several presses, with and without a pick selector.</summary>
[Collection(nameof(InputManagerCollection))]
public sealed class GestureClickTest : IDisposable
{
    const string Tap = "up 0 100,100; click 0 100,100 from 100,100; multi 0 100,100 from 100,100";
    /// <summary>
    /// The multi entry here is the earlier click, still held in the list; the second tap adds only
    /// the dclick.
    /// </summary>
    const string DoubleTap = "up 0 100,100; multi 0 100,100 from 100,100; dclick 0 100,100 from 100,100";

    readonly GestureRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void AQuickSecondTapIsADoubleClickOnlyAndAThirdIsOneAgain()
    {
        var steps = _rig.Play("b0 100 100 | e0 | b0 100 100 | e0 | b0 100 100 | e0");

        // The odd entries are the three lifts. A double click does not use up the pairing, so the
        // third tap is a double click too.
        Assert.Equal([Tap, DoubleTap, DoubleTap], [steps[1], steps[3], steps[5]]);
    }

    [Theory]
    [InlineData(20, "dclick")]
    [InlineData(21, "click")]
    public void DoubleClickNeedsTheSecondUpWithinItsIntervalOfTheFirstClick(int pauseSteps, string kind)
    {
        // The second up comes 2 + pauseSteps steps after the first: 22/64 s is within 0.35 s, 23/64 s is not.
        var last = _rig.Play($"b0 100 100 | e0 | ~{pauseSteps} | b0 100 100 | e0")[^1];

        // The leading "; " keeps "click" from matching inside "dclick".
        Assert.Contains($"; {kind} 0 100,100 from 100,100", last);
        Assert.DoesNotContain($"; {(kind == "click" ? "dclick" : "click")} 0", last);
    }

    [Fact]
    public void MultiClickHoldsAClickForItsIntervalThenDropsIt()
    {
        var steps = _rig.Play("b0 100 100 | e0 | ~25");

        var withMulti = Enumerable.Range(0, steps.Count).Where(i => steps[i].Contains("multi 0")).ToList();
        // Ages 0 to 19/64 s are within 0.3 s; 20/64 s is not.
        Assert.Equal(Enumerable.Range(1, 20), withMulti);
        // The expired click has left the list itself and is not merely missing from the report.
        Assert.Empty(InputManager.multiClickEvents);
    }

    [Fact]
    public void MultiClickKeepsTheLatestClickPerFingerAndNoDoubleClicks()
    {
        // One second is 64 steps, so the first click, 32 steps old at the second, has not expired.
        // Only the rule of one click per finger can remove it.
        InputManager.MultiClickInterval = 1;
        var steps = _rig.Play("b0 100 100 | e0 | ~30 | b0 200 200 | e0 | b0 220 200 | e0");

        Assert.Equal("up 0 200,200; click 0 200,200 from 200,200; multi 0 200,200 from 200,200", steps[^3]);
        // The third lift comes 2 steps after the second and is a double click, so multi still
        // shows the click at 200,200.
        Assert.Equal("up 0 220,200; multi 0 200,200 from 200,200; dclick 0 220,200 from 220,200", steps[^1]);
        Assert.Single(InputManager.multiClickEvents);
    }

    [Fact]
    public void WithASelectorClicksAndGesturesStayOnTheObjectPressed()
    {
        var left = new Entity("left");
        var right = new Entity("right");
        InputManager.SetPickSelector(p => p.X < 500 ? left : right);

        // A double click needs both downs on one object.
        var taps = _rig.Play("b0 100 100 | e0 | b0 700 100 | e0 | b0 700 100 | e0");
        // The first two taps are only 2 steps apart, quick enough for a double click, but they
        // fall on different objects and so give two clicks.
        Assert.Contains("; click 0 100,100 from 100,100", taps[1]);
        Assert.Contains("; click 0 700,100 from 700,100", taps[3]);
        Assert.Contains("dclick 0 700,100 from 700,100", taps[5]);
        Assert.Same(right, InputManager.stateInfoMap[0].pickObject);
        Assert.Same(right, InputManager.stateInfoMap[0].lastPickObject);

        // Leaving the object begins no gesture and ends in no click; a begun gesture goes on elsewhere.
        var drag = _rig.Play("~30 | b0 100 100 | m0 600 100 | m0 700 100 | ~8 | e0");
        Assert.DoesNotContain(drag, s => s.Contains("slide") || s.Contains("hold"));
        Assert.Equal("up 0 700,100", drag[^1]);
        var hold = _rig.Play("b0 100 100 | ~7 | m0 700 100 | m0 800 100");
        // This is the last of the 7 quiet steps, where the hold begins while the finger is still
        // on the left object.
        Assert.Equal("hold 0 100,100 from 100,100", hold[^3]);
        Assert.Equal(["hold 0 700,100 from 100,100 stay", "hold 0 800,100 from 100,100 stay"], hold[^2..]);
    }

    [Fact]
    public void RemovingTheSelectorMakesEveryPositionCount()
    {
        var target = new Entity("target");
        InputManager.SetPickSelector(p => p.X < 500 ? target : null);
        _rig.Play("b0 100 100");
        // The finger is still down on target, and positions from 500 on pick nothing. With the
        // selector left in place, moving there would begin no slide.
        InputManager.SetPickSelector(null);

        var steps = _rig.Play("m0 600 100 | m0 700 100 | e0");

        Assert.Equal(["slide 0 700,100 from 100,100", "up 0 700,100"], steps[1..]);
    }

    [Fact]
    public void ValidPositionCallbackIsStoredButNeverConsulted()
    {
        int calls = 0;
        Func<Engine.Rendering.Camera, bool> callback = _ =>
        {
            calls++;
            return false;
        };
        InputManager.SetValidPosition(callback);

        // The callback refuses everything, so consulting it could also show as a missing event.
        // The script goes through a hold, a move and a tap; the tap is a plain click because the
        // hold before it left no click to pair with.
        var steps = _rig.Play("b0 100 100 | ~7 | m0 200 100 | e0 | b0 100 100 | e0");

        Assert.Equal("up 0 100,100; click 0 100,100 from 100,100; multi 0 100,100 from 100,100", steps[^1]);
        Assert.Equal(0, calls);
        Assert.Same(callback, InputManager.validPositionCallback);
    }

    [Fact]
    public void AFingersFirstQuickTapIsAClick()
    {
        // A record is made at the finger's first down; that alone is no earlier click.
        var steps = _rig.Play("b7 100 100 | e7");

        Assert.Equal("up 7 100,100; click 7 100,100 from 100,100; multi 7 100,100 from 100,100", steps[1]);
    }
}
