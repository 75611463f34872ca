using Base.Managers;
using Engine;

namespace Runtime.Tests.Base.Managers;

/// <summary>
/// The per-finger state table and its tie-breaks, played as recordings with the default settings. At 1/64 s
/// a step, holding needs seven steps after the down, the sliding window spans the last seven samples, a
/// click ends within nineteen steps of its down and a double click within twenty-two of the previous click.
/// </summary>
[Collection(nameof(InputManagerCollection))]
public sealed class GestureStateTableTest : IDisposable
{
    readonly GestureRig _rig = new();

    public void Dispose() => _rig.Dispose();

    public static TheoryData<string, string> Rows => new()
    {
        // idle, began
        { "b0 100 100", "down 0 100,100" },
        { "b0 999 499", "down 0 999,499" },
        { "b0 -50 -20", "down 0 -50,-20" },
        { "b0 1000 100", "" },
        { "b0 100 500", "" },
        { "b0 3000 9000", "" },
        // pressed, held in place: holding from the seventh step after the down
        { "b0 100 100 | ~6", "" },
        { "b0 100 100 | ~7", "hold 0 100,100 from 100,100" },
        { "b0 100 100 | ~7 |", "hold 0 100,100 from 100,100 stay" },
        // pressed, moving: sliding once the travel from the oldest sample of the window reaches 100
        { "b0 100 100 | m0 150 100 | m0 250 100", "slide 0 250,100 from 100,100" },
        { "b0 100 100 | m0 150 100 | m0 210 180", "slide 0 210,180 from 100,100" },
        { "b0 100 100 | m0 150 100 | m0 249 100", "" },
        { "b0 100 100 | m0 250 100", "" },
        { "b0 100 100 | m0 150 100 | m0 250 100 |", "slide 0 250,100 from 100,100 stay" },
        // holding, then moving: the holding sample continues, then sliding begins in the same step
        { "b0 100 100 | ~7 | m0 200 100", "hold 0 200,100 from 100,100 stay; slide 0 200,100 from 100,100" },
        { "b0 100 100 | ~7 | m0 200 100 | m0 210 100", "slide 0 210,100 from 100,100 stay" },
        // both would begin on one sample: sliding wins
        { "b0 100 100 | ~6 | m0 200 100", "slide 0 200,100 from 100,100" },
        // ended: an up, then a click unless the press slid or lasted too long
        { "b0 100 100 | e0", "up 0 100,100; click 0 100,100 from 100,100; multi 0 100,100 from 100,100" },
        { "b0 100 100 | ~9 | e0", "up 0 100,100; click 0 100,100 from 100,100; multi 0 100,100 from 100,100" },
        { "b0 100 100 | ~18 | e0", "up 0 100,100; click 0 100,100 from 100,100; multi 0 100,100 from 100,100" },
        { "b0 100 100 | ~19 | e0", "up 0 100,100" },
        { "b0 100 100 | m0 150 100 | m0 250 100 | e0", "up 0 250,100" },
        { "b0 100 100 | ~7 | m0 200 100 | e0", "up 0 200,100" },
        { "b0 100 100 | m0 100 600, e0", "up 0 100,600; click 0 100,600 from 100,100; multi 0 100,600 from 100,100" },
        // cancelled: nothing, and nothing afterwards either
        { "b0 100 100 | c0", "" },
        { "b0 100 100 | c0 |", "" },
        { "b0 100 100 | m0 150 100 | m0 250 100 | c0", "" },
        { "b0 100 100 | ~7 | c0", "" },
        // a cancelled press never ended, and its gesture does not carry over into the next press
        { "b0 100 100 | m0 150 100 | m0 250 100 | c0 | b0 100 100 |", "" },
        { "b0 100 100 | ~7 | c0 | b0 100 100 |", "" },
        { "b0 100 100 | m0 150 100 | m0 250 100 | c0 | b0 100 100 | e0", "up 0 100,100; click 0 100,100 from 100,100; multi 0 100,100 from 100,100" },
        // moves off the screen are dropped and do not feed the sample window
        { "b0 100 100 | ~7 | m0 100 600", "" },
        { "b0 100 100 | m0 100 700 | m0 100 200", "" },
        // a down off the screen keeps the last press's down time and position for its up
        { "b0 100 100 | e0 | b0 100 600 | e0", "up 0 100,600; multi 0 100,100 from 100,100; dclick 0 100,600 from 100,100" },
        { "b0 100 100 | e0 | ~30 | b0 100 600 | e0", "up 0 100,600" },
        // several fingers, in touch order
        { "b3 100 100, b1 200 100", "down 3 100,100; down 1 200,100" },
        { "b0 100 100, b1 300 100 | e0, e1", "up 0 100,100; up 1 300,100; click 0 100,100 from 100,100; click 1 300,100 from 300,100; multi 0 100,100 from 100,100; multi 1 300,100 from 300,100" },
        // the mouse: a held button always moves, and a press and release in one frame is only an up
        { "at 100 100, p0", "down 0 100,100" },
        { "at 100 100, p2", "down 2 100,100" },
        { "at 100 100, p0 | ~7", "hold 0 100,100 from 100,100" },
        { "at 100 100, p0 | at 150 100 | at 250 100", "slide 0 250,100 from 100,100" },
        { "at 100 100, p0 | at 130 100, r0", "up 0 130,100; click 0 130,100 from 100,100; multi 0 130,100 from 100,100" },
        { "at 100 100, p0, r0", "up 0 100,100; click 0 100,100; multi 0 100,100" },
        { "at 100 100, p1 | at 100 600 | ~7", "" },
        // touches take over from the mouse
        { "at 100 100, p0, b5 300 300", "down 5 300,300" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void LastStepGivesTheRecordsOfTheTable(string recording, string lastStep)
    {
        Assert.Equal(lastStep, _rig.Play(recording)[^1]);
    }

    public static TheoryData<string, string> Boundaries => new()
    {
        // a click lasts at most 16 steps
        { "b0 100 100 | ~15 | e0", "up 0 100,100; click 0 100,100 from 100,100; multi 0 100,100 from 100,100" },
        { "b0 100 100 | ~16 | e0", "up 0 100,100" },
        // holding begins 8 steps after the down
        { "b0 100 100 | ~7", "" },
        { "b0 100 100 | ~8", "hold 0 100,100 from 100,100" },
        // a double click ends at most 16 steps after the previous click
        { "b0 100 100 | e0 | ~14 | b0 100 100 | e0", "up 0 100,100; multi 0 100,100 from 100,100; dclick 0 100,100 from 100,100" },
        { "b0 100 100 | e0 | ~15 | b0 100 100 | e0", "up 0 100,100; click 0 100,100 from 100,100; multi 0 100,100 from 100,100" },
        // a click stays in the multi-click list until it is more than 16 steps old
        { "b0 100 100 | e0 | ~16", "multi 0 100,100 from 100,100" },
        { "b0 100 100 | e0 | ~17", "" },
        // a sample exactly one window old still counts for sliding
        { "b0 100 100 | m0 100 100 | m0 150 100 | ~6 | m0 200 100", "hold 0 200,100 from 100,100 stay; slide 0 200,100 from 100,100" },
        { "b0 100 100 | m0 100 100 | m0 150 100 | ~7 | m0 200 100", "hold 0 200,100 from 100,100 stay" },
    };

    [Theory]
    [MemberData(nameof(Boundaries))]
    public void TimeLimitsHoldOnTheirExactBoundaries(string recording, string lastStep)
    {
        // Quarter and eighth seconds are whole numbers of 1/64 s steps, so each limit falls exactly on a step.
        InputManager.ClickInterval = 0.25f;
        InputManager.DoubleClickInterval = 0.25f;
        InputManager.MultiClickInterval = 0.25f;
        InputManager.HoldingMinTime = 0.125f;
        InputManager.SlidingMinTime = 0.125f;

        Assert.Equal(lastStep, _rig.Play(recording)[^1]);
    }

    [Fact]
    public void SlowTravelNeverSlidesButHolds()
    {
        // 10 pixels a step: 60 pixels across the window, 400 in all.
        var moves = string.Join(" | ", Enumerable.Range(1, 40).Select(i => $"m0 {100 + 10 * i} 100"));
        var steps = _rig.Play("b0 100 100 | " + moves);

        Assert.DoesNotContain(steps, s => s.Contains("slide"));
        Assert.Equal("hold 0 170,100 from 100,100", steps[7]);
        Assert.Equal("hold 0 500,100 from 100,100 stay", steps[^1]);
    }

    [Fact]
    public void HoldingThenAClickOverTheWholePress()
    {
        var steps = _rig.Play("b0 100 100 | ~9 | e0");

        Assert.Equal("down 0 100,100", steps[0]);
        Assert.Equal(Enumerable.Repeat("", 6), steps[1..7]);
        Assert.Equal("hold 0 100,100 from 100,100", steps[7]);
        Assert.Equal(Enumerable.Repeat("hold 0 100,100 from 100,100 stay", 2), steps[8..10]);
        Assert.Equal("up 0 100,100; click 0 100,100 from 100,100; multi 0 100,100 from 100,100", steps[10]);
    }

    [Fact]
    public void ValidRectBoundsDownsAndMovesButNotUps()
    {
        // x from 500 to 1000, y from 100 to 400 pixels; the far edges are outside.
        InputManager.ValidRect = new Rect(0.5f, 0.2f, 0.5f, 0.6f);
        var steps = _rig.Play("b0 499 200, b1 500 100, b2 700 400, b3 700 399 | ~7 | m1 400 100, m3 999 300 | e0, e1, e2");

        Assert.Equal("down 1 500,100; down 3 700,399", steps[0]);
        Assert.Equal("hold 1 500,100 from 500,100; hold 3 700,399 from 700,399", steps[7]);
        Assert.Equal("hold 3 999,300 from 700,399 stay; slide 3 999,300 from 700,399", steps[8]);
        Assert.StartsWith("up 0 499,200; up 1 400,100; up 2 700,400; ", steps[9]);
    }
}
