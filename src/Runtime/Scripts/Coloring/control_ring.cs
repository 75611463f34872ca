using System.Numerics;
using Engine;
using Platform.UI;

/// <summary>A ring in the UI that shows how close a fold is: its colour goes from red to green and it grows with the progress.</summary>
[ScriptVisible]
public sealed class control_ring : Behaviour
{
    /// <summary>The ring image.</summary>
    [ScriptHidden]
    public UIImage? ring;

    /// <summary>The colour at no progress.</summary>
    public Color colorStart = new(1f, 0f, 0f, 1f);

    /// <summary>The colour at full progress.</summary>
    public Color colorEnd = new(0f, 1f, 0f, 1f);

    /// <summary>The ring's scale when it was set up.</summary>
    public Vector2 start_scale = Vector2.One;

    /// <summary>−1 makes the ring white; otherwise its colour goes from start to end by <paramref name="t"/> (clamped to 0..1).</summary>
    public void change_color(float t)
    {
        if (ring is null)
            return;
        ring.Tint = t == -1f ? Color.White : Color.Lerp(colorStart, colorEnd, Math.Clamp(t, 0f, 1f));
    }

    /// <summary>−1 gives the start scale; otherwise the start scale × (0.8 + 0.2 × <paramref name="t"/> clamped to 0..1).</summary>
    public void change_size(float t)
    {
        if (ring is null)
            return;
        ring.Scale = t == -1f ? start_scale : start_scale * (0.8f + 0.2f * Math.Clamp(t, 0f, 1f));
    }

    /// <summary>Does nothing.</summary>
    public void des_ring()
    {
    }

    protected override void OnStart()
    {
        if (ring is not null)
            start_scale = ring.Scale;
    }
}
