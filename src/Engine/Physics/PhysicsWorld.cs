namespace Engine.Physics;

/// <summary>The colliders and rigid bodies of a world, stepped after the physics-step hooks.</summary>
public sealed class PhysicsWorld
{
    readonly World _world;

    internal PhysicsWorld(World world)
    {
        _world = world;
    }

    internal World World => _world;

    /// <summary>Integrates bodies and delivers trigger events for one step.</summary>
    internal void Step(float fixedDelta)
    {
    }
}
