using Engine;

namespace Platform.Content;

/// <summary>A behaviour that runs a content system's update every frame, for hosts that drive it from the scene.</summary>
public sealed class ContentUpdater : Behaviour
{
    /// <summary>The content system to update; nothing happens while it is null.</summary>
    public ContentSystem? Content { get; set; }

    /// <summary>Runs the content system's update: finished loads reach their callbacks.</summary>
    protected override void OnFrame() => Content?.Update();
}
