using System.Collections;
using System.Runtime.CompilerServices;
using Engine;

namespace Platform.Tween;

/// <summary>
/// The tweens of one world. The first tween of a world starts its runner as a sequence of that world's
/// scheduler, so tweens move once per frame after the frame hooks, in the order they were made.
/// </summary>
internal sealed class TweenRunner
{
    static readonly ConditionalWeakTable<World, TweenRunner> s_runners = new();

    readonly List<TweenHandle> _active = new();
    readonly List<TweenHandle> _added = new();
    Sequence? _pass;

    TweenRunner(World world) => World = world;

    public World World { get; }

    /// <summary>Number of tweens still running.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var t in _active)
                if (t.IsRunning)
                    n++;
            foreach (var t in _added)
                if (t.IsRunning)
                    n++;
            return n;
        }
    }

    /// <summary>The runner of <paramref name="world"/>, started on first use.</summary>
    public static TweenRunner Of(World world)
    {
        var runner = s_runners.GetValue(world, static w => new TweenRunner(w));
        if (runner._pass is not { IsRunning: true })
            runner._pass = world.Scheduler.Start(runner.Run());
        return runner;
    }

    /// <summary>Takes a new tween; it first moves in the next pass of a later frame.</summary>
    public T Add<T>(T tween) where T : TweenHandle
    {
        _added.Add(tween);
        return tween;
    }

    /// <summary>Stops every running tween whose target is <paramref name="target"/>.</summary>
    public void StopAll(object target, bool complete)
    {
        // Tweens that completion callbacks start meanwhile are new and stay.
        int active = _active.Count;
        int added = _added.Count;
        for (int i = 0; i < active; i++)
            StopIfTarget(_active[i], target, complete);
        for (int i = 0; i < added; i++)
            StopIfTarget(_added[i], target, complete);
    }

    static void StopIfTarget(TweenHandle tween, object target, bool complete)
    {
        if (ReferenceEquals(tween.Target, target))
            tween.Stop(complete);
    }

    IEnumerator Run()
    {
        while (true)
        {
            yield return null;
            Update();
        }
    }

    void Update()
    {
        var time = World.Time;
        long frame = time.FrameCount;
        float scaled = time.Delta;
        float unscaled = time.UnscaledDelta;
        if (_added.Count > 0)
        {
            _active.AddRange(_added);
            _added.Clear();
        }
        int kept = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var tween = _active[i];
            if (Move(tween, frame, scaled, unscaled))
                _active[kept++] = tween;
        }
        _active.RemoveRange(kept, _active.Count - kept);
    }

    /// <summary>Moves one tween on; false when it has ended (a tween whose target is gone ends here untouched).</summary>
    static bool Move(TweenHandle tween, long frame, float scaled, float unscaled)
    {
        if (!tween.IsRunning)
            return false;
        if (tween.CreatedFrame == frame)
            return true;
        try
        {
            tween.Advance(scaled, unscaled);
        }
        catch (Exception e)
        {
            tween.Fail(e);
        }
        return tween.IsRunning;
    }
}
