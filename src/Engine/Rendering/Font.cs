using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A font for screen text. The backend that draws it installs <see cref="Measurer"/> so layout matches what
/// it draws; without one, text is estimated at 0.6 of the size per character and one size per line.
/// </summary>
public sealed class Font : EngineObject
{
    /// <summary>Creates a font entry; a backend that can draw it installs its measurer.</summary>
    public Font(string name) : base(name)
    {
    }

    /// <summary>Measures a text at a size in pixels, giving its width and height in pixels.</summary>
    public Func<string, float, Vector2>? Measurer { get; set; }

    /// <summary>Width and height in pixels of <paramref name="text"/> drawn at <paramref name="size"/> pixels.</summary>
    public Vector2 Measure(string text, float size)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (Measurer is { } measure)
            return measure(text, size);
        var lines = text.Split('\n');
        int longest = lines.Max(l => l.Length);
        return new Vector2(longest * size * 0.6f, lines.Length * size);
    }

    private protected override void DestroyCore() => MarkDestroyed();
}
