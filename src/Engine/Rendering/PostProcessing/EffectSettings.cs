namespace Engine.Rendering.PostProcessing;

/// <summary>
/// The complete effect values a camera's picture is drawn with: what the volumes that reach it blend to.
/// Values are kept in range: saturation and contrast at least 0, the vignette's from 0 to 1.
/// </summary>
public readonly record struct EffectSettings(Color Tint, float Saturation, float Contrast, float VignetteIntensity, float VignetteSmoothness)
{
    /// <summary>The values that leave the picture unchanged; the start of every blend.</summary>
    public static readonly EffectSettings Neutral = new(Color.White, 1f, 1f, 0f, 0.5f);

    /// <summary>True when these values change the picture, so it must go through the effect pass.</summary>
    public bool ChangesPicture => Tint.R != 1f || Tint.G != 1f || Tint.B != 1f || Saturation != 1f || Contrast != 1f || VignetteIntensity > 0f;

    /// <summary>
    /// These values moved towards the ones <paramref name="profile"/> sets by <paramref name="weight"/> (0 keeps them,
    /// 1 takes the profile's); the fields the profile leaves null stay as they are.
    /// </summary>
    public EffectSettings Toward(EffectProfile profile, float weight)
    {
        ArgumentNullException.ThrowIfNull(profile);
        float w = Math.Clamp(weight, 0f, 1f);
        var tint = profile.Tint is { } t ? Color.Lerp(Tint, new Color(t.R, t.G, t.B), w) : Tint;
        return new EffectSettings(
            new Color(Math.Max(tint.R, 0f), Math.Max(tint.G, 0f), Math.Max(tint.B, 0f)),
            Math.Max(Mix(Saturation, profile.Saturation, w), 0f),
            Math.Max(Mix(Contrast, profile.Contrast, w), 0f),
            Math.Clamp(Mix(VignetteIntensity, profile.VignetteIntensity, w), 0f, 1f),
            Math.Clamp(Mix(VignetteSmoothness, profile.VignetteSmoothness, w), 0f, 1f));
    }

    static float Mix(float from, float? to, float weight) => to is { } target ? from + (target - from) * weight : from;
}
