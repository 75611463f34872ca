using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// Moves its entity with a velocity and gravity in each physics step, and lets its colliders (on its entity
/// and below it) take part in trigger contacts. A kinematic body is not moved by the step. Bodies do not
/// push each other: there is no collision response.
/// </summary>
public sealed class RigidBody : Component
{
    /// <summary>Whether gravity accelerates the body.</summary>
    public bool UseGravity { get; set; } = true;

    /// <summary>Whether the body is moved only by its transform, never by the physics step.</summary>
    public bool IsKinematic { get; set; }

    /// <summary>Whether the body's colliders take part in trigger contacts.</summary>
    public bool DetectCollisions { get; set; } = true;

    /// <summary>Velocity in world units per second.</summary>
    public Vector3 Velocity { get; set; }

    internal void Integrate(float delta, Vector3 gravity)
    {
        if (IsKinematic)
        {
            return;
        }
        if (UseGravity)
        {
            Velocity += gravity * delta;
        }
        if (Velocity != Vector3.Zero)
        {
            Transform.Position += Velocity * delta;
        }
    }

    /// <inheritdoc />
    protected internal override void OnEnable() => World.Physics.AddBody(this);

    /// <inheritdoc />
    protected internal override void OnDisable() => World.Physics.RemoveBody(this);
}
