using System.Numerics;
using Engine;
using Engine.Physics;
using Platform.MeshKits;

/// <summary>
/// An object a knife cuts: when a cutting knife touches it, each frame it is sliced along the knife's plane, and of
/// the two pieces the one farther from where the object started falls. Cuts of one knife are taken again and again;
/// once an object has a knife's id, a knife with another id is refused; a cut without an id waits out the delay.
/// </summary>
internal class ObjectSlicerBase : SliceableObject, ITriggerListener
{
    /// <summary>The id of the last cut taken; 0 before the first.</summary>
    public int m_sliceId;

    /// <summary>The game time of the last cut taken.</summary>
    public float m_lastSliceTime;

    /// <summary>Seconds that must pass between two cuts without an id.</summary>
    public float m_delayBetweenSlices = 0.1f;

    /// <summary>The object's rigid body.</summary>
    public RigidBody? m_rigidbody;

    /// <summary>The knife that touched the object.</summary>
    public ObjectSliceKnife? m_knife;

    /// <summary>Where the object started.</summary>
    public Vector3 m_pos;

    /// <summary>The id of the last cut taken.</summary>
    public int sliceId => m_sliceId;

    /// <summary>
    /// Asks for a cut along <paramref name="plane"/> (world space): taken for an id above 0 when the object has no id
    /// yet or the same one, for an id below 0, and for id 0 once the delay has passed since the last cut; refused while
    /// a slice is still in progress, and for a plane without a direction. True when taken.
    /// </summary>
    public bool Slice(Plane plane, int sliceId)
    {
        bool allowed = sliceId > 0 ? m_sliceId == 0 || m_sliceId == sliceId
            : sliceId < 0 || World.Time.Time - m_lastSliceTime >= m_delayBetweenSlices - 1e-6f;
        // Three knife points in a line (a knife that has not moved) give no plane to cut along.
        if (!allowed || IsSlicing || !(plane.Normal.LengthSquared() > 0.5f))
            return false;
        m_lastSliceTime = World.Time.Time;
        m_sliceId = sliceId;
        SliceByPlane(plane);
        return true;
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        m_rigidbody = Entity.Get<RigidBody>();
        if (m_rigidbody is null)
        {
            m_pos = Transform.Position;
            m_rigidbody = Entity.Add<RigidBody>();
            m_rigidbody.UseGravity = true;
            m_rigidbody.IsKinematic = true;
        }
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (m_knife is not { IsAlive: true, m_is_slice: true } knife)
            return;
        Slice(Plane.CreateFromVertices(knife.m_pos1, knife.m_pos2, knife.m_pos3), knife.m_sliceId);
    }

    /// <summary>Remembers a cutting knife that touches the object.</summary>
    public void TriggerEntered(Collider own, Collider other)
    {
        if (other.Entity.Get<ObjectSliceKnife>() is { m_is_slice: true } knife)
            m_knife = knife;
    }

    /// <inheritdoc />
    protected override void OnSliced(SliceResult result)
    {
        if (!result.Sliced || result.Negative is null || result.Positive is null)
            return;
        float negative = Vector3.DistanceSquared(result.Negative.Transform.Position, m_pos);
        float positive = Vector3.DistanceSquared(result.Positive.Transform.Position, m_pos);
        var falling = negative > positive ? result.Negative : result.Positive;
        if (falling.Get<RigidBody>() is { } body)
            body.IsKinematic = false;
    }

    /// <inheritdoc />
    protected override void CopyTo(SliceableObject half)
    {
        base.CopyTo(half);
        var copy = (ObjectSlicerBase)half;
        copy.m_sliceId = m_sliceId;
        copy.m_lastSliceTime = m_lastSliceTime;
        copy.m_delayBetweenSlices = m_delayBetweenSlices;
        copy.m_pos = m_pos;
    }
}
