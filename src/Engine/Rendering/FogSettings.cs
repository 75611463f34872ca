namespace Engine.Rendering;

/// <summary>How fog thickens with distance from the camera; scripts give it by these numbers.</summary>
public enum FogMode
{
    /// <summary>From none at <see cref="FogSettings.Start"/> to full at <see cref="FogSettings.End"/>.</summary>
    Linear = 1,

    /// <summary>Visibility falls as e^(−density × distance).</summary>
    Exponential = 2,

    /// <summary>Visibility falls as e^(−(density × distance)²).</summary>
    ExponentialSquared = 3,
}

/// <summary>Distance fog of a world, applied by the lit and unlit programs alike.</summary>
public sealed class FogSettings
{
    /// <summary>Fog is drawn only when enabled.</summary>
    public bool Enabled { get; set; }

    /// <summary>How the fog thickens: linearly between start and end, or exponentially with the density.</summary>
    public FogMode Mode { get; set; } = FogMode.Linear;

    /// <summary>Colour that distant objects fade to.</summary>
    public Color Color { get; set; } = new(0.5f, 0.5f, 0.5f);

    /// <summary>Distance where linear fog begins.</summary>
    public float Start { get; set; }

    /// <summary>Distance where linear fog is complete.</summary>
    public float End { get; set; } = 300f;

    /// <summary>Density of the exponential modes.</summary>
    public float Density { get; set; } = 0.01f;
}
