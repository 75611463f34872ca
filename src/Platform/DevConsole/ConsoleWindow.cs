using System.Collections;
using System.Numerics;
using Engine;
using Platform.Logs;
using Platform.UI;

namespace Platform.DevConsole;

/// <summary>
/// The in-game console, opened and closed by <see cref="ToggleKey"/>: the log with its severity filters, a prompt
/// whose lines go to <see cref="Evaluator"/> (each line and its answer are written to the log), with a history
/// walked by Up and Down, and the frame profiler's view, which turns the profiler on while the console is open.
/// While it is open the console takes every key press and all typed text, so none reaches the game; keys the game
/// held when it opened are released.
/// </summary>
public sealed class ConsoleWindow : UIComponent, IKeyInterceptor
{
    /// <summary>The key that opens and closes the console.</summary>
    public const Key ToggleKey = Key.Grave;

    /// <summary>Height of the title bar and of the prompt row, in design units.</summary>
    public const float RowHeight = 30;

    /// <summary>Height of the console across the top of the screen, in design units.</summary>
    public const float WindowHeight = 460;

    /// <summary>Width of the profiler's view, in design units.</summary>
    public const float ProfilerWidth = 380;

    readonly World _world;
    readonly UIText _prompt;
    Sequence? _tick;
    long _openedFrame = -1;
    bool _profilerWasOn;

    /// <summary>A closed console over <paramref name="lines"/> in the UI of <paramref name="world"/>; it listens for its key at once.</summary>
    public ConsoleWindow(World world, LogLines lines) : base("console")
    {
        ArgumentNullException.ThrowIfNull(world);
        _world = world;
        Opaque = true;
        Visible = false;
        SortOrder = 10001;
        SetSize(1280, WindowHeight);
        HorizontalAnchor = UIHorizontalAnchor.Stretch;
        AddChild(PanelParts.Fill("bar", new Color(0.1f, 0.12f, 0.17f, 0.96f), 0, 0, Width, RowHeight)).HorizontalAnchor = UIHorizontalAnchor.Stretch;
        AddChild(PanelParts.Label("title", "Console", 10, 0, 80, RowHeight, 16));
        Log = new LogPanel(lines) { Position = new Vector2(0, RowHeight) };
        Log.SetSize(Width - ProfilerWidth, Height - 2 * RowHeight);
        Log.HorizontalAnchor = UIHorizontalAnchor.Stretch;
        AddChild(Log);
        var filters = new LogFilterButtons(this, Log, 96, 4, RowHeight - 8);
        var hint = PanelParts.Label("hint", "Enter runs Lua   Up/Down history   PgUp/PgDn scroll   ` closes", filters.Right + 10, 0, 480, RowHeight, 13);
        hint.Color = new Color(0.6f, 0.63f, 0.7f);
        AddChild(hint);
        AddChild(PanelParts.Fill("prompt back", new Color(0.02f, 0.03f, 0.05f, 0.96f), 0, Height - RowHeight, Width - ProfilerWidth, RowHeight))
            .HorizontalAnchor = UIHorizontalAnchor.Stretch;
        _prompt = PanelParts.Label("prompt", "> ", 8, Height - RowHeight, Width - ProfilerWidth - 16, RowHeight, 16);
        _prompt.HorizontalAnchor = UIHorizontalAnchor.Stretch;
        _prompt.Color = new Color(0.6f, 1f, 0.7f);
        AddChild(_prompt);
        Profiler = new ProfilerPanel(world.Profiler) { Position = new Vector2(Width - ProfilerWidth, RowHeight) };
        Profiler.SetSize(ProfilerWidth, Height - RowHeight);
        Profiler.HorizontalAnchor = UIHorizontalAnchor.Right;
        AddChild(Profiler);
        world.Input.AddKeyInterceptor(this);
    }

    /// <summary>Answers each line entered at the prompt; null answers that there is nothing to run it.</summary>
    public Func<string, ConsoleAnswer>? Evaluator { get; set; }

    /// <summary>The log view.</summary>
    public LogPanel Log { get; }

    /// <summary>The profiler's view.</summary>
    public ProfilerPanel Profiler { get; }

    /// <summary>The line being typed.</summary>
    public PromptLine Prompt { get; } = new();

    /// <summary>The lines entered.</summary>
    public PromptHistory History { get; } = new();

    /// <summary>True while the console is on the screen.</summary>
    public bool IsOpen => Visible && Parent is not null;

    /// <summary>Shows the console on top of the UI and gives it the keyboard.</summary>
    public void Open()
    {
        if (IsOpen)
            return;
        var stage = UIStage.Open(_world);
        if (Parent != stage.Root)
            stage.AddScreen(this);
        SetSize(stage.Root.Width, Height);
        Visible = true;
        _openedFrame = _world.Time.FrameCount;
        _world.Input.ReleaseAllKeys();
        _profilerWasOn = _world.Profiler.Enabled;
        _world.Profiler.Enabled = true;
        Log.ScrollToEnd();
        if (_tick is not { IsRunning: true })
            _tick = _world.Scheduler.Start(Tick());
    }

    /// <summary>Hides the console and gives the keyboard back to the game.</summary>
    public void Close()
    {
        if (!IsOpen)
            return;
        Visible = false;
        _world.Profiler.Enabled = _profilerWasOn;
    }

    /// <summary>Opens a closed console, closes an open one.</summary>
    public void Toggle()
    {
        if (IsOpen)
            Close();
        else
            Open();
    }

    /// <summary>Stops listening for the console's key, for good.</summary>
    public void Uninstall()
    {
        Close();
        _world.Input.RemoveKeyInterceptor(this);
        _tick?.Stop();
    }

    /// <summary>Runs the prompt's line: writes it and its answer to the log and keeps it in the history.</summary>
    public void Submit()
    {
        string line = Prompt.Take();
        ShowPrompt();
        if (line.Trim().Length == 0)
            return;
        History.Add(line);
        var log = _world.Log;
        log.Info("> " + line);
        ConsoleAnswer answer;
        try
        {
            answer = Evaluator?.Invoke(line) ?? new ConsoleAnswer("the console has nothing to run lines with", Failed: true);
        }
        catch (Exception e)
        {
            answer = new ConsoleAnswer($"the console could not run the line: {e.Message}", Failed: true);
        }
        if (answer.Failed)
            log.Error(answer.Text);
        else if (answer.Text.Length > 0)
            log.Info(answer.Text);
        Log.ScrollToEnd();
    }

    bool IKeyInterceptor.TakeKey(Key key, bool repeated)
    {
        if (key == ToggleKey)
        {
            // A held toggle key does not flicker the console.
            if (!repeated)
                Toggle();
            return true;
        }
        if (!IsOpen)
            return false;
        switch (key)
        {
            case Key.Enter: Submit(); break;
            case Key.Backspace: Prompt.Backspace(); break;
            case Key.Delete: Prompt.Delete(); break;
            case Key.Left: Prompt.Move(-1); break;
            case Key.Right: Prompt.Move(1); break;
            case Key.Home: Prompt.MoveTo(end: false); break;
            case Key.End: Prompt.MoveTo(end: true); break;
            case Key.Up: Prompt.Set(History.Older(Prompt.Text)); break;
            case Key.Down: Prompt.Set(History.Newer(Prompt.Text)); break;
            case Key.PageUp: Log.ScrollBy(Log.RowCount - 1); break;
            case Key.PageDown: Log.ScrollBy(1 - Log.RowCount); break;
            case Key.Escape: Close(); break;
        }
        ShowPrompt();
        // Every key is the console's while it is open.
        return true;
    }

    bool IKeyInterceptor.TakeText(string text)
    {
        if (!IsOpen)
            return false;
        // The character of the key that opened the console arrives after it, in the same frame.
        if (_world.Time.FrameCount == _openedFrame && text.All(c => c is '`' or '~'))
            return true;
        Prompt.Insert(text);
        ShowPrompt();
        return true;
    }

    void ShowPrompt() => _prompt.Text = "> " + Prompt.Text.Insert(Prompt.Cursor, "|");

    IEnumerator Tick()
    {
        while (true)
        {
            if (IsOpen)
                Log.FollowWheel(UIStage.Open(_world), _world.Input, LogWindow.WheelRows);
            yield return null;
        }
    }
}
