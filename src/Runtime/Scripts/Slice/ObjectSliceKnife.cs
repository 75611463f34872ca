using System.Numerics;
using Engine;
using Engine.Physics;

/// <summary>
/// A knife whose three points define the plane it cuts along. Each knife takes a slice id from a shared counter; it
/// is a kinematic trigger, so sliceable objects hear when it touches them.
/// </summary>
[ScriptVisible]
public sealed class ObjectSliceKnife : Behaviour
{
    /// <summary>The last slice id handed out; the first id is 1.</summary>
    public static int m_sliceId_idx;

    /// <summary>This knife's slice id.</summary>
    public int m_sliceId;

    /// <summary>The newest point of the cutting plane.</summary>
    public Vector3 m_pos1;

    /// <summary>The point before it.</summary>
    public Vector3 m_pos2;

    /// <summary>A point above the middle of the two, so the plane stands upright along the cut.</summary>
    public Vector3 m_pos3;

    /// <summary>Whether the knife is cutting.</summary>
    public bool m_is_slice;

    /// <summary>The knife's rigid body.</summary>
    public RigidBody? m_rigidbody;

    /// <summary>This knife's slice id.</summary>
    public int sliceId => m_sliceId;

    /// <summary>The next value of the shared slice id counter.</summary>
    public static int get_new_slice_id() => ++m_sliceId_idx;

    /// <summary>This knife takes the next slice id.</summary>
    public void begin_new_slice() => m_sliceId = get_new_slice_id();

    /// <inheritdoc />
    protected override void OnStart()
    {
        begin_new_slice();
        m_rigidbody = Entity.Get<RigidBody>();
        if (m_rigidbody is null)
        {
            m_rigidbody = Entity.Add<RigidBody>();
            m_rigidbody.UseGravity = false;
            m_rigidbody.IsKinematic = true;
        }
        if (Entity.Get<Collider>() is { } collider)
            collider.IsTrigger = true;
    }
}
