using System.Numerics;

namespace Engine.Rendering.PostProcessing;

/// <summary>
/// Where a profile's effects apply: everywhere when global, else while a camera stands inside the box of
/// <see cref="Size"/> around the entity (turned and scaled with it). Cameras whose <see cref="CameraEffects"/>
/// mask holds the entity's layer blend the volumes that reach them by <see cref="Priority"/> and <see cref="Weight"/>.
/// </summary>
public sealed class EffectVolume : Component
{
    float _weight = 1f;
    float _priority;
    Vector3 _size = Vector3.One;

    /// <summary>The effect values; a volume without a profile changes nothing.</summary>
    public EffectProfile? Profile { get; set; }

    /// <summary>Applies wherever the camera is, not only inside the box.</summary>
    public bool IsGlobal { get; set; }

    /// <summary>How far the profile's values replace the ones below it, from 0 (not at all) to 1 (fully).</summary>
    public float Weight
    {
        get => _weight;
        set => _weight = value is >= 0f and <= 1f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, $"weight of effect volume '{Name}' must lie between 0 and 1");
    }

    /// <summary>Volumes blend in increasing priority, so a higher one is applied over a lower one; ties keep enable order.</summary>
    public float Priority
    {
        get => _priority;
        set => _priority = float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, $"priority of effect volume '{Name}' must be a finite number");
    }

    /// <summary>Full size of the box along the entity's local axes, before its scale; unused by a global volume.</summary>
    public Vector3 Size
    {
        get => _size;
        set => _size = value.X >= 0f && value.Y >= 0f && value.Z >= 0f && float.IsFinite(value.X + value.Y + value.Z)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, $"size of effect volume '{Name}' must be zero or positive on every axis");
    }

    /// <summary>True when <paramref name="point"/> (world space) lies inside the box, edges included.</summary>
    public bool Contains(Vector3 point)
    {
        var local = Vector3.Abs(Transform.PointToLocal(point));
        var half = _size * 0.5f;
        return local.X <= half.X && local.Y <= half.Y && local.Z <= half.Z;
    }

    /// <summary>True when this volume counts for a camera at <paramref name="position"/> that takes the layers of <paramref name="layerMask"/>.</summary>
    public bool Reaches(Vector3 position, int layerMask) =>
        Profile is not null && _weight > 0f && (layerMask & (1 << Entity.Layer)) != 0 && (IsGlobal || Contains(position));

    /// <summary>Joins the world's effect volumes, so its effects apply.</summary>
    protected internal override void OnEnable() => World.Rendering.Add(this);

    /// <summary>Leaves the world's effect volumes.</summary>
    protected internal override void OnDisable() => World.Rendering.Remove(this);
}
