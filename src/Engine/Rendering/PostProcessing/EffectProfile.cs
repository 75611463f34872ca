namespace Engine.Rendering.PostProcessing;

/// <summary>
/// The effect values a volume asks for. A field left null is not this profile's concern: the volumes below it
/// (or the neutral value) decide it. Profiles are plain data, so content can hold them as data assets, and
/// volumes that name the same profile share it.
/// </summary>
public sealed class EffectProfile
{
    /// <summary>Multiplies every pixel; white leaves the picture as it is. Alpha is ignored.</summary>
    public Color? Tint;

    /// <summary>0 turns the picture grey, 1 leaves it, above 1 makes colours stronger.</summary>
    public float? Saturation;

    /// <summary>Spreads colours away from mid grey (above 1) or towards it (below 1); 1 leaves them.</summary>
    public float? Contrast;

    /// <summary>How much the corners darken, from 0 (not at all) to 1 (to black).</summary>
    public float? VignetteIntensity;

    /// <summary>The part of the way from the corners to the centre over which the darkening fades in, from 0 to 1.</summary>
    public float? VignetteSmoothness;
}
