namespace Engine.Physics.BroadPhase;

/// <summary>Receives the items whose boxes a ray crosses, and may shorten the ray as it goes.</summary>
internal interface IRayVisitor<in T>
{
    /// <summary>Tests one item; returns the length the ray keeps (the hit distance for a nearest-hit search).</summary>
    float Visit(T item, float maxDistance);
}
