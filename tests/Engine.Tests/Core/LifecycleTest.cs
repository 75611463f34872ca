/*
 * Runs small worlds frame by frame and checks the order in which behaviours receive their hooks,
 * when destruction takes effect, and what happens when behaviours come and go during a pass. It
 * also covers logged exceptions, naming, pause and quit, and the scheduler's waits. Recorder
 * writes its hooks to one static journal, ActionBehaviour lets a test act in the middle of a step
 * or frame, and SelfDestroying keeps a list of its own. Expected journals are mostly compared
 * whole, so an extra, missing or moved hook fails the test.
 */
using Engine;

namespace Engine.Tests.Core;

public sealed class LifecycleTest : IDisposable
{
    readonly World _world = new();
    readonly List<string> _log = new();

    public LifecycleTest()
    {
        // The journal is static and outlives a test, so entries from an earlier one would
        // otherwise be compared here.
        Recorder.Journal.Clear();
        // Messages are stored as "severity: text", which is why tests look for lines starting with
        // "Exception: ".
        _world.Log.AddSink((s, m) => _log.Add($"{s}: {m}"));
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The label is set after Add, which has already run create and enable, so those two hooks
    /// appear in the journal without a label, as ".create" and ".enable".
    /// </summary>
    static Recorder Make(string label, Entity? on = null)
    {
        var e = on ?? new Entity(label);
        var r = e.Add<Recorder>();
        r.Label = label;
        return r;
    }

    [Fact]
    public void RuntimeAddedBehaviourRunsCreateEnableThenStartBeforeFirstStepAndFrame()
    {
        Make("a");
        _world.Frame(0.02f);
        // A frame of 0.02 s is exactly one fixed step, hence one step entry before the frame
        // entry.
        Assert.Equal(new[] { ".create", ".enable", "a.start", "a.step", "a.frame", "a.after" }, Recorder.Journal);
    }

    [Fact]
    public void DeactivationDisablesSubtreeAndReactivationEnablesWithoutSecondStart()
    {
        var parent = new Entity("p");
        var child = new Entity("c");
        child.Transform.SetParent(parent.Transform);
        var r = Make("c", child);
        r.Label = "c";
        _world.Frame(0.02f);
        Recorder.Journal.Clear();

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        _world.Frame(0.02f);
        parent.SetActive(true);
        _world.Frame(0.02f);

        // The frame run while the parent was inactive leaves no entry, and there is no second
        // "c.start".
        Assert.Equal(new[] { "c.disable", "c.enable", "c.step", "c.frame", "c.after" }, Recorder.Journal);
    }

    [Fact]
    public void DestroyIsDeferredToTheEndOfTheFrameAndRunsDisableThenDestroy()
    {
        var victim = Make("v");
        var killer = new Entity("k").Add<ActionBehaviour>();
        killer.Frame = () =>
        {
            // Only a request: the victim is still alive on the next line, and still gets its
            // after-frame hook in this frame.
            EngineObject.Destroy(victim.Entity);
            Recorder.Journal.Add($"alive after request: {victim.Entity.IsAlive}");
        };
        _world.Frame(0.02f);

        Assert.False(victim.Entity.IsAlive);
        Assert.False(victim.IsAlive);
        int request = Recorder.Journal.IndexOf("alive after request: True");
        Assert.True(request >= 0);
        Assert.Equal(new[] { "v.disable", "v.destroy" }, Recorder.Journal.Skip(Recorder.Journal.Count - 2));
        Assert.True(Recorder.Journal.IndexOf("v.after") < Recorder.Journal.IndexOf("v.disable"));
    }

    [Fact]
    public void ABehaviourDestroyedBeforeItStartsNeverStartsOrRunsAFrame()
    {
        var doomed = new Entity("d").Add<SelfDestroying>();
        _world.Frame(0.02f);
        Assert.False(doomed.IsAlive);
        // Start, step, frame and after are absent although destruction waits for the end of the
        // frame. Enable isn't recorded by this class, so it can't show here.
        Assert.Equal(new[] { "create", "disable", "destroy" }, doomed.Seen);
    }

    [Fact]
    public void StepsRunEveryFixedIntervalOfGameTimeWhateverTheFrameDelta()
    {
        Make("s");
        var deltas = new[] { 0.005f, 0.013f, 0.05f, 0.001f, 0.031f, 0.1f };
        float total = 0;
        foreach (var d in deltas)
        {
            _world.Frame(d);
            total += d;
        }
        int steps = Recorder.Journal.Count(e => e == "s.step");
        // The deltas add up to 0.2 s, which is 10 steps, though single frames hold from none
        // (0.005) to five (0.1). The small addend keeps a float sum just under a whole step from
        // being cut to 9.
        Assert.Equal((int)(total / 0.02f + 1e-4f), steps);
        Assert.Equal(deltas.Length, Recorder.Journal.Count(e => e == "s.frame"));
    }

    [Fact]
    public void SteppedRunIsDeterministic()
    {
        static string Run()
        {
            using var w = new World();
            // Both runs write to the same journal, so each has to begin with it empty.
            Recorder.Journal.Clear();
            var e = new Entity("d");
            var r = e.Add<Recorder>();
            r.Label = "d";
            var mover = e.Add<ActionBehaviour>();
            mover.Step = () => e.Transform.LocalPosition += new System.Numerics.Vector3(w.Time.Delta, 0, 0);
            for (int i = 0; i < 50; i++)
                w.Frame(0.0137f);
            // "R" writes the float so that it reads back exactly, and even the smallest difference
            // in position shows.
            return string.Join(",", Recorder.Journal) + "|" + e.Transform.Position.X.ToString("R");
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void ExceptionInHookIsLoggedWithObjectAndHookAndFrameGoesOn()
    {
        var bad = Make("bad");
        bad.ThrowInFrame = true;
        Make("good");
        _world.Frame(0.02f);
        // "good" was added after "bad", so its frame entry proves that the pass went on past the
        // exception.
        Assert.Contains("good.frame", Recorder.Journal);
        Assert.Contains("good.after", Recorder.Journal);
        Assert.Contains(_log, l => l.StartsWith("Exception: OnFrame of Recorder on 'bad'") && l.Contains("boom"));
    }

    [Fact]
    public void AComponentAttachedToNothingIsDestroyedWithoutHooksAndTheFrameGoesOn()
    {
        var loose = new Recorder { Label = "loose" };
        Make("good");
        EngineObject.Destroy(loose);
        _world.Frame(0.02f);
        Assert.False(loose.IsAlive);
        Assert.DoesNotContain("loose.destroy", Recorder.Journal);
        Assert.Empty(_log);
        // The immediate form must accept an unattached component too; the test passes if it
        // doesn't throw.
        EngineObject.DestroyNow(new Recorder());
    }

    [Fact]
    public void ChangesDuringAPassSkipTheRemovedDeferTheAddedAndKeepTheOrder()
    {
        var a = new Entity("a").Add<ActionBehaviour>();
        var b = Make("b");
        Make("c");
        // Runs first in the frame pass, and in one call takes out a later member, adds a new one,
        // takes out itself and throws.
        a.Frame = () =>
        {
            b.Enabled = false;
            Make("n");
            // The thrower takes itself out first, and is still named in the log.
            a.Enabled = false;
            throw new InvalidOperationException("boom");
        };
        _world.Frame(0.02f);
        // The four skipped entries are create and enable of b and c. The new behaviour gets its
        // own create and enable at once, but start and all later hooks wait for the next frame.
        // With b gone, the pass goes straight on to c.
        Assert.Equal(new[] { "b.start", "c.start", "b.step", "c.step", "b.disable", ".create", ".enable", "c.frame", "c.after" },
            Recorder.Journal.Skip(4));
        Assert.Contains(_log, l => l.StartsWith("Exception: OnFrame of ActionBehaviour on 'a'") && l.Contains("boom"));

        Recorder.Journal.Clear();
        _world.Frame(0.02f);
        Assert.Equal(new[] { "n.start", "c.step", "n.step", "c.frame", "n.frame", "c.after", "n.after" }, Recorder.Journal);

        // Back in after the holes were closed up: it comes last, and starts no second time.
        Recorder.Journal.Clear();
        b.Enabled = true;
        // A zero delta runs the frame and after passes without a step.
        _world.Frame(0f);
        Assert.Equal(new[] { "b.enable", "c.frame", "n.frame", "b.frame", "c.after", "n.after", "b.after" }, Recorder.Journal);
    }

    [Fact]
    public void AStartedBehaviourEnabledDuringItsPassJoinsAfterItAndOneTakenOutAgainNeverJoins()
    {
        var a = new Entity("a").Add<ActionBehaviour>();
        var b = Make("b");
        var c = Make("c");
        // Gets the start hooks over with, so that b and c come back later as behaviours that have
        // already started.
        _world.Frame(0f);
        b.Enabled = false;
        c.Enabled = false;
        a.Frame = () =>
        {
            b.Enabled = true;
            c.Enabled = true;
            c.Enabled = false;
            // Makes the delegate run once, so the second frame shows the settled state.
            a.Frame = null;
        };
        Recorder.Journal.Clear();
        _world.Frame(0f);
        // The frame pass is already running and b misses it, but b joins in time for the after
        // pass of the same frame. c is out again before it could join, so it gets neither.
        Assert.Equal(new[] { "b.enable", "c.enable", "c.disable", "b.after" }, Recorder.Journal);

        Recorder.Journal.Clear();
        _world.Frame(0f);
        Assert.Equal(new[] { "b.frame", "b.after" }, Recorder.Journal);
    }

    [Fact]
    public void AComponentIsNamedAfterItsEntityAndRenamingEitherRenamesBoth()
    {
        var loose = new Recorder();
        Assert.Equal("", loose.Name);
        // With no entity there is nothing to rename, so setting the name throws.
        Assert.Throws<InvalidOperationException>(() => loose.Name = "x");

        var r = Make("a");
        r.Entity.Name = "b";
        Assert.Equal("b", r.Name);
        r.Name = "c";
        Assert.Equal(("c", "c"), (r.Entity.Name, r.Name));
        Assert.Equal("Recorder on 'c'", r.ToString());
    }

    [Fact]
    public void MembersMovedUpWhenHolesCloseAreTakenOutFromWhereTheyMovedTo()
    {
        var a = Make("a");
        var b = Make("b");
        var c = Make("c");
        var d = Make("d");
        _world.Frame(0f);
        // Leaves holes at the first and third places; the next frame closes them up.
        a.Enabled = false;
        c.Enabled = false;
        _world.Frame(0f);

        // b and d now sit where a and b sat; each must go from its own new place, and no other member with it.
        Recorder.Journal.Clear();
        d.Enabled = false;
        a.Enabled = true;
        _world.Frame(0f);
        b.Enabled = false;
        _world.Frame(0f);
        Assert.Equal(new[] { "d.disable", "a.enable", "b.frame", "a.frame", "b.after", "a.after", "b.disable", "a.frame", "a.after" },
            Recorder.Journal);
    }

    [Fact]
    public void AFullListWithAHoleClosesItUpToTakeAnotherAndKeepsTheOrder()
    {
        // Sixteen members fill the list's first array; one hole is too few to close up before a pass.
        var members = Enumerable.Range(0, 16).Select(i => Make($"m{i}")).ToList();
        _world.Frame(0f);
        members[0].Enabled = false;
        _world.Frame(0f);
        // Sixteen places are taken and one of them is a hole, so this member needs the room that
        // closing the list makes.
        var late = Make("late");
        _world.Frame(0f);
        // This member has moved up one place since the list was closed, so taking out whatever
        // stands at its first position would hit a neighbour.
        members[5].Enabled = false;

        Recorder.Journal.Clear();
        _world.Frame(0f);
        var expected = members.Skip(1).Where(m => m != members[5]).Append(late).Select(m => $"{m.Label}.frame");
        Assert.Equal(expected, Recorder.Journal.Where(l => l.EndsWith(".frame")));
    }

    [Fact]
    public void PauseResumeAndQuitReachEnabledBehavioursOnce()
    {
        Make("q");
        _world.SetPaused(true);
        _world.SetPaused(true);
        _world.SetPaused(false);
        _world.Quit(3);
        _world.Quit(4);
        // The second pause and the second quit add nothing, and the first exit code, 3, is kept.
        // No frame has run, so these hooks don't depend on start.
        Assert.Equal(new[] { "q.pause", "q.resume", "q.quit" }, Recorder.Journal.Where(j => j.StartsWith("q.")));
        Assert.Equal(3, _world.App.ExitCode);
    }

    [Fact]
    public void SchedulerWaitsFramesSecondsAndConditions()
    {
        var marks = new List<string>();
        bool flag = false;
        _world.Scheduler.Start(Body());
        for (int i = 0; i < 10; i++)
        {
            if (i == 7)
                flag = true;
            _world.Frame(0.1f);
        }
        // The body runs up to its first yield inside Start, before any frame, hence "begin@0". 0.3
        // s is three frames of 0.1 s, from 1 to 4. The flag is set before the eighth frame, so
        // that frame ends the last wait.
        Assert.Equal(new[] { "begin@0", "frame@1", "seconds@4", "until@8" }, marks);

        System.Collections.IEnumerator Body()
        {
            marks.Add($"begin@{_world.Time.FrameCount}");
            yield return null;
            marks.Add($"frame@{_world.Time.FrameCount}");
            yield return Wait.Seconds(0.3f);
            marks.Add($"seconds@{_world.Time.FrameCount}");
            yield return Wait.Until(() => flag);
            marks.Add($"until@{_world.Time.FrameCount}");
        }
    }
}

/// <summary>A behaviour whose hooks run delegates set by a test.</summary>
public sealed class ActionBehaviour : Behaviour
{
    /// <summary>
    /// Left null, the matching hook does nothing.
    /// </summary>
    public Action? Step;
    public Action? Frame;

    protected override void OnStep() => Step?.Invoke();
    protected override void OnFrame() => Frame?.Invoke();
}

/// <summary>A behaviour that asks for its own destruction as soon as it is created, as a surplus singleton does.</summary>
public sealed class SelfDestroying : Behaviour
{
    /// <summary>
    /// Kept per instance, so the list holds this object's hooks only.
    /// </summary>
    public readonly List<string> Seen = new();

    protected override void OnCreate()
    {
        Seen.Add("create");
        Destroy(this);
    }

    protected override void OnStart() => Seen.Add("start");
    protected override void OnStep() => Seen.Add("step");
    protected override void OnFrame() => Seen.Add("frame");
    protected override void OnAfterFrame() => Seen.Add("after");
    protected override void OnDisable() => Seen.Add("disable");
    protected override void OnDestroy() => Seen.Add("destroy");
}
