using Engine;

/// <summary>Marks the canvas of a line-drawing scene.</summary>
[ScriptVisible]
public sealed class CanvasInfo : Component
{
}
