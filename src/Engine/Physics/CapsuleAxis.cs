namespace Engine.Physics;

/// <summary>The local axis along which a capsule collider stretches.</summary>
public enum CapsuleAxis
{
    /// <summary>The local x axis.</summary>
    X = 0,

    /// <summary>The local y axis.</summary>
    Y = 1,

    /// <summary>The local z axis.</summary>
    Z = 2,
}
