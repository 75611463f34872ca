/*
 * Tests the log from its buffer to its window: LogLines splits and keeps messages, LogPanel shows
 * a filtered and scrollable stretch of them, and LogWindow adds buttons, wheel and keys. Lines are
 * added directly or through a world's log attached to the buffer. Tests of the view run a frame
 * before reading the shown rows, and compare them by text.
 */
using System.Numerics;
using Engine;
using Platform.Logs;
using Platform.Tests.UI;

namespace Platform.Tests.Logs;

public sealed class LogViewerTest
{
    static string[] Texts(LogPanel panel) => panel.ShownLines.Select(l => l.Text).ToArray();

    /// <summary>
    /// Line "a" gets number 1, the second message 2 to 4 and the long one 5. With room for four,
    /// "a" is dropped while Added still counts five. Both kinds of line break split a message, a
    /// tab becomes a space, and an overlong line is cut.
    /// </summary>
    [Fact]
    public void KeepsTheNewestLinesOneRowPerLineOfAMessage()
    {
        var lines = new LogLines(capacity: 4);
        lines.Add(LogSeverity.Info, "a");
        lines.Add(LogSeverity.Error, "b1\r\nb2\n\tb3");
        lines.Add(LogSeverity.Warning, new string('x', LogLines.MaxLineLength + 50));
        var kept = lines.Snapshot();
        Assert.Equal(["b1", "b2", " b3", new string('x', LogLines.MaxLineLength)], kept.Select(l => l.Text));
        Assert.Equal([2L, 3, 4, 5], kept.Select(l => l.Number));
        Assert.All(kept.Take(3), l => Assert.Equal(LogSeverity.Error, l.Severity));
        Assert.Equal(5, lines.Added);
    }

    [Fact]
    public void TheFilterHidesSeveritiesAndTheWindowButtonsToggleThem()
    {
        using var rig = new UIRig();
        var lines = new LogLines();
        lines.Attach(rig.World.Log);
        var window = new LogWindow(rig.World, lines);
        window.Open();
        rig.World.Log.Info("i1");
        rig.World.Log.Warning("w1");
        rig.World.Log.Error("e1");
        rig.World.Log.Debug("d1");
        rig.Frame();
        // Debug lines are hidden at first but still kept: d1 appears below once its button is
        // clicked, although it was logged before.
        Assert.Equal(["i1", "w1", "e1"], Texts(window.Panel));

        // Clicked where it stands on the screen, as a player would.
        var warning = window.FilterButton(LogSeverity.Warning).ScreenBounds;
        rig.Click(warning.X + warning.Width / 2, warning.Y + warning.Height / 2);
        var debug = window.FilterButton(LogSeverity.Debug).ScreenBounds;
        rig.Click(debug.X + debug.Width / 2, debug.Y + debug.Height / 2);
        Assert.False(window.Panel.IsShown(LogSeverity.Warning));
        Assert.Equal(["i1", "e1", "d1"], Texts(window.Panel));
    }

    [Fact]
    public void ScrolledBackItStaysOnItsLinesWhileMoreArriveAndStopsAtBothEnds()
    {
        using var rig = new UIRig();
        var lines = new LogLines(capacity: 100);
        var panel = new LogPanel(lines) { FontSize = 10 };
        // The height fits exactly five rows, which makes the expected rows countable.
        panel.SetSize(400, panel.RowHeight * 5);
        rig.Stage.AddScreen(panel);
        for (int i = 1; i <= 20; i++)
            lines.Add(LogSeverity.Info, $"l{i}");
        rig.Frame();
        Assert.Equal(["l16", "l17", "l18", "l19", "l20"], Texts(panel));

        // Three rows back from l16 to l20 is l13 to l17. The arrival of l21 must not shift that,
        // as it would if the position were counted from the newest line.
        panel.ScrollBy(3);
        lines.Add(LogSeverity.Info, "l21");
        rig.Frame();
        Assert.False(panel.AtEnd);
        Assert.Equal(["l13", "l14", "l15", "l16", "l17"], Texts(panel));

        // Scrolling far past either end is clamped, so the view stays full.
        panel.ScrollBy(1000);
        rig.Frame();
        Assert.Equal(["l1", "l2", "l3", "l4", "l5"], Texts(panel));

        panel.ScrollBy(-1000);
        rig.Frame();
        Assert.True(panel.AtEnd);
        Assert.Equal("l21", Texts(panel)[^1]);
    }

    [Fact]
    public void AScrolledViewWhoseLinesLeftTheBufferShowsTheOldestKept()
    {
        using var rig = new UIRig();
        var lines = new LogLines(capacity: 10);
        var panel = new LogPanel(lines) { FontSize = 10 };
        panel.SetSize(400, panel.RowHeight * 3);
        rig.Stage.AddScreen(panel);
        for (int i = 1; i <= 10; i++)
            lines.Add(LogSeverity.Info, $"l{i}");
        // The view goes back to l3 to l5. The fifteen lines that follow push l1 to l15 out of the
        // ten-line buffer, so it falls forward to l16, the oldest left.
        panel.ScrollBy(5);
        for (int i = 11; i <= 25; i++)
            lines.Add(LogSeverity.Info, $"l{i}");
        rig.Frame();
        Assert.Equal(["l16", "l17", "l18"], Texts(panel));
    }

    [Fact]
    public void TheWheelScrollsAndKeysScrollOrCloseOnlyWhileOpen()
    {
        using var rig = new UIRig();
        var lines = new LogLines();
        lines.Attach(rig.World.Log);
        var window = new LogWindow(rig.World, lines);
        for (int i = 1; i <= 100; i++)
            rig.World.Log.Info($"l{i}");
        window.Open();
        rig.Frame();
        var box = window.Panel.ScreenBounds;
        // The pointer is put over the panel before the wheel turns. Two notches move the last row
        // back from l100 by twice WheelRows.
        rig.PointAt(box.X + 50, box.Y + 50);
        rig.World.Input.AddMouseWheel(2);
        rig.Frame(2);
        Assert.Equal($"l{100 - 2 * LogWindow.WheelRows}", Texts(window.Panel)[^1]);

        rig.World.Input.PressKey(Key.End);
        rig.Frame();
        Assert.True(window.Panel.AtEnd);
        // A key the open window uses is not held for the game. After Escape has closed the window,
        // a new press of it does reach the game.
        Assert.False(rig.World.Input.IsKeyHeld(Key.End));

        rig.World.Input.PressKey(Key.Escape);
        Assert.False(window.IsOpen);
        rig.World.Input.ReleaseKey(Key.Escape);
        rig.World.Input.PressKey(Key.Escape);
        Assert.True(rig.World.Input.IsKeyHeld(Key.Escape));
    }
}
