namespace Engine.Animation;

/// <summary>A point in a clip where the animator calls <see cref="Function"/> on its entity's behaviours with <see cref="Parameter"/>.</summary>
public readonly record struct ClipEvent(float Time, string Function, string Parameter);
