using System.Numerics;

namespace Platform.Timeline;

/// <summary>The asset of a movement clip: points in the bound object's parent space, passed at even shares of the clip, lifted by an arc.</summary>
public sealed class PathClipContent : ClipContent
{
    /// <summary>The points of the path, in order; one point holds the object still.</summary>
    public List<Vector3> Points = new();

    /// <summary>How far above the straight path the middle of the clip lifts the object, for a thrown or flying item.</summary>
    public float Height;

    /// <summary>The position at <paramref name="share"/> of the clip (0 to 1, clamped).</summary>
    public Vector3 PositionAt(float share)
    {
        share = Math.Clamp(share, 0f, 1f);
        if (Points.Count == 1)
            return Points[0] + new Vector3(0, Lift(share), 0);
        float along = share * (Points.Count - 1);
        int segment = Math.Min((int)along, Points.Count - 2);
        var point = Vector3.Lerp(Points[segment], Points[segment + 1], along - segment);
        return point + new Vector3(0, Lift(share), 0);
    }

    float Lift(float share) => 4f * Height * share * (1f - share);
}
