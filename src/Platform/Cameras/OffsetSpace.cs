namespace Platform.Cameras;

/// <summary>The axes a follow offset is measured along.</summary>
public enum OffsetSpace
{
    /// <summary>The world's axes: the camera keeps its direction when the target turns.</summary>
    World,

    /// <summary>The follow target's own axes: the camera swings round with the target.</summary>
    Target,
}
