using System.Numerics;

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
        Add(new ScreenDrawCommand(texture is null ? ScreenDrawKind.Rectangle : ScreenDrawKind.Image, rect, tint, texture,
            texture is null ? FullUv : uv, Angle: angle, Pivot: pivot));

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

    /// <summary>Draws the whole texture over <paramref name="rect"/>.</summary>
    public void DrawImage(Texture texture, Rect rect) => DrawImage(texture, rect, FullUv, Color.White);

    /// <summary>Draws text with its top left corner at <paramref name="position"/>; <paramref name="size"/> is the line height in pixels.</summary>
    [ScriptVisible]
    public void DrawText(string text, Vector2 position, float size, Color color, Font? font = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!(size > 0))
            throw new ArgumentOutOfRangeException(nameof(size), size, $"text size must be positive for \"{text}\"");
        font ??= BuiltinResources.DefaultFont;
        var measured = font.Measure(text, size);
        Add(new ScreenDrawCommand(ScreenDrawKind.Text, new Rect(position.X, position.Y, measured.X, measured.Y), color, Text: text, FontSize: size, Font: font));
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
    }
}
