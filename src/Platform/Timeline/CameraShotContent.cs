namespace Platform.Timeline;

/// <summary>The asset of a camera shot: the key of the virtual camera's object, or empty for the camera bound to the track.</summary>
public sealed class CameraShotContent : ClipContent
{
    /// <summary>The key the player holds the shot's camera object under; empty uses the track's binding.</summary>
    public SceneReference Camera;

    public override bool CanBlend => true;

    public override IEnumerable<SceneReference> References => Camera.IsEmpty ? [] : [Camera];
}
