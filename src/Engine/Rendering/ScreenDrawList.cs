using System.Numerics;
using Engine.Rendering.Text;

namespace Engine.Rendering;

/// <summary>
/// The 2D drawing of one frame, drawn in order over the 3D view: filled rectangles, images and text, in
/// screen pixels with the origin at the top left and y down. Commands added during a frame are drawn at the
/// end of that frame; the first command of a later frame starts the list afresh, so the list always holds
/// what the latest frame drew.
/// </summary>
public sealed class ScreenDrawList
{
    /// <summary>The whole of a texture, in texture coordinates.</summary>
    public static readonly Rect FullUv = new(0, 0, 1, 1);

    readonly GameTime _time;
    readonly List<ScreenDrawCommand> _commands = new();
    // Layouts of texts drawn by string, kept while some frame draws them again, so a static text never lays out twice.
    Dictionary<TextKey, CachedText> _texts = new(), _lastTexts = new();
    readonly Stack<CachedText> _spareTexts = new();
    long _frame = -1;
    Rect? _clip;

    internal ScreenDrawList(GameTime time) => _time = time;

    /// <summary>The commands of the current frame (empty when the frame added none).</summary>
    public IReadOnlyList<ScreenDrawCommand> Commands
    {
        get
        {
            Refresh();
            return _commands;
        }
    }

    /// <summary>Fills a rectangle.</summary>
    [ScriptVisible]
    public void FillRect(Rect rect, Color color) => Add(new ScreenDrawCommand(ScreenDrawKind.Rectangle, rect, color));

    /// <summary>Draws the <paramref name="uv"/> part of a texture over <paramref name="rect"/>, multiplied by <paramref name="tint"/>.</summary>
    public void DrawImage(Texture texture, Rect rect, Rect uv, Color tint)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Add(new ScreenDrawCommand(ScreenDrawKind.Image, rect, tint, texture, uv));
    }

    /// <summary>
    /// Draws the <paramref name="uv"/> part of a texture over <paramref name="rect"/> turned by <paramref name="angle"/>
    /// degrees (clockwise on screen) around the screen point <paramref name="pivot"/>; a null texture fills with the tint.
    /// </summary>
    public void DrawImage(Texture? texture, Rect rect, Rect uv, Color tint, float angle, Vector2 pivot) =>
        DrawImage(texture, rect, uv, tint, angle, pivot, null);

    /// <summary>The same, drawn through <paramref name="material"/>'s program when it is a picture program.</summary>
    public void DrawImage(Texture? texture, Rect rect, Rect uv, Color tint, float angle, Vector2 pivot, Material? material) =>
        Add(new ScreenDrawCommand(texture is null ? ScreenDrawKind.Rectangle : ScreenDrawKind.Image, rect, tint, texture,
            texture is null ? FullUv : uv, Angle: angle, Pivot: pivot, Material: material));

    /// <summary>
    /// Draws a texture in nine slices over <paramref name="rect"/>: <paramref name="border"/> gives the corners' sizes
    /// on screen (left, top, right, bottom) and <paramref name="borderUv"/> the same borders as fractions of the texture.
    /// The rectangle is turned by <paramref name="angle"/> degrees around <paramref name="pivot"/>.
    /// </summary>
    public void DrawSlicedImage(Texture texture, Rect rect, Vector4 border, Vector4 borderUv, Color tint, float angle = 0, Vector2 pivot = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Add(new ScreenDrawCommand(ScreenDrawKind.SlicedImage, rect, tint, texture, FullUv, Angle: angle, Pivot: pivot, Slice: border, SliceUv: borderUv));
    }

    /// <summary>
    /// The screen rectangle that commands added from now on in this frame are cut to, or null for none. A new frame
    /// starts without one.
    /// </summary>
    public Rect? Clip
    {
        get
        {
            Refresh();
            return _clip;
        }
        set
        {
            Refresh();
            _clip = value;
        }
    }

    /// <summary>
    /// Starts a group: what the commands from here to the matching <see cref="EndGroup"/> draw is shown through
    /// <paramref name="material"/> (a <see cref="ShaderProgram.ScreenBlur"/> shader blurs it), at the group's place in
    /// the drawing order. Groups nest; one left open at the end of the frame ends there.
    /// </summary>
    public void BeginGroup(Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        Add(new ScreenDrawCommand(ScreenDrawKind.BeginGroup, default, Color.White, Material: material));
    }

    /// <summary>Ends the group begun last; without an open group it is ignored when drawn.</summary>
    public void EndGroup() => Add(new ScreenDrawCommand(ScreenDrawKind.EndGroup, default, Color.White));

    /// <summary>Draws the whole texture over <paramref name="rect"/>.</summary>
    public void DrawImage(Texture texture, Rect rect) => DrawImage(texture, rect, FullUv, Color.White);

    /// <summary>Draws one or more lines of text with their top left corner at <paramref name="position"/>; <paramref name="size"/> is the font size in pixels.</summary>
    [ScriptVisible]
    public void DrawText(string text, Vector2 position, float size, Color color, Font? font = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!(size > 0) || float.IsInfinity(size))
            throw new ArgumentOutOfRangeException(nameof(size), size, $"text size must be positive for \"{text}\"");
        font ??= BuiltinResources.DefaultFont;
        Refresh();
        var cached = Cached(new TextKey(text, font, size, null, default));
        cached.Style.Font = font;
        cached.Style.Size = size;
        cached.Layout.Update(text, cached.Style);
        var layout = cached.Layout;
        Add(new ScreenDrawCommand(ScreenDrawKind.Text, new Rect(position.X, position.Y, layout.Width, layout.Height), color,
            Text: text, FontSize: size, Font: layout.Font, Layout: layout, Paint: TextPaint.Plain(color)));
    }

    /// <summary>Draws text laid out in <paramref name="box"/> (alignment, wrapping, outline and shadow from <paramref name="style"/>).</summary>
    [ScriptVisible]
    public void DrawText(string text, Rect box, TextStyle style)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(style);
        Refresh();
        var cached = Cached(new TextKey(text, null, 0, style, box.Max - box.Min));
        cached.Layout.Update(text, style, new Vector2(box.Width, box.Height));
        AddLayout(cached.Layout, box, style.Paint, style.Size);
    }

    /// <summary>Draws a layout made before, the top left of its box at <paramref name="position"/>, in the colours of <paramref name="style"/>.</summary>
    [ScriptVisible]
    public void DrawText(TextLayout layout, Vector2 position, TextStyle style)
    {
        ArgumentNullException.ThrowIfNull(style);
        DrawText(layout, position, style.Paint);
    }

    /// <summary>Draws a layout made before, the top left of its box at <paramref name="position"/>, painted as <paramref name="paint"/> says.</summary>
    [ScriptHidden]
    public void DrawText(TextLayout layout, Vector2 position, in TextPaint paint)
    {
        ArgumentNullException.ThrowIfNull(layout);
        var bounds = layout.Bounds;
        AddLayout(layout, new Rect(position.X, position.Y, bounds.XMax, bounds.YMax), paint, 0);
    }

    void AddLayout(TextLayout layout, Rect box, in TextPaint paint, float size) =>
        Add(new ScreenDrawCommand(ScreenDrawKind.Text, box, paint.Color, Text: layout.Text, FontSize: size, Font: layout.Font, Layout: layout, Paint: paint));

    CachedText Cached(TextKey key)
    {
        if (_texts.TryGetValue(key, out var cached))
            return cached;
        if (!_lastTexts.Remove(key, out cached))
            cached = _spareTexts.Count > 0 ? _spareTexts.Pop() : new CachedText();
        _texts[key] = cached;
        return cached;
    }

    void Add(ScreenDrawCommand command)
    {
        Refresh();
        _commands.Add(_clip is null ? command : command with { Clip = _clip });
    }

    void Refresh()
    {
        if (_frame == _time.FrameCount)
            return;
        _frame = _time.FrameCount;
        _commands.Clear();
        _clip = null;
        foreach (var unused in _lastTexts.Values)
            _spareTexts.Push(unused);
        _lastTexts.Clear();
        (_lastTexts, _texts) = (_texts, _lastTexts);
    }

    readonly record struct TextKey(string Text, Font? Font, float Size, TextStyle? Style, Vector2 Box);

    sealed class CachedText
    {
        public readonly TextLayout Layout = new();
        public readonly TextStyle Style = new();
    }
}
