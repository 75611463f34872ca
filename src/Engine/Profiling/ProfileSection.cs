namespace Engine;

/// <summary>What a span of a profiled frame was spent on.</summary>
public enum ProfileSection
{
    /// <summary>The whole frame; its own time is what no other section covers.</summary>
    Frame,
    /// <summary>Polling and latching input.</summary>
    Input,
    /// <summary>Script callbacks, each under its own name.</summary>
    Scripts,
    /// <summary>Physics steps and their hooks.</summary>
    Physics,
    /// <summary>Animation players posing their bones.</summary>
    Animation,
    /// <summary>Laying out and drawing the UI.</summary>
    UI,
    /// <summary>Drawing the cameras' views.</summary>
    Render,
    /// <summary>Mixing sound.</summary>
    Audio,
}
