/*
 * Checks nearest-point queries on a navigation map fed by surface components: distance limit, area
 * mask, steep triangles, moved surfaces and disabled ones. Floor builds each surface as an entity
 * in the test's world, and the map is fetched from that same world.
 */
using System.Numerics;
using Engine.Navigation;
using Engine.Rendering;

namespace Engine.Tests.Navigation;

public sealed class NavigationMapTest : IDisposable
{
    readonly World _world = new();

    public void Dispose() => _world.Dispose();

    // A 10 × 10 floor square at height y centred on (x, z), and a wall standing on it.
    NavigationSurface Floor(float x, float z, float y = 0f, int area = 0)
    {
        var mesh = new Mesh("Floor");
        // The first four points are the floor; the last three form an upright triangle in the
        // plane x = 0, reaching up to y = 5.
        mesh.SetPositions([new(-5, 0, -5), new(-5, 0, 5), new(5, 0, 5), new(5, 0, -5), new(0, 0, 0), new(0, 5, 0), new(0, 5, 1)]);
        mesh.SetIndices(0, [0, 1, 2, 0, 2, 3, 4, 5, 6]);
        var entity = new Entity("Floor");
        entity.Transform.Position = new Vector3(x, y, z);
        var surface = entity.Add<NavigationSurface>();
        surface.Mesh = mesh;
        surface.Area = area;
        return surface;
    }

    [Fact]
    public void TheNearestWalkablePointWithinTheDistanceInTheMaskIsFound()
    {
        Floor(0, 0);
        Floor(30, 0, area: 3);
        var map = NavigationMap.Of(_world);

        Assert.True(map.FindNearestPoint(new Vector3(1, 2, 1), 3f, NavigationMap.AllAreas, out var above));
        Assert.Equal(new Vector3(1, 0, 1), above);
        // Off the floor's edge, the edge; the steep wall triangle is not walkable.
        Assert.True(map.FindNearestPoint(new Vector3(7, 0, 0), 3f, 1, out var edge));
        Assert.Equal(new Vector3(5, 0, 0), edge);
        // The wall is only 0.2 away here, while the floor is 3 below, exactly at the limit, so the
        // limit is inclusive.
        Assert.True(map.FindNearestPoint(new Vector3(0.2f, 3, 0.5f), 3f, 1, out var notWall));
        Assert.Equal(0f, notWall.Y);
        // Too far, or in an area outside the mask: none, and the source comes back.
        Assert.False(map.FindNearestPoint(new Vector3(20, 0, 0), 3f, NavigationMap.AllAreas, out var none));
        Assert.Equal(new Vector3(20, 0, 0), none);
        Assert.False(map.FindNearestPoint(new Vector3(30, 1, 0), 3f, 1, out _));
        // An area is a bit number in the mask: area 3 answers to 1 << 3, area 0 to 1.
        Assert.True(map.FindNearestPoint(new Vector3(30, 1, 0), 3f, 1 << 3, out var other));
        Assert.Equal(new Vector3(30, 0, 0), other);
    }

    [Fact]
    public void SurfacesFollowTheirPoseAndLeaveWhenDisabled()
    {
        var floor = Floor(0, 0);
        var map = NavigationMap.Of(_world);
        // Moved after the map was fetched, so queries must use the current pose.
        floor.Transform.Position = new Vector3(0, 4, 0);
        Assert.True(map.FindNearestPoint(new Vector3(0, 5, 0), 2f, NavigationMap.AllAreas, out var raised));
        Assert.Equal(4f, raised.Y, 5);
        floor.Enabled = false;
        Assert.False(map.FindNearestPoint(new Vector3(0, 5, 0), 2f, NavigationMap.AllAreas, out _));
        // A 32-bit mask has bits 0 to 31, so 32 is the first area refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => floor.Area = 32);
    }
}
