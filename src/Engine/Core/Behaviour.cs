namespace Engine;

/// <summary>
/// A component with per-frame hooks. Only the hooks a subclass overrides are scheduled, so an empty
/// behaviour costs nothing per frame.
/// </summary>
public abstract class Behaviour : Component
{
    /// <summary>True once <see cref="OnStart"/> has run.</summary>
    internal bool HasStarted
    {
        get => HasFlag(ObjectFlags.Started);
        set => SetFlag(ObjectFlags.Started, value);
    }

    /// <summary>Runs once, before the first step or frame hook of this behaviour.</summary>
    protected internal virtual void OnStart()
    {
    }

    /// <summary>Runs every physics step (fixed game-time interval).</summary>
    protected internal virtual void OnStep()
    {
    }

    /// <summary>Runs every frame.</summary>
    protected internal virtual void OnFrame()
    {
    }

    /// <summary>Runs every frame after all frame hooks and scheduled sequences.</summary>
    protected internal virtual void OnAfterFrame()
    {
    }

    /// <summary>Runs when the application is paused (true) or resumed (false).</summary>
    protected internal virtual void OnPause(bool paused)
    {
    }

    /// <summary>Runs once when the application quits.</summary>
    protected internal virtual void OnQuit()
    {
    }
}
