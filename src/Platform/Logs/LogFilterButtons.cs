using Engine;
using Platform.UI;

namespace Platform.Logs;

/// <summary>A row of buttons, one per severity, that show or hide that severity's lines in a <see cref="LogPanel"/>.</summary>
public sealed class LogFilterButtons
{
    /// <summary>The severities a row offers, in order.</summary>
    public static readonly LogSeverity[] Severities = [LogSeverity.Info, LogSeverity.Warning, LogSeverity.Error, LogSeverity.Exception, LogSeverity.Debug];

    static readonly Color s_off = new(0.16f, 0.17f, 0.2f, 0.95f);

    readonly LogPanel _panel;
    readonly Dictionary<LogSeverity, UIButton> _buttons = new();

    /// <summary>Adds the row to <paramref name="parent"/> from (<paramref name="x"/>, <paramref name="y"/>), buttons <paramref name="height"/> tall.</summary>
    public LogFilterButtons(UIComponent parent, LogPanel panel, float x, float y, float height)
    {
        ArgumentNullException.ThrowIfNull(parent);
        _panel = panel ?? throw new ArgumentNullException(nameof(panel));
        foreach (var severity in Severities)
        {
            var s = severity;
            var button = PanelParts.Button($"filter {s}", s.ToString(), x, y, 78, height, s_off, () => panel.SetShown(s, !panel.IsShown(s)));
            _buttons[s] = button;
            parent.AddChild(button);
            x += 82;
        }
        Right = x;
        panel.FilterChanged += (s, _) => Show(s);
        foreach (var s in Severities)
            Show(s);
    }

    /// <summary>Where the row ends, in the parent.</summary>
    public float Right { get; }

    /// <summary>The button of a severity.</summary>
    public UIButton this[LogSeverity severity] => _buttons[severity];

    void Show(LogSeverity severity)
    {
        var button = _buttons[severity];
        bool on = _panel.IsShown(severity);
        var c = LogPanel.ColorOf(severity);
        PanelParts.Recolor(button, on ? new Color(c.R * 0.45f, c.G * 0.45f, c.B * 0.45f, 0.95f) : s_off);
        button.TitleText.Color = on ? c : new Color(0.5f, 0.5f, 0.55f);
    }
}
