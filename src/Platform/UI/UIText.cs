using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Rendering.Text;

namespace Platform.UI;

/// <summary>
/// A text in its box, aligned across and down, wrapped at the box's width when <see cref="Wrap"/> is set, with an
/// optional outline and shadow. A translated text looks its <see cref="TranslationKey"/> (its own text when no key is
/// set) up in the stage's translation table, and follows a change of table at once. The font is found by name among
/// the stage's fonts; without a name, the stage's default font name is used. The layout is made in screen pixels at
/// the stage's scale and kept while nothing changes, so a static text costs no layout and no allocation per frame.
/// </summary>
[ScriptVisible]
public sealed class UIText : UIElement
{
    readonly TextStyle _style = new();
    readonly TextLayout _layout = new();
    string _text = "";
    string? _shown;
    int _translationVersion = -1;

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

    /// <summary>The font size in design units.</summary>
    public float FontSize { get; set; } = 24;

    /// <summary>The text's colour (multiplied by the tint and the alpha).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Where the text sits across its box.</summary>
    public UITextAlign Align { get; set; }

    /// <summary>Where the text sits down its box.</summary>
    public UITextVerticalAlign VerticalAlign { get; set; }

    /// <summary>True wraps lines at the box's width (Chinese between any two characters, other scripts between words).</summary>
    public bool Wrap { get; set; }

    /// <summary>Width of the outline around each letter in design units; 0 draws none.</summary>
    public float OutlineWidth { get; set; }

    /// <summary>The outline's colour.</summary>
    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>Offset of the shadow in design units (x right, y down); zero draws none.</summary>
    public Vector2 ShadowOffset { get; set; }

    /// <summary>The shadow's colour.</summary>
    public Color ShadowColor { get; set; } = new(0, 0, 0, 0.6f);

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

    /// <summary>The size of the shown text in design units, as laid out in the box.</summary>
    public Vector2 TextSize
    {
        get
        {
            float scale = UIStage.CurrentOrNull?.Scale ?? 1;
            Lay(scale);
            return _layout.Size / scale;
        }
    }

    /// <summary>The number of lines the shown text takes in the box.</summary>
    public int LineCount
    {
        get
        {
            Lay(UIStage.CurrentOrNull?.Scale ?? 1);
            return _layout.LineCount;
        }
    }

    /// <summary>Gives the box the size of the shown text.</summary>
    public void FitToText()
    {
        bool wrap = Wrap;
        Wrap = false;
        var size = TextSize;
        Wrap = wrap;
        Size = size;
    }

    internal Font ResolveFont() => UIStage.CurrentOrNull?.Fonts.Resolve(FontName) ?? BuiltinResources.DefaultFont;

    /// <summary>Lays the shown text out at <paramref name="scale"/> screen pixels per design unit, when anything changed.</summary>
    void Lay(float scale)
    {
        _style.Font = ResolveFont();
        _style.Size = MathF.Max(FontSize * scale, 0.01f);
        _style.Align = Align switch { UITextAlign.Center => TextAlign.Center, UITextAlign.Right => TextAlign.Right, _ => TextAlign.Left };
        _style.VerticalAlign = VerticalAlign switch
        {
            UITextVerticalAlign.Middle => TextVerticalAlign.Middle,
            UITextVerticalAlign.Bottom => TextVerticalAlign.Bottom,
            _ => TextVerticalAlign.Top,
        };
        _style.WrapWidth = Wrap && Width > 0 ? Width * scale : 0;
        _layout.Update(ShownText, _style, Size * scale);
    }

    internal override void Draw(UIDrawContext context)
    {
        if (!(FontSize > 0) || ShownText.Length == 0)
            return;
        float scale = context.ElementScale.Y;
        Lay(scale);
        var tint = Tint;
        var paint = new TextPaint(Color * tint, OutlineWidth * scale, OutlineColor * tint, ShadowOffset * scale, ShadowColor * tint);
        context.Text(_layout, paint);
    }
}
