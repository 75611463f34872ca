using Engine;

namespace Assets.Scripts.Base.AnimationEvents;

/// <summary>One authored reaction to an animation event: its id and the objects it works on.</summary>
internal class EventBase
{
    /// <summary>A note for authors.</summary>
    public string remark = "";

    /// <summary>The event id that fires this item.</summary>
    public int eventId;

    /// <summary>The objects the item switches.</summary>
    public List<Entity> operations = new();

    /// <summary>Reacts to the event being switched <paramref name="on"/> or off; the base does nothing.</summary>
    public virtual void eventHandle(bool on)
    {
    }
}
