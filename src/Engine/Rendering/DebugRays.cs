using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Rendering;

/// <summary>
/// Rays drawn for a while to help authors see what code aims at. Every ray is kept until it expires; it is drawn
/// (as a thin line) only while <see cref="Visible"/> is on, which the setting "debug.rays" = "true" turns on.
/// </summary>
public sealed class DebugRays
{
    /// <summary>The width of a drawn ray, in world units.</summary>
    public const float LineWidth = 0.02f;

    static readonly ConditionalWeakTable<World, DebugRays> s_rays = new();

    readonly World _world;
    readonly List<(Vector3 Start, Vector3 End, Color Color, float Until)> _rays = new();

    DebugRays(World world)
    {
        _world = world;
        Visible = string.Equals(world.App.Settings.GetString("debug.rays"), "true", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The rays of <paramref name="world"/>.</summary>
    public static DebugRays Of(World world) => s_rays.GetValue(world, static w => new DebugRays(w));

    /// <summary>Draw the rays (development views); off, they are only recorded.</summary>
    public bool Visible { get; set; }

    /// <summary>The rays that have not expired, start and end points in world space.</summary>
    public int Count
    {
        get
        {
            _rays.RemoveAll(r => r.Until <= _world.Time.Time);
            return _rays.Count;
        }
    }

    /// <summary>Shows the ray from <paramref name="start"/> along <paramref name="direction"/> (its length is the ray's) for <paramref name="seconds"/> of game time.</summary>
    public void Add(Vector3 start, Vector3 direction, Color color, float seconds)
    {
        float until = _world.Time.Time + MathF.Max(0f, seconds);
        _rays.Add((start, start + direction, color, until));
        if (!Visible || !(seconds > 0f))
            return;
        var entity = new Entity("Debug ray");
        var line = entity.Add<LineRenderer>();
        line.Points = [start, start + direction];
        line.Width = LineWidth;
        line.Color = color;
        _world.Scheduler.Delay(seconds, () => EngineObject.Destroy(entity), owner: entity);
    }
}
