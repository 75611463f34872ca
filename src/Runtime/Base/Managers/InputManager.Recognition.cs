using System.Numerics;
using Engine;

namespace Base.Managers;

// The per-finger steps of one recognition pass: the state table and its predicates.
public static partial class InputManager
{
    static float Now => World.Current.Time.RealTime;

    /// <summary>Feeds one sample of finger or mouse button <paramref name="id"/> through its state record.</summary>
    internal static void ProcessInputTouch(int id, TouchPhase phase, Vector3 position)
    {
        var s = GetStateInfo(id);
        if (phase == TouchPhase.Ended)
        {
            EndPress(id, s, position);
            return;
        }
        if (phase is not (TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary))
            return;
        if (!ValidScreenPos(position))
            return;
        if (phase == TouchPhase.Began)
            BeginPress(id, s, position);
        else
            ContinuePress(id, s, position);
    }

    /// <summary>The phase a mouse button reports: a release wins over a press in the same frame, and a held button always moves.</summary>
    internal static TouchPhase GetMouseTouchState(int button)
    {
        var input = World.Current.Input;
        if (input.WasMouseReleased(button))
            return TouchPhase.Ended;
        if (input.WasMousePressed(button))
            return TouchPhase.Began;
        if (input.IsMouseHeld(button))
            return TouchPhase.Moved;
        return TouchPhase.Canceled;
    }

    /// <summary>Drops expired multi-click records, then files this step's clicks, one record per id.</summary>
    internal static void ProcessMultiClick()
    {
        float now = Now;
        int kept = 0;
        for (int i = 0; i < multiClickEvents.Count; i++)
        {
            var record = multiClickEvents[i];
            if (now - record.Time > MultiClickInterval)
                continue;
            multiClickEvents[kept++] = record;
        }
        multiClickEvents.RemoveRange(kept, multiClickEvents.Count - kept);

        foreach (var click in clickEvents)
        {
            int at = IndexOfId(multiClickEvents, click.Id);
            if (at >= 0)
                multiClickEvents[at] = click;
            else
                multiClickEvents.Add(click);
        }
    }

    static int IndexOfId(List<InputData> records, int id)
    {
        for (int i = 0; i < records.Count; i++)
            if (records[i].Id == id)
                return i;
        return -1;
    }

    /// <summary>The record of <paramref name="id"/>, created on its first sample.</summary>
    internal static StateInfo GetStateInfo(int id)
    {
        if (!stateInfoMap.TryGetValue(id, out var state))
        {
            state = new StateInfo(Now);
            stateInfoMap.Add(id, state);
        }
        return state;
    }

    /// <summary>True when no selector is installed, or when the finger is still over what it went down on.</summary>
    internal static bool PickObject(StateInfo s, Vector3 position)
    {
        var selector = pickSelectorCallback;
        return selector is null || selector(position) == s.pickObject;
    }

    internal static bool IsTouchClick(StateInfo s) => !s.slidingState && Now - s.downTime <= ClickInterval;

    internal static bool IsTouchDoubleClick(StateInfo s) => IsTouchClick(s) && Now - s.clickTime <= DoubleClickInterval;

    internal static bool IsTouchHolding(StateInfo s) => !s.holdingState && !s.slidingState && Now - s.downTime >= HoldingMinTime;

    /// <summary>True when the travel from the oldest sample of the window reaches <see cref="SlidingMinPixel"/>.</summary>
    internal static bool IsTouchSliding(StateInfo s, Vector3 position)
    {
        if (s.slidingState)
            return false;
        // Squared in 64 bits so that a huge threshold cannot wrap round to a negative one.
        long threshold = (long)SlidingMinPixel * SlidingMinPixel;
        return Vector3.DistanceSquared(position, s.holdingQueue.Peek().pos) >= threshold;
    }

    /// <summary>True inside <see cref="ValidRect"/>, in screen units clamped to 0..1; the far edges are outside.</summary>
    internal static bool ValidScreenPos(Vector3 position)
    {
        var screen = World.Current.Input.ScreenSize;
        float nx = Math.Clamp(position.X / screen.X, 0f, 1f);
        float ny = Math.Clamp(position.Y / screen.Y, 0f, 1f);
        return ValidRect.Contains(new Vector2(nx, ny));
    }

    static void BeginPress(int id, StateInfo s, Vector3 position)
    {
        // Asked first, so a selector that throws leaves the record as it was.
        var picked = pickSelectorCallback?.Invoke(position);
        s.holdingQueue.Clear();
        s.lastPickObject = s.pickObject;
        s.downTime = Now;
        s.downPos = position;
        s.pickObject = picked;
        // A press that was cancelled never ended; its gesture must not carry over into this one.
        s.holdingState = false;
        s.slidingState = false;
        downEvents.Add(new InputData(id, position));
    }

    static void ContinuePress(int id, StateInfo s, Vector3 position)
    {
        float now = Now;
        var queue = s.holdingQueue;
        queue.Enqueue(new HoldInfo(now, position));
        while (queue.Count > 1 && now - queue.Peek().time > SlidingMinTime)
            queue.Dequeue();

        if (s.slidingState)
            slidingEvents.Add(new InputData(id, position, s.downPos, true));
        else if (s.holdingState)
            holdingEvents.Add(new InputData(id, position, s.downPos, true));

        if (!PickObject(s, position))
            return;
        if (IsTouchSliding(s, position))
        {
            s.slidingState = true;
            slidingEvents.Add(new InputData(id, position, s.downPos));
        }
        else if (IsTouchHolding(s))
        {
            s.holdingState = true;
            holdingEvents.Add(new InputData(id, position, s.downPos));
        }
    }

    static void EndPress(int id, StateInfo s, Vector3 position)
    {
        upEvents.Add(new InputData(id, position));
        if (PickObject(s, position))
        {
            // The double-click test comes first, so a double click is never also a click.
            var target = s.pickObject == s.lastPickObject && IsTouchDoubleClick(s) ? doubleClickEvents
                : IsTouchClick(s) ? clickEvents
                : null;
            if (target is not null)
            {
                s.clickTime = Now;
                target.Add(new InputData(id, position, s.downPos));
            }
        }
        s.holdingState = false;
        s.slidingState = false;
    }
}
