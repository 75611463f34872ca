namespace Engine;

/// <summary>What a span of a profiled frame was spent on.</summary>
public enum ProfileSection
{
    /// <summary>The whole frame; its own time is what no other section covers.</summary>
    Frame,
    Input,
    Scripts,
    Physics,
    Animation,
    UI,
    Render,
    Audio,
}
