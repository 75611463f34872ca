using Engine;

namespace Assets.Scripts.Base.AnimationEvents;

/// <summary>
/// Switches effects and sounds from animation events: the events "PlayEffect" and "PlaySound" carry a parameter
/// "id" or "id#True" / "id#False", and every item of the matching list with that id fires.
/// </summary>
internal sealed class AnimationEvents : Behaviour
{
    /// <summary>The reactions of the event "PlayEffect".</summary>
    public List<EventItem> effectEventItems { get; set; } = new();

    /// <summary>The reactions of the event "PlaySound".</summary>
    public List<EventItem> soundEventItems { get; set; } = new();

    /// <summary>Fires the effect items of the event id in <paramref name="eventParam"/>.</summary>
    public void PlayEffect(string eventParam) => Fire(effectEventItems, eventParam, nameof(PlayEffect));

    /// <summary>Fires the sound items of the event id in <paramref name="eventParam"/>.</summary>
    public void PlaySound(string eventParam) => Fire(soundEventItems, eventParam, nameof(PlaySound));

    void Fire(List<EventItem> items, string eventParam, string eventName)
    {
        var parts = (eventParam ?? "").Split('#');
        if (!int.TryParse(parts[0].Trim(), out int id))
        {
            World.Log.Warning($"animation event {eventName} on '{Entity.Name}': the parameter \"{eventParam}\" does not start with an event id");
            return;
        }
        bool on = parts.Length > 1 && bool.TryParse(parts[1].Trim(), out bool flag) && flag;
        int count = items.Count;
        for (int i = 0; i < count && i < items.Count; i++)
        {
            var item = items[i];
            if (item.eventId == id && (item.maxCount <= 0 || item.count < item.maxCount))
            {
                item.count++;
                item.eventHandle(on);
            }
        }
    }
}
