using System.Numerics;
using Engine;
using Engine.Rendering;
using Platform.UI;

namespace Platform.Logs;

/// <summary>
/// A scrolling view of <see cref="LogLines"/>: one row per line, coloured by severity, showing only the severities
/// let through. At the end it follows new lines; scrolled back, it stays on the lines it shows while more arrive.
/// The rows are refreshed when drawn, and only when the log, the filter, the scroll or the size changed.
/// </summary>
public sealed class LogPanel : UIComponent
{
    static readonly LogSeverity[] s_severities = Enum.GetValues<LogSeverity>();

    readonly List<UIText> _rows = new();
    readonly UIImage _back;
    readonly UIImage _thumb;
    readonly bool[] _shown;
    readonly List<LogLine> _visible = new();
    long? _anchor;
    long _seenAdded = -1;
    int _seenCount = -1;
    bool _dirty = true;
    float _rowsForHeight = -1;
    int _matching;
    int _bottom;

    /// <summary>A panel over <paramref name="lines"/>, showing every severity but debug.</summary>
    public LogPanel(LogLines lines, string name = "log") : base(name)
    {
        ArgumentNullException.ThrowIfNull(lines);
        Lines = lines;
        Clip = true;
        Opaque = true;
        _shown = new bool[s_severities.Max(s => (int)s) + 1];
        foreach (var s in s_severities)
            _shown[(int)s] = s != LogSeverity.Debug;
        var white = new UIImageItem("white", BuiltinResources.WhiteTexture);
        _back = new UIImage("back")
        {
            Image = white, Tint = new Color(0.04f, 0.05f, 0.08f, 0.95f), Touchable = false,
            HorizontalAnchor = UIHorizontalAnchor.Stretch, VerticalAnchor = UIVerticalAnchor.Stretch
        };
        _thumb = new UIImage("thumb") { Image = white, Tint = new Color(1, 1, 1, 0.35f), Touchable = false, Visible = false };
        AddChild(_back);
        AddChild(_thumb);
    }

    /// <summary>The lines shown.</summary>
    public LogLines Lines { get; }

    /// <summary>The text size of the rows, in design units.</summary>
    public float FontSize { get; set; } = 15;

    /// <summary>The height of one row, in design units.</summary>
    public float RowHeight => MathF.Ceiling(FontSize * 1.3f);

    /// <summary>The number of whole rows the panel's height holds.</summary>
    public int RowCount => Math.Max(1, (int)(Height / RowHeight));

    /// <summary>True while the panel follows the newest line.</summary>
    public bool AtEnd => _anchor is null;

    /// <summary>The lines in the rows now, top to bottom, as of the last refresh.</summary>
    public IReadOnlyList<LogLine> ShownLines => _visible;

    /// <summary>Lines let through by the filter, as of the last refresh.</summary>
    public int MatchingCount => _matching;

    /// <summary>Runs after the filter changed, with the severity and whether it is now shown.</summary>
    public event Action<LogSeverity, bool>? FilterChanged;

    /// <summary>The colour of a severity's rows.</summary>
    public static Color ColorOf(LogSeverity severity) => severity switch
    {
        LogSeverity.Warning => new Color(1f, 0.82f, 0.3f),
        LogSeverity.Error => new Color(1f, 0.38f, 0.34f),
        LogSeverity.Exception => new Color(1f, 0.35f, 0.85f),
        LogSeverity.Debug => new Color(0.55f, 0.65f, 0.8f),
        _ => new Color(0.86f, 0.88f, 0.9f),
    };

    /// <summary>True when lines of the severity are shown.</summary>
    public bool IsShown(LogSeverity severity) => (uint)severity < (uint)_shown.Length && _shown[(int)severity];

    /// <summary>Shows or hides the lines of a severity.</summary>
    public void SetShown(LogSeverity severity, bool shown)
    {
        if ((uint)severity >= (uint)_shown.Length || _shown[(int)severity] == shown)
            return;
        _shown[(int)severity] = shown;
        _dirty = true;
        FilterChanged?.Invoke(severity, shown);
    }

    /// <summary>Moves the view by whole rows: positive goes back to older lines, negative towards the newest.</summary>
    public void ScrollBy(int rows)
    {
        if (rows == 0)
            return;
        var matching = Matching(Lines.Snapshot());
        if (matching.Count == 0)
        {
            _anchor = null;
            return;
        }
        int bottom = BottomOf(matching);
        int lowest = Math.Min(RowCount, matching.Count) - 1;
        int next = Math.Clamp(bottom - rows, lowest, matching.Count - 1);
        _anchor = next == matching.Count - 1 ? null : matching[next].Number;
        _dirty = true;
    }

    /// <summary>Goes back to following the newest line.</summary>
    public void ScrollToEnd()
    {
        _anchor = null;
        _dirty = true;
    }

    /// <summary>Scrolls by the wheel's turn since the last frame, <paramref name="rowsPerNotch"/> rows a notch, when the pointer is over the panel.</summary>
    public void FollowWheel(UIStage stage, InputState input, int rowsPerNotch)
    {
        ArgumentNullException.ThrowIfNull(stage);
        ArgumentNullException.ThrowIfNull(input);
        if (input.MouseWheel == 0)
            return;
        var m = input.MousePosition;
        for (var e = stage.HitTest(new Vector2(m.X, input.ScreenSize.Y - m.Y)); e is not null; e = e.Parent)
        {
            if (e == this)
            {
                ScrollBy((int)MathF.Round(input.MouseWheel * rowsPerNotch));
                return;
            }
        }
    }

    /// <summary>Fills the rows from the log now; drawing does it by itself when anything changed.</summary>
    public void Refresh()
    {
        long added = Lines.Added;
        int count = Lines.Count;
        if (!_dirty && added == _seenAdded && count == _seenCount && _rowsForHeight == Height)
            return;
        _dirty = false;
        _seenAdded = added;
        _seenCount = count;
        _rowsForHeight = Height;
        var matching = Matching(Lines.Snapshot());
        _matching = matching.Count;
        int rows = RowCount;
        _bottom = matching.Count == 0 ? -1 : Math.Max(BottomOf(matching), Math.Min(rows, matching.Count) - 1);
        if (_bottom == matching.Count - 1)
            _anchor = null;
        _visible.Clear();
        for (int i = Math.Max(0, _bottom - rows + 1); i <= _bottom; i++)
            _visible.Add(matching[i]);
        Lay(rows);
    }

    internal override void Draw(UIDrawContext context) => Refresh();

    List<LogLine> Matching(LogLine[] all)
    {
        var matching = new List<LogLine>(all.Length);
        foreach (var line in all)
            if (IsShown(line.Severity))
                matching.Add(line);
        return matching;
    }

    // The last matching line at or before the anchor; a line that has left the buffer leaves the oldest at the bottom.
    int BottomOf(List<LogLine> matching)
    {
        if (_anchor is not long anchor)
            return matching.Count - 1;
        for (int i = matching.Count - 1; i >= 0; i--)
            if (matching[i].Number <= anchor)
                return i;
        return 0;
    }

    void Lay(int rows)
    {
        while (_rows.Count < rows)
        {
            var row = new UIText($"row{_rows.Count}") { HorizontalAnchor = UIHorizontalAnchor.Stretch };
            _rows.Add(row);
            AddChildAt(row, ChildCount - 1);
        }
        float h = RowHeight;
        // Rows fill from the bottom, as a terminal does, so a short log sits next to where new lines appear.
        int empty = rows - _visible.Count;
        for (int i = 0; i < _rows.Count; i++)
        {
            var row = _rows[i];
            int index = i - empty;
            bool used = i < rows && index >= 0;
            row.Visible = used;
            if (!used)
                continue;
            var line = _visible[index];
            row.Text = line.Text;
            row.Color = ColorOf(line.Severity);
            row.FontSize = FontSize;
            row.Position = new Vector2(6, Height - (rows - i) * h);
            row.SetSize(MathF.Max(0, Width - 18), h);
        }
        LayThumb(rows);
    }

    void LayThumb(int rows)
    {
        _thumb.Visible = _matching > rows;
        if (!_thumb.Visible)
            return;
        float share = (float)rows / _matching;
        float end = (float)(_bottom + 1) / _matching;
        _thumb.Position = new Vector2(Width - 8, Height * (end - share));
        _thumb.SetSize(5, MathF.Max(8, Height * share));
    }
}
