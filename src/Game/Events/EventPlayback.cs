using Engine;

namespace Game.Events;

/// <summary>
/// Plays recorded events into a world: wraps the world's backend and, right after the devices are read at
/// the start of each frame, applies the events of that frame, so recorded input wins over live input.
/// </summary>
public sealed class EventPlayback(IEngineBackend devices, IReadOnlyList<RecordedEvent> events) : IEngineBackend
{
    int _next;

    /// <summary>Number of events not played yet.</summary>
    public int Remaining => events.Count - _next;

    public void PollInput(World world)
    {
        devices.PollInput(world);
        long frame = world.Time.FrameCount;
        while (_next < events.Count && events[_next].Frame <= frame)
            events[_next++].ApplyTo(world);
    }

    public void Render(World world) => devices.Render(world);

    public void FreeUnusedResources() => devices.FreeUnusedResources();
}
