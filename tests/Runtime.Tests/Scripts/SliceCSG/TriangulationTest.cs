using System.Numerics;
using Runtime.Tests.Base.Managers;

namespace Runtime.Tests.Scripts.SliceCSG;

/// <summary>Ear clipping of outlines: which corners count as reflex by the compare axis, and which ears the containment test lets through.</summary>
[Collection(RuntimeStateCollection.Name)]
public sealed class TriangulationTest
{
    // Outlines in the x–z plane, listed the way the turn test takes as clockwise: corners of a convex outline turn by 0 or less.
    internal static readonly Vector3[] Square = [new(0, 0, 0), new(1, 0, 0), new(1, 0, 1), new(0, 0, 1)];
    static readonly Vector3[] LShape = [new(0, 0, 0), new(2, 0, 0), new(2, 0, 1), new(1, 0, 1), new(1, 0, 2), new(0, 0, 2)];
    const int LReflex = 3;

    static int[] Cut(Vector3[] points, CompareAxle axis)
    {
        var triangulation = new Triangulation(points);
        triangulation.SetCompareAxle(axis);
        return triangulation.GetTriangles();
    }

    // The area the triangles cover, seen from above.
    static double Area(Vector3[] points, int[] triangles)
    {
        double area = 0;
        for (int t = 0; t < triangles.Length; t += 3)
        {
            var a = points[triangles[t]];
            var b = points[triangles[t + 1]];
            var c = points[triangles[t + 2]];
            area += Math.Abs((b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X)) / 2;
        }
        return area;
    }

    public static TheoryData<string, Vector3[], int, double> Outlines => new()
    {
        { "a square", Square, 2, 1 },
        { "an L", LShape, 4, 3 },
        { "a square with a point along a side", [new(0, 0, 0), new(0.5f, 0, 0), new(1, 0, 0), new(1, 0, 1), new(0, 0, 1)], 3, 1 },
        { "a square with a point repeated", [new(0, 0, 0), new(1, 0, 0), new(1, 0, 0), new(1, 0, 1), new(0, 0, 1)], 3, 1 },
        { "a triangle", [new(0, 0, 0), new(1, 0, 0), new(0, 0, 1)], 1, 0.5 },
    };

    [Theory]
    [MemberData(nameof(Outlines))]
    public void OutlinesInTheGroundPlaneAreCoveredByTheirTriangles(string what, Vector3[] points, int triangles, double area)
    {
        var result = Cut(points, CompareAxle.Y);

        Assert.True(triangles * 3 == result.Length, $"{what}: {result.Length / 3} triangles");
        Assert.True(Math.Abs(Area(points, result) - area) < 1e-6, $"{what}: the triangles cover {Area(points, result)}");
    }

    [Fact]
    public void TheLsReflexCornerIsNeverClippedAsAnEar()
    {
        var triangulation = new Triangulation(LShape);
        var first = triangulation.ClipStep()!;
        Assert.Equal([LReflex], first.concaveVertexs.Select(n => n.id));
        // Step by step, while the corner is reflex it is no ear; every triangle lies inside the L.
        for (var step = first; step is not null; step = triangulation.ClipStep())
            if (step.concaveVertexs.Any(n => n.id == LReflex))
                Assert.DoesNotContain(step.polygonEars, n => n.id == LReflex);
        var triangles = triangulation._vertexsSequence;
        Assert.Equal(4, triangles.Count / 3);
        for (int t = 0; t < triangles.Count; t += 3)
        {
            var centre = (LShape[triangles[t]] + LShape[triangles[t + 1]] + LShape[triangles[t + 2]]) / 3;
            Assert.False(centre.X > 1 && centre.Z > 1, $"a triangle around {centre} lies outside the L");
        }
    }

    [Theory]
    [InlineData(CompareAxle.X)]
    [InlineData(CompareAxle.Z)]
    public void AboutAnAxisInTheGroundPlaneEveryCornerIsConvexAndOnlyContainmentDecides(CompareAxle axis)
    {
        var triangulation = new Triangulation(LShape);
        triangulation.SetCompareAxle(axis);
        var first = triangulation.ClipStep()!;

        Assert.Empty(first.concaveVertexs);
        Assert.Equal(LShape.Length, first.raisedVertexs.Count);
        // Corner 0's ear would hold the reflex corner on its side; corner 1's holds nothing.
        Assert.DoesNotContain(first.polygonEars, n => n.id == 0);
        Assert.Equal(1, first.polygonEars[0].id);
        Assert.Equal(2, Cut(Square, axis).Length / 3);
    }

    [Fact]
    public void AnUprightOutlineGivesATriangleOnlyWithThreePoints()
    {
        // In the x–y plane every point counts as inside every ear seen from above.
        Vector3[] square = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)];
        Assert.Empty(Cut(square, CompareAxle.Y));
        Assert.Equal([2, 0, 1], Cut(square[..3], CompareAxle.Y));
    }

    [Fact]
    public void FewerThanThreePointsGiveNothing()
    {
        Assert.Empty(Cut([], CompareAxle.Y));
        Assert.Empty(Cut(Square[..2], CompareAxle.Y));
    }

    [Fact]
    public void ASelfCrossingOutlineEndsWithTheTrianglesFound()
    {
        // A bow tie: its corners cross over in the middle.
        Vector3[] bow = [new(0, 0, 0), new(1, 0, 1), new(1, 0, 0), new(0, 0, 1)];
        var result = Cut(bow, CompareAxle.Y);
        Assert.True(result.Length <= 6 && result.Length % 3 == 0);
        Assert.All(result, i => Assert.InRange(i, 0, 3));
    }
}
