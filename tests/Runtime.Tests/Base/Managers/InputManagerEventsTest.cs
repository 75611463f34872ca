/*
 * Each test gets its own GestureRig, which resets InputManager's static state, starts a world and
 * subscribes its recorders. Tests play a recording, one frame per step, then compare the returned
 * texts, the static lists or the engine log. Subscribers added by a test join the rig's recorders
 * and go away with the reset in Dispose.
 */
using System.Numerics;
using Base.Managers;
using Engine;

namespace Runtime.Tests.Base.Managers;

/// <summary>Subscription, teardown, the switches, the stamps on records and the debug log of the recogniser.</summary>
[Collection(nameof(InputManagerCollection))]
public sealed class InputManagerEventsTest : IDisposable
{
    readonly GestureRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void RecordsCarryTheFrameAndRealTimeOfTheirStep()
    {
        var downs = new List<InputData>();
        // AddRange copies the records out, because the list itself is refilled on the next step.
        InputManager.Down += list => downs.AddRange(list);
        _rig.World.Frame(0.5f);
        _rig.Play("~3 | b4 10 20");

        var down = Assert.Single(downs);
        // One frame of 0.5 s, three empty ones and the one with the touch make frame 5 at 0.5 +
        // 4/64 = 0.5625 s. These values are exact in binary, so the floats can be compared for
        // equality.
        Assert.Equal(new InputData { Id = 4, Current = new Vector3(10, 20, 0), Frame = 5, Time = 0.5f + 4 * GestureRig.StepSeconds }, down);
    }

    [Fact]
    public void ConstructorsFillStartAndStayAndStampTheClock()
    {
        _rig.Play("~2");
        var p = new Vector3(1, 2, 3);
        var s = new Vector3(4, 5, 6);
        float now = _rig.World.Time.RealTime;

        // Arguments left out give a zero Start and a false Stay, while Frame and Time come from
        // the world's clock after the two empty steps.
        Assert.Equal(new InputData { Id = 1, Current = p, Frame = 2, Time = now }, new InputData(1, p));
        Assert.Equal(new InputData { Id = 1, Current = p, Start = s, Frame = 2, Time = now }, new InputData(1, p, s));
        Assert.Equal(new InputData { Id = 1, Current = p, Start = s, Stay = true, Frame = 2, Time = now }, new InputData(1, p, s, true));
    }

    [Fact]
    public void IdleMouseButtonsMakeThreeRecordsAndNothingElse()
    {
        // An empty recording still splits into one empty step, so one frame runs.
        Assert.Equal([""], _rig.Play(""));

        Assert.Equal([0, 1, 2], InputManager.stateInfoMap.Keys.Order());
        Assert.All(InputManager.stateInfoMap.Values, s => Assert.False(s.holdingState || s.slidingState));
    }

    /// <summary>
    /// Adding the list itself keeps a reference and not a snapshot: after the second step both
    /// entries are the same object and hold finger 1 alone. A subscriber that wants records beyond
    /// its call has to copy them.
    /// </summary>
    [Fact]
    public void SubscribersGetTheStepsOwnListRefilledEveryStep()
    {
        var seen = new List<List<InputData>>();
        InputManager.Down += seen.Add;
        _rig.Play("b0 100 100 | b1 200 100");

        Assert.Equal(2, seen.Count);
        Assert.Same(InputManager.downEvents, seen[0]);
        Assert.Same(seen[0], seen[1]);
        Assert.Equal(1, Assert.Single(seen[1]).Id);
    }

    /// <summary>
    /// While input is disabled a step leaves the lists as they were, so the up and click of finger
    /// 0 remain and finger 1 never gets a state record. World time runs on, though: when finger 2
    /// goes down the old click is 40 steps old, and that step drops it from the multi-click list.
    /// </summary>
    [Fact]
    public void DisabledInputKeepsTheListsAndFiresNothing()
    {
        _rig.Play("b0 100 100 | e0");
        InputManager.EnableInput = false;

        var steps = _rig.Play("~30 | b1 100 100 | ~7 | e1");

        Assert.All(steps, s => Assert.Equal("", s));
        Assert.Equal(0, Assert.Single(InputManager.upEvents).Id);
        Assert.Single(InputManager.clickEvents);
        Assert.Single(InputManager.multiClickEvents);
        Assert.False(InputManager.stateInfoMap.ContainsKey(1));

        InputManager.EnableInput = true;
        Assert.Equal("down 2 100,100", _rig.Play("b2 100 100")[0]);
        Assert.Empty(InputManager.upEvents);
        Assert.Empty(InputManager.multiClickEvents);
    }

    /// <summary>
    /// Destory also removes the rig's recorders, which is why the played steps come back empty
    /// although recognition still runs.
    /// </summary>
    [Fact]
    public void DestoryDropsEverySubscriberAndKeepsListsSettingsAndRecords()
    {
        int heard = 0;
        InputManager.Up += _ => heard++;
        InputManager.ClickInterval = 0.5f;
        _rig.Play("b0 100 100 | e0");

        InputManager.Destory();
        var steps = _rig.Play("b1 100 100 | ~7 | m1 300 100 | e1 | b0 100 100 | e0");

        Assert.All(steps, s => Assert.Equal("", s));
        Assert.Equal(1, heard);
        Assert.Equal(0.5f, InputManager.ClickInterval);
        Assert.Equal([0, 1], InputManager.stateInfoMap.Keys.Order());
        // The click before Destory was on step 2 and this release is on step 14, so the two pair
        // up as a double click. That works only because the click data outlived the teardown.
        Assert.Equal(0, Assert.Single(InputManager.doubleClickEvents).Id);

        InputManager.Up += _ => heard++;
        _rig.Play("b0 100 100 | e0");
        // Just the newly added handler counts this up; the one from before the teardown stays
        // gone.
        Assert.Equal(2, heard);
    }

    [Fact]
    public async Task ConcurrentSubscribersAreNeitherLostNorDuplicated()
    {
        const int threads = 8;
        const int each = 500;
        int calls = 0;
        var workers = Enumerable.Range(0, threads).Select(_ => Task.Run(() =>
        {
            var mine = new List<Action<List<InputData>>>();
            for (int i = 0; i < each; i++)
            {
                Action<List<InputData>> handler = _ => Interlocked.Increment(ref calls);
                mine.Add(handler);
                InputManager.Down += handler;
                InputManager.Up += handler;
            }
            // Every other one leaves again, from the thread that added it.
            for (int i = 0; i < each; i += 2)
                InputManager.Up -= mine[i];
        }));
        // Play must wait for the workers, so that no subscription is still changing when the
        // events fire.
        await Task.WhenAll(workers);

        _rig.Play("b0 100 100 | e0");

        // One down reaches 8 * 500 = 4000 handlers and one up reaches the 2000 that stayed, 6000
        // calls in all. A lost or doubled update would change the total.
        Assert.Equal(threads * each + threads * each / 2, calls);
    }

    [Fact]
    public void AThrowingSubscriberIsLoggedAndCostsNoOtherDelivery()
    {
        // Without this the rig would throw from Step as soon as it found the logged exception.
        _rig.ExceptionsExpected = true;
        InputManager.Down += _ => throw new InvalidOperationException("broken subscriber");

        var steps = _rig.Play("b0 100 100 | e0");

        Assert.Equal("down 0 100,100", steps[0]);
        Assert.StartsWith("up 0 100,100; click 0", steps[1]);
        var logged = Assert.Single(_rig.Logged(LogSeverity.Exception));
        Assert.Contains("broken subscriber", logged);
        Assert.Contains("Down subscriber", logged);
    }

    /// <summary>
    /// Messages go out at warning severity, in firing order, and a continuing record is logged like
    /// a new one, hence the second Holding line. Finger 1 slid, so its up brings no click. The
    /// first click of finger 0 stays in the multi-click list and is logged again on the next two
    /// steps, the last of which gives DClick in place of Click.
    /// </summary>
    [Fact]
    public void DebugMessagesLogEveryRecordWithItsPrefix()
    {
        InputManager.DebugMessage = true;

        _rig.Play("b1 300 100.5 | ~7 | m1 400 100.5 | e1 | b0 100 100 | e0 | b0 100 100 | e0");

        Assert.Equal(
        [
            "Down: Id=1 Pos=<300, 100.5, 0>",
            "Holding: Id=1 Pos=<300, 100.5, 0>",
            "Holding: Id=1 Pos=<400, 100.5, 0>",
            "Sliding: Id=1 Begin=<300, 100.5, 0> End=<400, 100.5, 0>",
            "Up: Id=1 Pos=<400, 100.5, 0>",
            "Down: Id=0 Pos=<100, 100, 0>",
            "Up: Id=0 Pos=<100, 100, 0>",
            "Click: Id=0 Pos=<100, 100, 0>",
            "MultiClick: Id=0 Pos=<100, 100, 0>",
            "Down: Id=0 Pos=<100, 100, 0>",
            "MultiClick: Id=0 Pos=<100, 100, 0>",
            "Up: Id=0 Pos=<100, 100, 0>",
            "MultiClick: Id=0 Pos=<100, 100, 0>",
            "DClick: Id=0 Pos=<100, 100, 0>",
        ], _rig.Logged(LogSeverity.Warning));
    }
}
