using System.Numerics;

namespace Engine;

/// <summary>Where a touch is in its life during the current physics step.</summary>
[ScriptVisible]
public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger on the screen; positions have their origin at the bottom left, y up.</summary>
[ScriptVisible]
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position);
