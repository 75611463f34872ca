/*
 * Computes how far the camera must move so that obstacles neither hide its aim target nor come
 * within its radius, and rates whether the target is hidden or out of view. PreserveLineOfSight
 * first pulls the camera in front of the blocking obstacle, then, unless the strategy is to pull
 * forward only, PushCameraBack walks it along surfaces to regain distance. RespectCameraRadius is
 * a separate correction that moves a given position clear of nearby colliders. Both return offsets
 * from the position they were given, not new positions. The passes share the hit and collider
 * buffers, which each query overwrites, so their contents hold only within one call.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Platform.Cameras;

namespace Base.Managers;

// The geometry of the correction: pulling in front of obstacles, walking along them, keeping the radius, and
// the visibility tests of the shot rating.
public sealed partial class CameraObstacleCollider
{
    /// <summary>
    /// Transparent layers do not block the view, so the sight tests leave them out;
    /// RespectCameraRadius uses the full m_CollideAgainst, so the camera still keeps its radius
    /// from them.
    /// </summary>
    int LineOfSightMask => m_CollideAgainst & ~m_TransparentLayers;

    /// <summary>
    /// Returns the offset that restores the view of the aim point, or zero without an aim target or
    /// when no layer is left to test.
    /// </summary>
    Vector3 PreserveLineOfSight(in CameraState state)
    {
        if (!state.HasAimTarget || m_CollideAgainst == 0 || m_CollideAgainst == m_TransparentLayers)
            return Vector3.Zero;
        Vector3 cameraPosition = state.Position;
        Vector3 target = state.AimPoint;
        int mask = LineOfSightMask;
        Vector3 position = cameraPosition + PullCameraForward(cameraPosition, target, mask, out RayHit obstacle, out bool hitObstacle);
        if (hitObstacle && m_Strategy != ResolutionStrategy.PullCameraForward)
        {
            // The push runs from the target through the original camera position; its length is
            // the distance the walk tries to regain, and the height plane also passes through that
            // original position, not the pulled one.
            Vector3 push = cameraPosition - target;
            var startPlane = new HeightPlane(state.Up, cameraPosition);
            position = PushCameraBack(position, push, obstacle, target, startPlane, push.Length(), m_MaximumEffort, mask);
        }
        return position - cameraPosition;
    }

    // Puts the camera 0.01 in front of the obstacle nearest to the target.
    Vector3 PullCameraForward(Vector3 cameraPosition, Vector3 target, int mask, out RayHit hit, out bool hitObstacle)
    {
        hit = default;
        hitObstacle = false;
        Vector3 away = cameraPosition - target;
        float distance = away.Length();
        // With camera and target at the same point there is no direction to divide out, so nothing
        // moves.
        if (distance <= Epsilon)
            return Vector3.Zero;
        away /= distance;

        // A camera already nearer than the minimum is moved outward to it, with no obstacle
        // reported: at distance 0.05 and minimum 0.1 the offset is 0.05 away from the target.
        float minimum = MathF.Max(m_MinimumDistanceFromTarget, Epsilon);
        if (distance < minimum + Epsilon)
            return away * (minimum - distance);

        // A distance limit shortens the tested stretch from the target's side: with the camera at
        // 10 and a limit of 3, only obstacles between 7 and 10 are seen.
        float length = distance - minimum;
        if (m_DistanceLimit > Epsilon)
            length = MathF.Min(m_DistanceLimit, length);
        // The ray starts near the target and runs outward, so its first hit is the obstacle
        // nearest the target. With the camera at 10, a minimum of 0.1 and a hit at 4, the camera
        // lands at 0.1 + 3.99 = 4.09, an offset of -5.91 along the ray.
        var ray = new Ray(cameraPosition - away * length, away);
        if (!RaycastIgnoreTag(ray, out hit, length + PrecisionSlush, mask))
            return Vector3.Zero;
        hitObstacle = true;
        return ray.GetPoint(MathF.Max(0f, hit.Distance - PrecisionSlush)) - cameraPosition;
    }

    /// <summary>
    /// One step walks along the obstacle, then straight away from the target; a new hit in either
    /// part starts another step from there. Each recursion lowers iterations and stops at 1, which
    /// bounds the work. A step that finds no direction or has no distance to regain returns its
    /// start.
    /// </summary>
    Vector3 PushCameraBack(Vector3 start, Vector3 push, in RayHit obstacle, Vector3 target, in HeightPlane startPlane,
        float targetDistance, int iterations, int mask)
    {
        if (!TryGetWalkingDirection(start, push, obstacle, mask, out Vector3 walk))
            return start;

        var ray = new Ray(start, walk);
        float distance = GetPushBackDistance(ray, startPlane, targetDistance, target);
        if (distance <= Epsilon)
            return start;
        // The walk ends just past the obstacle's bounding box, since going further along this
        // surface would not help to get round it.
        if (obstacle.Collider is { } obstacleCollider)
            distance = MathF.Min(distance, ClampRayToBounds(ray, distance, obstacleCollider.WorldBounds) + PrecisionSlush);

        if (RaycastIgnoreTag(ray, out RayHit hit, distance, mask))
        {
            // Stops short of the second surface so the next ray does not start on it; the walk
            // direction then becomes the push along that surface.
            Vector3 stop = ray.GetPoint(hit.Distance - PrecisionSlush);
            return iterations > 1
                ? PushCameraBack(stop, walk, hit, target, startPlane, targetDistance, iterations - 1, mask)
                : stop;
        }

        Vector3 position = ray.GetPoint(distance);
        Vector3 fromTarget = position - target;
        float fromTargetLength = fromTarget.Length();
        // From there the target must still be visible, or this step is undone.
        if (fromTargetLength < Epsilon ||
            RaycastIgnoreTag(new Ray(target, fromTarget / fromTargetLength), out _, fromTargetLength - PrecisionSlush, mask))
            return start;

        // The target is visible from here, so the rest of the lost distance is regained straight
        // along the line of sight.
        ray = new Ray(position, fromTarget / fromTargetLength);
        distance = GetPushBackDistance(ray, startPlane, targetDistance, target);
        if (distance <= Epsilon)
            return position;
        if (!RaycastIgnoreTag(ray, out hit, distance, mask))
            return ray.GetPoint(distance);
        position = ray.GetPoint(hit.Distance - PrecisionSlush);
        return iterations > 1
            ? PushCameraBack(position, fromTarget, hit, target, startPlane, targetDistance, iterations - 1, mask)
            : position;
    }

    // Along the wall, or along the edge where the wall meets a second surface at a corner.
    bool TryGetWalkingDirection(Vector3 position, Vector3 push, in RayHit obstacle, int mask, out Vector3 direction)
    {
        direction = Vector3.Zero;
        Vector3 wall = obstacle.Normal;
        Vector3 corner = wall;
        Vector3 probeDirection = push.LengthSquared() > 0f ? Vector3.Normalize(push) : Vector3.Zero;
        int hits = World.Physics.SphereCastAll(position, CornerProbeRadius, probeDirection, m_CornerBuffer, 0f, mask);
        // The sphere normally touches the obstacle itself, so a corner needs at least two hits.
        if (hits > 1)
        {
            for (int i = 0; i < hits; i++)
            {
                Collider? collider = m_CornerBuffer[i].Collider;
                if (collider is not { IsAlive: true } || IsIgnored(collider) ||
                    collider is not (BoxCollider or SphereCollider or CapsuleCollider))
                    continue;
                Vector3 toSurface = collider.ClosestPoint(position) - position;
                float length = toSurface.Length();
                // A position on the surface gives no usable direction for the ray that reads the
                // normal.
                if (length <= 0.00001f)
                    continue;
                if (collider.Raycast(new Ray(position, toSurface / length), out RayHit cornerHit, CornerProbeRadius))
                {
                    if (!AlmostZero(cornerHit.Normal - wall))
                        corner = cornerHit.Normal;
                    // The first collider the ray hits ends the search, even when its normal equals
                    // the wall's and corner stays unchanged.
                    break;
                }
            }
        }

        // The cross product of two surface normals runs along their shared edge: (0,0,-1) and
        // (-1,0,0) give the vertical (0,1,0). Parallel normals give zero, which means a plain
        // wall, and the push is then flattened onto it.
        var walk = Vector3.Cross(wall, corner);
        if (AlmostZero(walk))
        {
            walk = wall.LengthSquared() < float.Epsilon ? push : ProjectOntoPlane(push, wall);
        }
        else
        {
            // The edge has two directions; the one that agrees with the push is taken. An edge
            // square to the push gains nothing, so the walk is refused.
            float along = Vector3.Dot(walk, push);
            if (MathF.Abs(along) < Epsilon)
                return false;
            if (along < 0f)
                walk = -walk;
        }
        if (AlmostZero(walk))
            return false;
        float walkLength = walk.Length();
        direction = walkLength > 0.00001f ? walk / walkLength : Vector3.Zero;
        return true;
    }

    /// <summary>
    /// Returns how far to travel along the ray, whose direction must be of unit length: the
    /// distance still missing to targetDistance, capped for the height strategy where the ray meets
    /// the start plane. With 10 wanted, an origin 4 from the target and the plane 3 ahead, the
    /// result is 3.
    /// </summary>
    internal float GetPushBackDistance(in Ray ray, in HeightPlane startPlane, float targetDistance, Vector3 target)
    {
        float distance = targetDistance - Vector3.Distance(ray.Origin, target);
        if (distance < Epsilon)
            return 0f;
        if (m_Strategy == ResolutionStrategy.PreserveCameraDistance)
            return distance;

        // A plane that is parallel or behind gives 0, so the ray is not followed at all.
        distance = MathF.Min(distance, startPlane.DistanceAhead(ray));
        if (distance < Epsilon)
            return 0f;
        // Walking almost parallel to the height plane takes shorter steps.
        float off = MathF.Abs(AngleDegrees(startPlane.Normal, ray.Direction) - 90f);
        if (off < AngleThreshold)
            distance *= MathF.Min(off / AngleThreshold, 1f);
        return distance;
    }

    // The distance shortened to where the ray leaves the box's slab, axis by axis in the order y, x, z.
    static float ClampRayToBounds(in Ray ray, float distance, AxisAlignedBox bounds)
    {
        distance = ClampAxis(ray.Origin.Y, ray.Direction.Y, bounds.Min.Y, bounds.Max.Y, distance);
        distance = ClampAxis(ray.Origin.X, ray.Direction.X, bounds.Min.X, bounds.Max.X, distance);
        return ClampAxis(ray.Origin.Z, ray.Direction.Z, bounds.Min.Z, bounds.Max.Z, distance);

        static float ClampAxis(float origin, float direction, float min, float max, float distance)
        {
            if (direction == 0f)
                return distance;
            // Distance to the face the ray is heading for: from 1 with direction 0.5 and max 3 it
            // is 4. A face already behind leaves the distance unchanged.
            float ahead = ((direction > 0f ? max : min) - origin) / direction;
            return ahead > Epsilon ? MathF.Min(distance, ahead) : distance;
        }
    }

    /// <summary>
    /// Returns the offset that keeps m_CameraRadius clear of colliders and the camera at its
    /// minimum distance from the target. Without an aim target, distance stays 0 and only the
    /// overlap push applies.
    /// </summary>
    Vector3 RespectCameraRadius(Vector3 cameraPosition, in CameraState state)
    {
        Vector3 result = Vector3.Zero;
        if (m_CameraRadius < Epsilon || m_CollideAgainst == 0)
            return result;

        Vector3 away = state.HasAimTarget ? cameraPosition - state.AimPoint : Vector3.Zero;
        float distance = away.Length();
        if (distance > Epsilon)
            away /= distance;

        int obstacles = World.Physics.OverlapSphere(cameraPosition, m_CameraRadius, mColliderBuffer, m_CollideAgainst);
        if (obstacles == 0 && m_TransparentLayers != 0 && distance > m_MinimumDistanceFromTarget + Epsilon)
        {
            // A camera inside a see-through collider overlaps nothing: find that collider along the line of sight.
            float length = distance - m_MinimumDistanceFromTarget;
            var ray = new Ray(state.AimPoint + away * m_MinimumDistanceFromTarget, away);
            if (RaycastIgnoreTag(ray, out RayHit hit, length, m_CollideAgainst) && hit.Collider is { } inside &&
                !inside.Raycast(new Ray(cameraPosition, -away), out _, length))
                mColliderBuffer[obstacles++] = inside;
        }

        if ((distance == 0f && obstacles > 0) || distance > m_MinimumDistanceFromTarget)
        {
            var probe = EnsureProbe();
            // Only when it changes: setting a collider's shape re-files it in the broad phase.
            if (probe is not null && probe.Radius != m_CameraRadius)
                probe.Radius = m_CameraRadius;
            Vector3 position = cameraPosition;
            // Each collider is tested against the position already moved by the ones before it, so
            // the order in the buffer can affect the result.
            for (int i = 0; i < obstacles; i++)
            {
                Collider collider = mColliderBuffer[i];
                if (IsIgnored(collider))
                    continue;
                if (distance > m_MinimumDistanceFromTarget)
                {
                    away = position - state.AimPoint;
                    float length = away.Length();
                    if (length > Epsilon)
                    {
                        away /= length;
                        // The ray reaches one radius beyond the camera, so a surface just behind
                        // it also pulls it forward.
                        if (collider.Raycast(new Ray(state.AimPoint, away), out RayHit hit, length + m_CameraRadius))
                            position = hit.Point - away * PrecisionSlush;
                    }
                }
                bool overlaps = probe is not null
                    ? PhysicsWorld.SpherePenetration(probe, position, Quaternion.Identity, collider,
                        collider.Transform.Position, collider.Transform.Rotation, out Vector3 push, out float depth)
                    : PhysicsWorld.SpherePenetration(position, m_CameraRadius, collider,
                        collider.Transform.Position, collider.Transform.Rotation, out push, out depth);
                if (overlaps)
                    position += push * depth;
            }
            result = position - cameraPosition;
        }

        if (distance > Epsilon)
        {
            // The pushes may have driven the camera into the target. With minimum 0.1 and radius
            // 0.4 it is put back 0.41 from the aim point, along the direction last used.
            float minimum = MathF.Max(m_MinimumDistanceFromTarget, m_CameraRadius) + PrecisionSlush;
            if (Vector3.Distance(cameraPosition + result, state.AimPoint) < minimum)
                result = state.AimPoint - cameraPosition + away * minimum;
        }
        // Drops the references so the buffer does not keep colliders reachable between calls.
        Array.Clear(mColliderBuffer);
        return result;
    }

    /// <summary>
    /// A target closer than the minimum counts as obstructed. The ray stops that minimum short of
    /// the aim point, so surfaces right around the target do not count.
    /// </summary>
    bool IsTargetObstructed(in CameraState state)
    {
        if (!state.HasAimTarget)
            return false;
        Vector3 toTarget = state.AimPoint - state.Position;
        float distance = toTarget.Length();
        if (distance < MathF.Max(m_MinimumDistanceFromTarget, Epsilon))
            return true;
        return RaycastIgnoreTag(new Ray(state.Position, toTarget / distance), out _,
            distance - m_MinimumDistanceFromTarget, LineOfSightMask);
    }

    static bool IsTargetOffscreen(in CameraState state)
    {
        if (!state.HasAimTarget)
            return false;
        // Brings the target into camera space, where Z points forward, X sideways and Y up.
        var local = Vector3.Transform(state.AimPoint - state.Position, Quaternion.Inverse(state.Rotation));
        var lens = state.Lens;
        if (lens.Orthographic)
            return MathF.Abs(local.Y) > lens.OrthographicSize || MathF.Abs(local.X) > lens.OrthographicSize * lens.Aspect;

        float halfVertical = lens.FieldOfView / 2f;
        if (AngleDegrees(ProjectOntoPlane(local, Vector3.UnitX), Vector3.UnitZ) > halfVertical)
            return true;
        // The field of view is vertical, so the horizontal half angle comes from the aspect: 60
        // degrees at 16:9 gives 30 vertically and about 45.7 horizontally.
        float halfHorizontal = MathF.Atan(MathF.Tan(halfVertical * (MathF.PI / 180f)) * lens.Aspect) * (180f / MathF.PI);
        return AngleDegrees(ProjectOntoPlane(local, Vector3.AxisY), Vector3.UnitZ) > halfHorizontal;
    }

    /// <summary>
    /// The normal must be of unit length, as nothing here divides by its length.
    /// </summary>
    static Vector3 ProjectOntoPlane(Vector3 v, Vector3 normal) => v - normal * Vector3.Dot(v, normal);

    static float AngleDegrees(Vector3 a, Vector3 b)
    {
        float lengths = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (lengths < 1e-15f)
            return 0f;
        // Rounding can carry the cosine slightly past 1, where Acos would return NaN; the clamp
        // prevents that.
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / lengths, -1f, 1f)) * (180f / MathF.PI);
    }

    /// <summary>The plane through the camera's starting position, normal to its up direction.</summary>
    internal readonly record struct HeightPlane(Vector3 Normal, Vector3 Point)
    {
        /// <summary>How far ahead the ray meets the plane; 0 when it does not meet it ahead.</summary>
        public float DistanceAhead(in Ray ray)
        {
            float along = Vector3.Dot(ray.Direction, Normal);
            if (MathF.Abs(along) < float.Epsilon)
                return 0f;
            // Height still to cover divided by height gained per unit of travel: 6 below the plane
            // and rising 0.6 per unit gives 10.
            float distance = Vector3.Dot(Point - ray.Origin, Normal) / along;
            return distance > 0f ? distance : 0f;
        }
    }
}
