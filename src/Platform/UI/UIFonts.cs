using Engine.Rendering;

namespace Platform.UI;

/// <summary>
/// Fonts by name for texts: those of registered packages (under their item names) and those added by code. A text
/// without a font name uses <see cref="DefaultName"/>; a name nobody registered falls back to the engine's default font.
/// </summary>
[Engine.ScriptVisible]
public sealed class UIFonts
{
    readonly Dictionary<string, Font> _fonts = new(StringComparer.Ordinal);

    /// <summary>The name texts without their own font use; empty means the engine's default font.</summary>
    public string DefaultName { get; set; } = "";

    /// <summary>Adds or replaces a font under a name.</summary>
    public void Add(string name, Font font)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(font);
        _fonts[name] = font;
    }

    /// <summary>Removes the font of a name when it is <paramref name="font"/>.</summary>
    public void Remove(string name, Font font)
    {
        if (_fonts.TryGetValue(name, out var current) && current == font)
            _fonts.Remove(name);
    }

    /// <summary>The font of a name, or null.</summary>
    public Font? Find(string name) => _fonts.GetValueOrDefault(name);

    /// <summary>The font a text with <paramref name="name"/> (null for the default name) is drawn with.</summary>
    public Font Resolve(string? name)
    {
        name = string.IsNullOrEmpty(name) ? DefaultName : name;
        return name.Length > 0 && _fonts.TryGetValue(name, out var font) ? font : BuiltinResources.DefaultFont;
    }
}
