using Engine;

/// <summary>Marks a line of a line-drawing scene, telling whether it is the outer line.</summary>
[ScriptVisible]
public sealed class BaseLineInfo : Component
{
    /// <summary>Whether this is the outer line.</summary>
    public bool isOuterLine;
}
