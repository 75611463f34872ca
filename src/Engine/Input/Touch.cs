using System.Numerics;

namespace Engine;

/// <summary>Where a touch is in its life during the current physics step.</summary>
[ScriptVisible]
public enum TouchPhase
{
    /// <summary>The finger touched down this frame.</summary>
    Began,
    /// <summary>The finger moved since the last frame.</summary>
    Moved,
    /// <summary>The finger is down and did not move.</summary>
    Stationary,
    /// <summary>The finger lifted.</summary>
    Ended,
    /// <summary>The system took the touch away (the finger did not lift).</summary>
    Canceled,
}

/// <summary>One finger on the screen; positions have their origin at the bottom left, y up.</summary>
[ScriptVisible]
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position);
