namespace Platform.Timeline;

/// <summary>The asset of a camera shot: the key of the virtual camera's object, or empty for the camera bound to the track.</summary>
public sealed class CameraShotContent : ClipContent
{
    /// <summary>The key the player holds the shot's camera object under; empty uses the track's binding.</summary>
    public SceneReference Camera;

    /// <summary>Seconds the brain blends to the shot's camera over; negative (the default) uses the brain's own blend, 0 cuts.</summary>
    public float Blend = -1f;

    /// <summary>Shots may overlap: the brain blends between their cameras.</summary>
    public override bool CanBlend => true;

    /// <summary>The shot's camera object, when it names one.</summary>
    public override IEnumerable<SceneReference> References => Camera.IsEmpty ? [] : [Camera];
}
