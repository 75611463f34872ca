namespace Engine.Rendering.PostProcessing;

/// <summary>
/// Puts the picture of the camera on the same entity through the effects of the volumes that reach it: those
/// on a layer of <see cref="VolumeMask"/> that are global or hold the camera's position, blended from the
/// neutral values up in increasing priority, each by its weight.
/// </summary>
public sealed class CameraEffects : Component
{
    readonly List<EffectVolume> _reaching = new();

    /// <summary>Bit mask of the layers whose volumes count for this camera.</summary>
    public int VolumeMask { get; set; } = -1;

    /// <summary>The camera the effects apply to: the first one on the same entity, or null.</summary>
    public Camera? Camera => Entity.Get<Camera>();

    /// <summary>The blended effect values for the camera's current position; neutral when no volume reaches it.</summary>
    public EffectSettings Evaluate()
    {
        var position = Transform.Position;
        _reaching.Clear();
        foreach (var volume in World.Rendering.EffectVolumes)
            if (volume.Reaches(position, VolumeMask))
                _reaching.Add(volume);
        StableSort.ByKey(_reaching, 0, _reaching.Count, static v => v.Priority);
        var settings = EffectSettings.Neutral;
        foreach (var volume in _reaching)
            settings = settings.Toward(volume.Profile!, volume.Weight);
        _reaching.Clear();
        return settings;
    }
}
