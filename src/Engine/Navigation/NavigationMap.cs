using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Physics.Geometry;

namespace Engine.Navigation;

/// <summary>The walkable surfaces of one world and the nearest-point query over them.</summary>
public sealed class NavigationMap
{
    /// <summary>A mask of every area.</summary>
    public const int AllAreas = ~0;

    static readonly ConditionalWeakTable<World, NavigationMap> s_maps = new();

    readonly List<NavigationSurface> _surfaces = new();

    /// <summary>The map of <paramref name="world"/>, made on first use.</summary>
    public static NavigationMap Of(World world) => s_maps.GetValue(world, static _ => new NavigationMap());

    /// <summary>The enabled surfaces.</summary>
    public IReadOnlyList<NavigationSurface> Surfaces => _surfaces;

    /// <summary>
    /// The walkable point nearest to <paramref name="source"/> no farther than <paramref name="maxDistance"/>, on a
    /// surface whose area is in <paramref name="areaMask"/>; false when there is none.
    /// </summary>
    public bool FindNearestPoint(Vector3 source, float maxDistance, int areaMask, out Vector3 point)
    {
        point = source;
        if (!(maxDistance >= 0f))
            return false;
        float best = maxDistance * maxDistance;
        bool found = false;
        foreach (var surface in _surfaces)
        {
            if ((areaMask & (1 << surface.Area)) == 0)
                continue;
            var corners = surface.WorldTriangles;
            for (int i = 0; i + 2 < corners.Length; i += 3)
            {
                Vector3 candidate = TriangleMath.ClosestPoint(source, corners[i], corners[i + 1], corners[i + 2], out _);
                float distance = Vector3.DistanceSquared(source, candidate);
                if (distance <= best)
                {
                    best = distance;
                    point = candidate;
                    found = true;
                }
            }
        }
        return found;
    }

    internal void Add(NavigationSurface surface)
    {
        if (!_surfaces.Contains(surface))
            _surfaces.Add(surface);
    }

    internal void Remove(NavigationSurface surface) => _surfaces.Remove(surface);
}
