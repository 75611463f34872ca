using System.Collections;
using System.Numerics;
using Engine;
using Platform.UI;

namespace Platform.Logs;

/// <summary>
/// The in-game log viewer: a window over the game with the engine log (<see cref="LogPanel"/>), a button per
/// severity that shows or hides its lines, and a close button. The wheel over the log scrolls it; while the window
/// is open, Page Up, Page Down and End scroll it too and Escape closes it (those keys do not reach the game then).
/// </summary>
public sealed class LogWindow : UIComponent, IKeyInterceptor
{
    /// <summary>Height of the title bar, in design units.</summary>
    public const float BarHeight = 30;

    /// <summary>Rows one wheel notch scrolls.</summary>
    public const int WheelRows = 3;


    readonly World _world;
    readonly LogFilterButtons _filters;
    readonly UIText _count;
    Sequence? _tick;

    /// <summary>A closed window over <paramref name="lines"/> in the UI of <paramref name="world"/>.</summary>
    public LogWindow(World world, LogLines lines, string title = "Log") : base("log window")
    {
        ArgumentNullException.ThrowIfNull(world);
        _world = world;
        Opaque = true;
        Visible = false;
        SortOrder = 10000;
        Position = new Vector2(24, 24);
        SetSize(700, 420);
        AddChild(PanelParts.Fill("bar", new Color(0.1f, 0.12f, 0.17f, 0.95f), 0, 0, Width, BarHeight)).HorizontalAnchor = UIHorizontalAnchor.Stretch;
        AddChild(PanelParts.Label("title", title, 10, 0, 60, BarHeight, 16));
        Panel = new LogPanel(lines) { Position = new Vector2(0, BarHeight) };
        Panel.SetSize(Width, Height - BarHeight);
        Panel.HorizontalAnchor = UIHorizontalAnchor.Stretch;
        Panel.VerticalAnchor = UIVerticalAnchor.Stretch;
        AddChild(Panel);
        _filters = new LogFilterButtons(this, Panel, 70, 4, BarHeight - 8);
        float x = _filters.Right;
        _count = PanelParts.Label("count", "", x + 6, 0, 150, BarHeight, 13);
        _count.Color = new Color(0.7f, 0.72f, 0.76f);
        AddChild(_count);
        var close = PanelParts.Button("close", "x", Width - 34, 4, 28, BarHeight - 8, new Color(0.45f, 0.16f, 0.16f, 0.95f), Close);
        close.HorizontalAnchor = UIHorizontalAnchor.Right;
        AddChild(close);
    }

    /// <summary>The log view inside the window.</summary>
    public LogPanel Panel { get; }

    /// <summary>True while the window is on the screen.</summary>
    public bool IsOpen => Visible && Parent is not null;

    /// <summary>The button that shows or hides a severity's lines.</summary>
    public UIButton FilterButton(LogSeverity severity) => _filters[severity];

    /// <summary>Puts the window on top of the UI and following the newest line; opening an open window only raises it.</summary>
    public void Open()
    {
        var stage = UIStage.Open(_world);
        if (Parent != stage.Root)
            stage.AddScreen(this);
        Visible = true;
        Panel.ScrollToEnd();
        _world.Input.AddKeyInterceptor(this);
        if (_tick is not { IsRunning: true })
            _tick = _world.Scheduler.Start(Tick());
    }

    /// <summary>Takes the window off the screen; the log is still kept.</summary>
    public void Close()
    {
        Visible = false;
        _world.Input.RemoveKeyInterceptor(this);
    }

    /// <summary>Opens a closed window, closes an open one.</summary>
    public void Toggle()
    {
        if (IsOpen)
            Close();
        else
            Open();
    }

    bool IKeyInterceptor.TakeKey(Key key, bool repeated)
    {
        if (!IsOpen)
            return false;
        switch (key)
        {
            case Key.PageUp: Panel.ScrollBy(Panel.RowCount - 1); return true;
            case Key.PageDown: Panel.ScrollBy(1 - Panel.RowCount); return true;
            case Key.End: Panel.ScrollToEnd(); return true;
            case Key.Escape: Close(); return true;
            default: return false;
        }
    }

    bool IKeyInterceptor.TakeText(string text) => false;

    IEnumerator Tick()
    {
        while (true)
        {
            if (IsOpen)
                Follow();
            yield return null;
        }
    }

    void Follow()
    {
        Panel.FollowWheel(UIStage.Open(_world), _world.Input, WheelRows);
        _count.Text = Panel.AtEnd ? $"{Panel.MatchingCount} lines" : $"{Panel.MatchingCount} lines, scrolled";
    }
}
