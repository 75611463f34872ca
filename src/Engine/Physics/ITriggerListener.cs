namespace Engine.Physics;

/// <summary>
/// Implemented by behaviours that want to hear about trigger contacts of the colliders on their entity, or
/// of the colliders of the rigid body on their entity. Each contact is a pair of colliders, at least one a
/// trigger and at least one belonging to a rigid body; it is reported once per physics step.
/// </summary>
public interface ITriggerListener
{
    /// <summary>The pair started touching in this step.</summary>
    void TriggerEntered(Collider own, Collider other)
    {
    }

    /// <summary>The pair was touching in the previous step and still is.</summary>
    void TriggerStayed(Collider own, Collider other)
    {
    }

    /// <summary>The pair stopped touching, or one of them was disabled or destroyed.</summary>
    void TriggerExited(Collider own, Collider other)
    {
    }
}
