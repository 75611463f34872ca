using Engine;

namespace Platform.UI;

/// <summary>A bar that fills from the left: a track image over its box and a fill image over the filled share.</summary>
[ScriptVisible]
public sealed class UIProgressBar : UIElement
{
    float _value;
    float _max = 1;

    /// <summary>An empty bar with a maximum of 1.</summary>
    public UIProgressBar(string name = "") : base(name)
    {
    }

    /// <summary>The image behind the whole bar; null fills with <see cref="TrackColor"/>.</summary>
    public UIImageItem? TrackImage { get; set; }

    /// <summary>The image over the filled share; null fills with <see cref="FillColor"/>.</summary>
    public UIImageItem? FillImage { get; set; }

    /// <summary>The track's colour (or the tint of its image).</summary>
    public Color TrackColor { get; set; } = new(1, 1, 1, 0.25f);

    /// <summary>The fill's colour (or the tint of its image).</summary>
    public Color FillColor { get; set; } = new(0.35f, 0.75f, 1f);

    /// <summary>The value, kept between 0 and <see cref="Max"/>.</summary>
    public float Value
    {
        get => _value;
        set => _value = float.IsFinite(value) ? Math.Clamp(value, 0, _max) : 0;
    }

    /// <summary>The value of a full bar (more than 0).</summary>
    public float Max
    {
        get => _max;
        set
        {
            if (!(value > 0) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, $"progress bar '{Name}': the maximum must be a positive number");
            _max = value;
            _value = Math.Min(_value, _max);
        }
    }

    /// <summary>The filled share, from 0 to 1.</summary>
    public float Ratio => _value / _max;

    internal override void Draw(UIDrawContext context)
    {
        var box = new Rect(0, 0, Width, Height);
        if (TrackImage is { } track)
            context.Image(track, box, TrackColor * Tint);
        else
            context.Piece(null, box, default, TrackColor * Tint);
        var filled = box with { Width = Width * Ratio };
        if (FillImage is { } fill)
            context.Image(fill, filled, FillColor * Tint);
        else
            context.Piece(null, filled, default, FillColor * Tint);
    }
}
