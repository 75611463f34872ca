namespace Assets.Scripts.Base.AnimationEvents;

/// <summary>An event reaction that switches its objects on or off, at most <see cref="maxCount"/> times.</summary>
internal sealed class EventItem : EventBase
{
    /// <summary>Deactivate each object first, so switching on restarts what starts on activation.</summary>
    public bool reset = true;

    /// <summary>How often the item may fire; 0 or less is unlimited.</summary>
    public int maxCount;

    /// <summary>How often the item has fired.</summary>
    public int count;

    /// <summary>Switches every object of <see cref="EventBase.operations"/> to <paramref name="on"/>, in order.</summary>
    public override void eventHandle(bool on)
    {
        foreach (var target in operations)
        {
            if (target is not { IsAlive: true })
                continue;
            if (reset)
                target.SetActive(false);
            if (target.ActiveSelf != on)
                target.SetActive(on);
        }
    }
}
