using System.Collections;

namespace Engine;

/// <summary>What a running sequence waits for before it goes on.</summary>
public abstract class Wait
{
    /// <summary>Waits until the next frame (yielding null does the same).</summary>
    public static readonly Wait NextFrame = new FrameWait();

    /// <summary>Waits a number of seconds of game time, or of unscaled time.</summary>
    public static Wait Seconds(float seconds, bool unscaled = false) => new SecondsWait(seconds, unscaled);

    /// <summary>Waits until <paramref name="condition"/> is true; checked once per frame.</summary>
    public static Wait Until(Func<bool> condition) => new ConditionWait(condition);

    internal abstract void Begin(GameTime time);

    internal abstract bool IsDone(GameTime time);

    sealed class FrameWait : Wait
    {
        internal override void Begin(GameTime time)
        {
        }

        internal override bool IsDone(GameTime time) => true;
    }

    sealed class SecondsWait(float seconds, bool unscaled) : Wait
    {
        float _end;

        internal override void Begin(GameTime time) => _end = (unscaled ? time.UnscaledTime : time.Time) + seconds;

        internal override bool IsDone(GameTime time) => (unscaled ? time.UnscaledTime : time.Time) >= _end - 1e-6f;
    }

    sealed class ConditionWait(Func<bool> condition) : Wait
    {
        internal override void Begin(GameTime time)
        {
        }

        internal override bool IsDone(GameTime time) => condition();
    }
}

/// <summary>A running sequence; stop it, or let it end, or let its owner's destruction end it.</summary>
public sealed class Sequence
{
    internal Sequence(IEnumerator body, EngineObject? owner)
    {
        Body = body;
        Owner = owner;
    }

    internal IEnumerator Body { get; }

    internal EngineObject? Owner { get; }

    internal Wait? Waiting { get; set; }

    /// <summary>True until the sequence ends or is stopped.</summary>
    public bool IsRunning { get; internal set; } = true;

    /// <summary>Ends the sequence before its next step.</summary>
    public void Stop() => IsRunning = false;
}

/// <summary>
/// Runs sequences (iterators that yield <see cref="Wait"/> values, or null for one frame) and delayed
/// actions, once per frame after the frame hooks.
/// </summary>
public sealed class Scheduler
{
    readonly List<Sequence> _running = new();
    readonly List<Sequence> _added = new();

    /// <summary>Number of sequences still running.</summary>
    public int Count => _running.Count + _added.Count;

    /// <summary>
    /// Starts <paramref name="body"/>: it runs to its first yield at once, then continues each frame its
    /// wait is over. It ends with its owner, when one is given.
    /// </summary>
    public Sequence Start(IEnumerator body, EngineObject? owner = null)
    {
        var sequence = new Sequence(body, owner);
        if (Advance(sequence, World.Current))
            _added.Add(sequence);
        return sequence;
    }

    /// <summary>Runs <paramref name="action"/> once after <paramref name="seconds"/> of game (or unscaled) time.</summary>
    public Sequence Delay(float seconds, Action action, bool unscaled = false, EngineObject? owner = null) =>
        Start(DelayBody(seconds, action, unscaled), owner);

    /// <summary>Stops every sequence owned by <paramref name="owner"/>.</summary>
    public void StopAll(EngineObject owner)
    {
        foreach (var s in _running)
            if (s.Owner == owner)
                s.Stop();
        foreach (var s in _added)
            if (s.Owner == owner)
                s.Stop();
    }

    internal void Tick(World world)
    {
        _running.AddRange(_added);
        _added.Clear();
        for (int i = 0; i < _running.Count; i++)
        {
            var s = _running[i];
            if (!s.IsRunning || (s.Owner is not null && !s.Owner.IsAlive))
            {
                s.IsRunning = false;
                continue;
            }
            if (s.Waiting is not null && !IsDone(s, world))
                continue;
            if (!Advance(s, world))
                s.IsRunning = false;
        }
        _running.RemoveAll(s => !s.IsRunning);
    }

    static bool IsDone(Sequence s, World world)
    {
        try
        {
            return s.Waiting!.IsDone(world.Time);
        }
        catch (Exception e)
        {
            world.Log.Exception(e, "wait condition of a sequence");
            s.IsRunning = false;
            return false;
        }
    }

    static bool Advance(Sequence s, World world)
    {
        try
        {
            if (!s.IsRunning || !s.Body.MoveNext())
                return false;
        }
        catch (Exception e)
        {
            world.Log.Exception(e, s.Owner is null ? "sequence" : $"sequence of {s.Owner}");
            return false;
        }
        s.Waiting = s.Body.Current as Wait ?? Wait.NextFrame;
        s.Waiting.Begin(world.Time);
        return true;
    }

    static IEnumerator DelayBody(float seconds, Action action, bool unscaled)
    {
        yield return Wait.Seconds(seconds, unscaled);
        action();
    }
}
