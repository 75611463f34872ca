using System.Numerics;
using Engine;

namespace Platform.UI;

/// <summary>
/// A button: an image for each of its looks (up, over, down, disabled; a missing one falls back to up), a title
/// text across its middle, and its children on top. The pointer takes the button as a whole. A click is a press and
/// a release both on the button while it is enabled; <see cref="Clicked"/> then runs.
/// </summary>
[ScriptVisible]
public sealed class UIButton : UIComponent
{
    readonly UIText _title = new("title") { Align = UITextAlign.Center, VerticalAlign = UITextVerticalAlign.Middle };
    bool _hovered;
    bool _pressed;

    /// <summary>A button without images or title.</summary>
    public UIButton(string name = "") : base(name)
    {
    }

    /// <summary>Runs after each click, with the button.</summary>
    public event Action<UIButton>? Clicked;

    /// <summary>Raised when the pointer goes down on the button while it is enabled, before any click.</summary>
    public event Action<UIButton>? Pressed;

    /// <summary>The image of the up look.</summary>
    public UIImageItem? UpImage { get; set; }

    /// <summary>The image while the pointer is over it.</summary>
    public UIImageItem? OverImage { get; set; }

    /// <summary>The image while pressed.</summary>
    public UIImageItem? DownImage { get; set; }

    /// <summary>The image while disabled.</summary>
    public UIImageItem? DisabledImage { get; set; }

    /// <summary>False shows the disabled look and takes no clicks.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The title text element, drawn across the middle (its text, font, size and colour can be set).</summary>
    public UIText TitleText => _title;

    /// <summary>The title's text.</summary>
    public string Title
    {
        get => _title.Text;
        set => _title.Text = value;
    }

    /// <summary>The look shown now.</summary>
    public UIButtonState State => !Enabled ? UIButtonState.Disabled
        : _pressed && _hovered ? UIButtonState.Down
        : _hovered ? UIButtonState.Over
        : UIButtonState.Up;

    /// <summary>Runs the click handlers as a click would (when enabled); returns whether it did.</summary>
    public bool Click()
    {
        if (!Enabled || IsDisposed)
            return false;
        Clicked?.Invoke(this);
        return true;
    }

    internal override bool HitsSelf => true;

    internal override bool CapturesChildren => true;

    internal void PointerHover(bool over) => _hovered = over;

    internal void PointerPress()
    {
        _pressed = true;
        if (Enabled && !IsDisposed)
            Pressed?.Invoke(this);
    }

    /// <summary>Ends a press; a release over the button while enabled is a click.</summary>
    internal void PointerRelease(bool over, bool cancelled)
    {
        bool wasPressed = _pressed;
        _pressed = false;
        if (wasPressed && over && !cancelled)
            Click();
    }

    internal override void Draw(UIDrawContext context)
    {
        var image = State switch
        {
            UIButtonState.Disabled => DisabledImage,
            UIButtonState.Down => DownImage,
            UIButtonState.Over => OverImage,
            _ => null,
        } ?? UpImage;
        if (image is not null)
            context.Image(image, new Rect(0, 0, Width, Height), State == UIButtonState.Disabled && DisabledImage is null ? Tint * new Color(0.6f, 0.6f, 0.6f) : Tint);
        if (_title.Text.Length > 0)
        {
            // The title is drawn as a text over the button's own box; a pressed title sinks a little for feedback.
            _title.Size = Size;
            _title.Tint = Tint;
            var shift = State == UIButtonState.Down ? Matrix3x2.CreateTranslation(0, 1) : Matrix3x2.Identity;
            _title.ScreenMatrix = shift * ScreenMatrix;
            _title.DrawAlpha = DrawAlpha;
            context.Begin(_title);
            _title.Draw(context);
            context.Begin(this);
        }
    }
}
