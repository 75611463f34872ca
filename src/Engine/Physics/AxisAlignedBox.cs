using System.Numerics;

namespace Engine.Physics;

/// <summary>An axis-aligned box given by its minimum and maximum corners.</summary>
public readonly struct AxisAlignedBox : IEquatable<AxisAlignedBox>
{
    /// <summary>Makes a box from two corners; the corners may come in any order.</summary>
    public AxisAlignedBox(Vector3 a, Vector3 b)
    {
        Min = Vector3.Min(a, b);
        Max = Vector3.Max(a, b);
    }

    /// <summary>The corner with the smallest coordinates.</summary>
    public Vector3 Min { get; }

    /// <summary>The corner with the largest coordinates.</summary>
    public Vector3 Max { get; }

    /// <summary>The centre of the box.</summary>
    public Vector3 Center => (Min + Max) * 0.5f;

    /// <summary>The full size along each axis.</summary>
    public Vector3 Size => Max - Min;

    /// <summary>Half the size along each axis.</summary>
    public Vector3 Extents => (Max - Min) * 0.5f;

    /// <summary>Makes a box from its centre and full size.</summary>
    public static AxisAlignedBox FromCenterSize(Vector3 center, Vector3 size)
    {
        Vector3 half = Vector3.Abs(size) * 0.5f;
        return new AxisAlignedBox(center - half, center + half);
    }

    /// <summary>Whether the point lies inside or on the box.</summary>
    public bool Contains(Vector3 point) =>
        point.X >= Min.X && point.X <= Max.X && point.Y >= Min.Y && point.Y <= Max.Y && point.Z >= Min.Z && point.Z <= Max.Z;

    /// <summary>Whether the other box lies wholly inside or on this one.</summary>
    public bool Contains(in AxisAlignedBox other) =>
        other.Min.X >= Min.X && other.Min.Y >= Min.Y && other.Min.Z >= Min.Z &&
        other.Max.X <= Max.X && other.Max.Y <= Max.Y && other.Max.Z <= Max.Z;

    /// <summary>Whether the two boxes overlap or touch.</summary>
    public bool Intersects(in AxisAlignedBox other) =>
        Min.X <= other.Max.X && Max.X >= other.Min.X &&
        Min.Y <= other.Max.Y && Max.Y >= other.Min.Y &&
        Min.Z <= other.Max.Z && Max.Z >= other.Min.Z;

    /// <summary>The smallest box holding both boxes.</summary>
    public AxisAlignedBox Union(in AxisAlignedBox other) => new(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));

    /// <summary>The smallest box holding this box and the point.</summary>
    public AxisAlignedBox Union(Vector3 point) => new(Vector3.Min(Min, point), Vector3.Max(Max, point));

    /// <summary>The box grown by the margin on every side.</summary>
    public AxisAlignedBox Expanded(float margin) => new(Min - new Vector3(margin), Max + new Vector3(margin));

    /// <summary>The closest point of the box to the given point (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point) => Vector3.Clamp(point, Min, Max);

    /// <summary>Squared distance from the point to the box, 0 inside.</summary>
    public float DistanceSquared(Vector3 point) => Vector3.DistanceSquared(point, ClosestPoint(point));

    /// <summary>Surface area, the cost measure of the bounding-volume tree.</summary>
    public float SurfaceArea
    {
        get
        {
            Vector3 d = Max - Min;
            return 2f * (d.X * d.Y + d.Y * d.Z + d.Z * d.X);
        }
    }

    /// <summary>
    /// Distance along the ray at which it enters the box, 0 when it starts inside; false when it misses
    /// the box within the given length. Touching an edge or face counts as entering.
    /// </summary>
    public bool IntersectRay(in Ray ray, float maxDistance, out float distance)
    {
        Vector3 inverse = new(1f / ray.Direction.X, 1f / ray.Direction.Y, 1f / ray.Direction.Z);
        return IntersectRay(ray.Origin, inverse, maxDistance, out distance);
    }

    /// <summary>Slab test with a precomputed reciprocal direction; an infinite reciprocal marks a parallel axis.</summary>
    internal bool IntersectRay(Vector3 origin, Vector3 inverseDirection, float maxDistance, out float distance)
    {
        float near = 0f;
        float far = maxDistance;
        if (!Slab(origin.X, inverseDirection.X, Min.X, Max.X, ref near, ref far) ||
            !Slab(origin.Y, inverseDirection.Y, Min.Y, Max.Y, ref near, ref far) ||
            !Slab(origin.Z, inverseDirection.Z, Min.Z, Max.Z, ref near, ref far))
        {
            distance = 0f;
            return false;
        }
        distance = near;
        return true;
    }

    private static bool Slab(float origin, float inverse, float min, float max, ref float near, ref float far)
    {
        if (float.IsInfinity(inverse))
        {
            // Parallel to the slab: inside it for the whole ray or never.
            return origin >= min && origin <= max;
        }
        float t1 = (min - origin) * inverse;
        float t2 = (max - origin) * inverse;
        if (t1 > t2)
        {
            (t1, t2) = (t2, t1);
        }
        if (t1 > near)
        {
            near = t1;
        }
        if (t2 < far)
        {
            far = t2;
        }
        return near <= far;
    }

    /// <summary>The axis-aligned box around this box after the given transform.</summary>
    public AxisAlignedBox Transformed(in Matrix4x4 matrix)
    {
        var center = Vector3.Transform(Center, matrix);
        Vector3 e = Extents;
        Vector3 extents = new(
            MathF.Abs(matrix.M11) * e.X + MathF.Abs(matrix.M21) * e.Y + MathF.Abs(matrix.M31) * e.Z,
            MathF.Abs(matrix.M12) * e.X + MathF.Abs(matrix.M22) * e.Y + MathF.Abs(matrix.M32) * e.Z,
            MathF.Abs(matrix.M13) * e.X + MathF.Abs(matrix.M23) * e.Y + MathF.Abs(matrix.M33) * e.Z);
        return new AxisAlignedBox(center - extents, center + extents);
    }

    /// <inheritdoc />
    public bool Equals(AxisAlignedBox other) => Min == other.Min && Max == other.Max;

    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is AxisAlignedBox other && Equals(other);

    /// <inheritdoc />
    public override int GetHashCode() => HashCode.Combine(Min, Max);

    /// <summary>Whether both boxes have the same corners.</summary>
    public static bool operator ==(AxisAlignedBox left, AxisAlignedBox right) => left.Equals(right);

    /// <summary>Whether the boxes differ in a corner.</summary>
    public static bool operator !=(AxisAlignedBox left, AxisAlignedBox right) => !left.Equals(right);

    /// <inheritdoc />
    public override string ToString() => $"AxisAlignedBox(min {Min}, max {Max})";
}
