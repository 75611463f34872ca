/*
 * Answers ray, closest-point, swept-sphere and sphere-overlap queries against a rotated box by
 * moving the question into the box's own axes, where the faces lie at plus and minus HalfExtents
 * and the work goes axis by axis. Distances need no conversion on the way back, because rotation
 * and translation keep lengths; this holds only while Rotation is a unit quaternion. SphereCast
 * settles an initial overlap through ClosestPoint and hands the moving case to SweepLocal, which
 * reduces it to rays against a grown box and edge capsules.
 */
using System.Numerics;

namespace Engine.Physics.Geometry;

/// <summary>An oriented box in world space: centre, half extents along its own axes, and rotation.</summary>
internal readonly struct BoxShape : ISupportMap
{
    public BoxShape(Vector3 center, Vector3 halfExtents, Quaternion rotation)
    {
        Center = center;
        // The slab tests and the clamps between -HalfExtents and HalfExtents need the lower limit
        // not to exceed the upper one, so signs are dropped here.
        HalfExtents = Vector3.Abs(halfExtents);
        Rotation = rotation;
    }

    public Vector3 Center { get; }

    public Vector3 HalfExtents { get; }

    public Quaternion Rotation { get; }

    public float Margin => 0f;

    public AxisAlignedBox Bounds
    {
        get
        {
            var r = Matrix4x4.CreateFromQuaternion(Rotation);
            Vector3 h = HalfExtents;
            // The matrix rows are the box's axes in world space, so a world extent sums the
            // absolute share of all three. Half extents (2, 1, 1) turned 90 degrees about Z give e
            // = (1, 2, 1).
            Vector3 e = new(
                MathF.Abs(r.M11) * h.X + MathF.Abs(r.M21) * h.Y + MathF.Abs(r.M31) * h.Z,
                MathF.Abs(r.M12) * h.X + MathF.Abs(r.M22) * h.Y + MathF.Abs(r.M32) * h.Z,
                MathF.Abs(r.M13) * h.X + MathF.Abs(r.M23) * h.Y + MathF.Abs(r.M33) * h.Z);
            return new AxisAlignedBox(Center - e, Center + e);
        }
    }

    public Vector3 ToLocal(Vector3 point) => Vector3.Transform(point - Center, Quaternion.Conjugate(Rotation));

    public Vector3 DirectionToLocal(Vector3 direction) => Vector3.Transform(direction, Quaternion.Conjugate(Rotation));

    public Vector3 ToWorld(Vector3 local) => Center + Vector3.Transform(local, Rotation);

    public Vector3 DirectionToWorld(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 Support(Vector3 direction)
    {
        Vector3 local = DirectionToLocal(direction);
        // A zero component takes the positive side, so a direction square to a face still yields a
        // corner and not the middle of the face.
        Vector3 corner = new(
            local.X >= 0f ? HalfExtents.X : -HalfExtents.X,
            local.Y >= 0f ? HalfExtents.Y : -HalfExtents.Y,
            local.Z >= 0f ? HalfExtents.Z : -HalfExtents.Z);
        return ToWorld(corner);
    }

    public bool Raycast(in Ray ray, float maxDistance, out ShapeHit hit)
    {
        hit = default;
        if (ray.IsDegenerate)
        {
            return false;
        }
        Vector3 origin = ToLocal(ray.Origin);
        Vector3 direction = DirectionToLocal(ray.Direction);
        Vector3 h = HalfExtents;
        // A start strictly inside is no hit, while a start exactly on a face goes on and hits at
        // distance 0 if it heads inward. A box with a zero extent has no strict inside, so it can
        // still be hit.
        if (MathF.Abs(origin.X) < h.X && MathF.Abs(origin.Y) < h.Y && MathF.Abs(origin.Z) < h.Z)
        {
            return false;
        }
        float near = 0f;
        float far = maxDistance;
        int axis = -1;
        for (int i = 0; i < 3; i++)
        {
            float o = origin[i];
            float d = direction[i];
            float extent = h[i];
            // The ray runs parallel to this pair of faces; dividing by d could give infinity or
            // NaN, so the origin's place between the faces decides alone.
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < -extent || o > extent)
                {
                    return false;
                }
                continue;
            }
            float t1 = (-extent - o) / d;
            float t2 = (extent - o) / d;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }
            // The latest entry over the three axes is where the ray meets the box. Using >= lets
            // an entry at exactly 0 still record its axis. With extents of 1, origin (-3, 0, 0)
            // and direction (1, 0, 0), t1 is 2 and t2 is 4, so near becomes 2 on axis 0.
            if (t1 >= near)
            {
                near = t1;
                axis = i;
            }
            far = MathF.Min(far, t2);
            if (near > far)
            {
                return false;
            }
        }
        // No axis was recorded, so the entries lie behind the origin, as when a ray leaves from a
        // point on the surface.
        if (axis < 0)
        {
            return false;
        }
        Vector3 normal = Vector3.Zero;
        normal[axis] = direction[axis] > 0f ? -1f : 1f;
        hit = ShapeHit.At(near, ray.GetPoint(near), Vector3.Normalize(DirectionToWorld(normal)));
        return true;
    }

    public Vector3 ClosestPoint(Vector3 point)
    {
        Vector3 local = ToLocal(point);
        var clamped = Vector3.Clamp(local, -HalfExtents, HalfExtents);
        // An inside point is handed back untouched, which spares it the rounding of a trip to
        // local space and back.
        return clamped == local ? point : ToWorld(clamped);
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out ShapeHit hit)
    {
        hit = default;
        Vector3 closest = ClosestPoint(origin);
        // Touching counts as overlap. This case must be settled before the sweep, because
        // RayCapsule reports no hit for a ray starting within its radius.
        if (Vector3.DistanceSquared(origin, closest) <= radius * radius)
        {
            hit = SweepContact.AtStart(origin, closest, direction);
            return true;
        }
        if (direction == Vector3.Zero || !SweepLocal(ToLocal(origin), DirectionToLocal(direction), radius, maxDistance, out float t))
        {
            return false;
        }
        Vector3 center = origin + direction * t;
        hit = SweepContact.AtContact(t, center, ClosestPoint(center), direction);
        return true;
    }

    // A sphere swept against the box is a ray against the box rounded by the radius: the box grown by the
    // radius, with its edges replaced by capsules where the ray enters beside a face.
    private bool SweepLocal(Vector3 origin, Vector3 direction, float radius, float maxDistance, out float distance)
    {
        distance = 0f;
        Vector3 h = HalfExtents;
        var grown = new AxisAlignedBox(-h - new Vector3(radius), h + new Vector3(radius));
        var ray = new Ray(origin, direction);
        if (!grown.IntersectRay(ray, maxDistance, out float entry))
        {
            return false;
        }
        Vector3 p = ray.GetPoint(entry);
        int below = (p.X < -h.X ? 1 : 0) | (p.Y < -h.Y ? 2 : 0) | (p.Z < -h.Z ? 4 : 0);
        int above = (p.X > h.X ? 1 : 0) | (p.Y > h.Y ? 2 : 0) | (p.Z > h.Z ? 4 : 0);
        int region = below | above;
        // With at most one bit set the entry lies over a face, where the grown box and the rounded
        // box coincide, so entry is exact. More bits mean a square edge or corner that the rounded
        // shape does not fill.
        if ((region & (region - 1)) == 0)
        {
            distance = entry;
            return true;
        }
        float best = float.PositiveInfinity;
        if (region == 7)
        {
            // Three edges meet at this corner, and flipping one bit gives the far end of each:
            // from corner 7 these are 6, 5 and 3.
            Vector3 corner = Corner(above);
            for (int bit = 1; bit <= 4; bit <<= 1)
            {
                if (GeometryMath.RayCapsule(origin, direction, corner, Corner(above ^ bit), radius, maxDistance, out float t) && t < best)
                {
                    best = t;
                }
            }
        }
        else if (GeometryMath.RayCapsule(origin, direction, Corner(below ^ 7), Corner(above), radius, maxDistance, out float t))
        {
            // The two ends differ only on the axis without a bit. Past +X and +Y, above is 3 and
            // below is 0, giving corners 7 and 3, the edge along Z.
            best = t;
        }
        if (float.IsPositiveInfinity(best))
        {
            return false;
        }
        distance = best;
        return true;
    }

    private Vector3 Corner(int maxBits) => new(
        (maxBits & 1) != 0 ? HalfExtents.X : -HalfExtents.X,
        (maxBits & 2) != 0 ? HalfExtents.Y : -HalfExtents.Y,
        (maxBits & 4) != 0 ? HalfExtents.Z : -HalfExtents.Z);

    public bool SpherePenetration(Vector3 center, float radius, out Vector3 direction, out float distance)
    {
        Vector3 local = ToLocal(center);
        Vector3 h = HalfExtents;
        var clamped = Vector3.Clamp(local, -h, h);
        // A centre exactly on the surface takes the inside branch below, since its offset would
        // have no direction.
        if (clamped != local)
        {
            Vector3 offset = local - clamped;
            float length = offset.Length();
            distance = radius - length;
            if (distance <= 0f)
            {
                distance = 0f;
                direction = Vector3.Zero;
                return false;
            }
            direction = Vector3.Normalize(DirectionToWorld(offset / length));
            return true;
        }
        // The centre is inside: leave through the nearest face.
        int axis = 0;
        float least = h.X - MathF.Abs(local.X);
        for (int i = 1; i < 3; i++)
        {
            float gap = h[i] - MathF.Abs(local[i]);
            if (gap < least)
            {
                least = gap;
                axis = i;
            }
        }
        Vector3 normal = Vector3.Zero;
        normal[axis] = local[axis] >= 0f ? 1f : -1f;
        direction = Vector3.Normalize(DirectionToWorld(normal));
        // The centre must first reach the face and then clear it by the radius: with extents of 1,
        // a centre at (0.8, 0, 0) and radius 0.5, that is 0.2 + 0.5 = 0.7 along +X.
        distance = least + radius;
        return true;
    }
}
