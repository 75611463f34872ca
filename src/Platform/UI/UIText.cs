using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Platform.UI;

/// <summary>
/// A text in its box, aligned across and down. A translated text looks its <see cref="TranslationKey"/> (its own
/// text when no key is set) up in the stage's translation table, and follows a change of table at once. The font is
/// found by name among the stage's fonts; without a name, the stage's default font name is used.
/// </summary>
[ScriptVisible]
public sealed class UIText : UIElement
{
    string _text = "";
    string? _shown;
    Font? _measuredFont;
    float _measuredSize;
    int _translationVersion = -1;
    Vector2 _measured;

    /// <summary>An empty text.</summary>
    public UIText(string name = "") : base(name)
    {
        Touchable = false;
    }

    /// <summary>The text as written; for a translated text, what shows when the table lacks the key.</summary>
    public string Text
    {
        get => _text;
        set
        {
            _text = value ?? "";
            _shown = null;
        }
    }

    /// <summary>True looks the text up in the translation table.</summary>
    public bool Translated { get; set; }

    /// <summary>The key looked up when translated; null or empty means the text itself.</summary>
    public string? TranslationKey { get; set; }

    /// <summary>The font's name among the stage's fonts; null uses the stage's default font name.</summary>
    public string? FontName { get; set; }

    /// <summary>The height of a line in design units.</summary>
    public float FontSize { get; set; } = 24;

    /// <summary>The text's colour (multiplied by the tint and the alpha).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Where the text sits across its box.</summary>
    public UITextAlign Align { get; set; }

    /// <summary>Where the text sits down its box.</summary>
    public UITextVerticalAlign VerticalAlign { get; set; }

    /// <summary>What is drawn: the translation when translated and the table has it, else the text.</summary>
    public string ShownText
    {
        get
        {
            var table = UIStage.CurrentOrNull?.Translation;
            int version = table?.Version ?? 0;
            if (_shown is null || version != _translationVersion)
            {
                _translationVersion = version;
                string key = string.IsNullOrEmpty(TranslationKey) ? _text : TranslationKey;
                _shown = Translated && table is not null && table.TryGet(key, out var translated) ? translated : _text;
            }
            return _shown;
        }
    }

    /// <summary>The size of the shown text in design units.</summary>
    public Vector2 TextSize
    {
        get
        {
            var font = ResolveFont();
            string shown = ShownText;
            if (!ReferenceEquals(shown, _measuredText) || font != _measuredFont || FontSize != _measuredSize)
            {
                _measuredText = shown;
                _measuredFont = font;
                _measuredSize = FontSize;
                _measured = FontSize > 0 && shown.Length > 0 ? font.Measure(shown, FontSize) : Vector2.Zero;
            }
            return _measured;
        }
    }

    string? _measuredText;

    /// <summary>Gives the box the size of the shown text.</summary>
    public void FitToText() => Size = TextSize;

    internal Font ResolveFont() => UIStage.CurrentOrNull?.Fonts.Resolve(FontName) ?? BuiltinResources.DefaultFont;

    internal override void Draw(UIDrawContext context)
    {
        if (!(FontSize > 0))
            return;
        string shown = ShownText;
        if (shown.Length == 0)
            return;
        var size = TextSize;
        float x = Align switch
        {
            UITextAlign.Center => (Width - size.X) / 2,
            UITextAlign.Right => Width - size.X,
            _ => 0,
        };
        float y = VerticalAlign switch
        {
            UITextVerticalAlign.Middle => (Height - size.Y) / 2,
            UITextVerticalAlign.Bottom => Height - size.Y,
            _ => 0,
        };
        context.Text(shown, new Vector2(x, y), FontSize, Color * Tint, ResolveFont());
    }
}
