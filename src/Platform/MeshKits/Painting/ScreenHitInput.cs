using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace Platform.MeshKits.Painting;

/// <summary>
/// Turns the pointer into strokes: while it is down, rays from <see cref="Camera"/> through it find paintable models,
/// and every enabled brush on this object paints where they touch. With <see cref="HitFrequency.PixelInterval"/> the
/// samples between two frames' pointer positions are filled in every <see cref="Interval"/> pixels.
/// </summary>
[ScriptVisible]
public sealed class ScreenHitInput : Behaviour
{
    readonly List<PaintBrush> _brushes = new();
    Vector2? _last;

    /// <summary>The camera the rays start from; null paints nothing.</summary>
    public Camera? Camera { get; set; }

    /// <summary>How often strokes paint (default every <see cref="Interval"/> pixels).</summary>
    public HitFrequency Frequency { get; set; } = HitFrequency.PixelInterval;

    /// <summary>Pixels between samples along the path (at least 0.5; default 1).</summary>
    public float Interval
    {
        get => field;
        set => field = value >= 0.5f && float.IsFinite(value)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(Interval), value, $"hit interval of '{Entity.Name}' must be at least half a pixel");
    } = 1f;

    /// <summary>The layers of the models that can be painted (default all).</summary>
    public int LayerMask { get; set; } = PhysicsWorld.AllLayers;

    /// <summary>How many samples touched a paintable model since the object was made.</summary>
    public int HitCount { get; private set; }

    /// <summary>Paints one sample at a screen point (origin bottom left); true when it touched a paintable model.</summary>
    public bool PaintAt(Vector2 screenPoint)
    {
        if (Camera is not { IsAlive: true } camera)
            return false;
        var ray = camera.ScreenPointToRay(screenPoint);
        if (!World.Physics.Raycast(ray, out RayHit hit, camera.FarClip, LayerMask) || hit.Entity is not { } target)
            return false;
        if (target.Get<Paintable>() is not { Enabled: true } || target.Get<PaintableTexture>() is not { } texture)
            return false;
        _brushes.Clear();
        Entity.GetAll(_brushes);
        foreach (var brush in _brushes)
            if (brush.Enabled)
                brush.PaintAt(texture, hit.Point, hit.Normal);
        HitCount++;
        return true;
    }

    /// <summary>Paints where rays through the pointer hit, filling in samples along its path when asked to.</summary>
    protected override void OnFrame()
    {
        var input = Entity.Get<PaintInput>();
        if (input is null)
            return;
        input.Read();
        if (!input.IsDown)
        {
            _last = null;
            return;
        }
        Vector2 now = input.Position;
        if (Frequency == HitFrequency.EveryFrame || _last is not { } last)
        {
            PaintAt(now);
            _last = now;
            return;
        }
        float distance = Vector2.Distance(last, now);
        if (distance < Interval)
            return;
        int steps = (int)(distance / Interval);
        for (int i = 1; i <= steps; i++)
            PaintAt(Vector2.Lerp(last, now, i * Interval / distance));
        _last = Vector2.Lerp(last, now, steps * Interval / distance);
    }

    /// <summary>Forgets the last pointer position, so a new stroke does not join the old one.</summary>
    protected override void OnDisable() => _last = null;
}
