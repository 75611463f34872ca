namespace Platform.MeshKits.Painting;

/// <summary>How often a <see cref="ScreenHitInput"/> paints while the pointer is down.</summary>
public enum HitFrequency
{
    /// <summary>Once a frame where the pointer is.</summary>
    EveryFrame,

    /// <summary>Every <see cref="ScreenHitInput.Interval"/> pixels along the pointer's path, so fast strokes leave no gaps.</summary>
    PixelInterval,
}
