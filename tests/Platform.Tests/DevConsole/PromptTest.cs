/*
 * Checks the console's prompt line, its history and the profiler view. The line and history tests
 * work on plain objects without a world. The profiler test needs a UIRig, because its figures come
 * from a coroutine that runs timed script blocks frame by frame.
 */
using Engine;
using Platform.DevConsole;
using Platform.Logs;
using Platform.Tests.UI;

namespace Platform.Tests.DevConsole;

public sealed class PromptTest
{
    /// <summary>
    /// The cursor counts UTF-16 units, so an emoji takes two: x inserted behind a leading one
    /// leaves the cursor at 3. In the first row the tab becomes a space and the bell character is
    /// dropped.
    /// </summary>
    public static TheoryData<string, string, string, int> Edits => new()
    {
        // start text, edits (i:insert, b:backspace, d:delete, l/r: move, h/e: home/end), expected text, expected cursor
        { "", "i:ab\tc\u0007", "ab c", 4 },
        { "abc", "l,l,b", "bc", 0 },
        { "abc", "h,d,e,b", "b", 1 },
        { "a\U0001F600", "b", "a", 1 },
        { "\U0001F600b", "h,d", "b", 0 },
        { "ab", "h,l,l,r,i:x", "axb", 2 },
        { "\U0001F600b", "h,r,i:x", "\U0001F600xb", 3 },
        { "a\U0001F600", "l,i:x", "ax\U0001F600", 2 },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void TheLineIsEditedAtItsCursorAndSurrogatePairsGoWhole(string start, string edits, string text, int cursor)
    {
        // Set leaves the cursor at the end. For "abc" with "l,l,b" it goes from 3 to 1, and
        // Backspace then removes the a, giving "bc" at 0.
        var line = new PromptLine();
        line.Set(start);
        foreach (var edit in edits.Split(','))
        {
            switch (edit[0])
            {
                // The slice skips "i:". Edits are split at commas, so inserted text cannot hold
                // one.
                case 'i': line.Insert(edit[2..]); break;
                case 'b': line.Backspace(); break;
                case 'd': line.Delete(); break;
                case 'l': line.Move(-1); break;
                case 'r': line.Move(1); break;
                case 'h': line.MoveTo(end: false); break;
                case 'e': line.MoveTo(end: true); break;
            }
        }
        Assert.Equal((text, cursor), (line.Text, line.Cursor));
    }

    [Fact]
    public void TheLineStopsAtItsLengthWithoutHalvingAPair()
    {
        var line = new PromptLine();
        // One unit is free but the pair needs two, so it is left out whole. Of "yz" only the y
        // then fits.
        line.Insert(new string('x', PromptLine.MaxLength - 1) + "\U0001F600");
        Assert.Equal(PromptLine.MaxLength - 1, line.Text.Length);
        line.Insert("yz");
        Assert.Equal(PromptLine.MaxLength, line.Text.Length);
        Assert.EndsWith("xy", line.Text);
    }

    [Fact]
    public void HistoryKeepsRepeatsOnceAndDropsTheOldest()
    {
        var history = new PromptHistory(capacity: 2);
        foreach (var l in new[] { "a", "b", "b", "  ", "c" })
            history.Add(l);
        Assert.Equal(["b", "c"], history.Entries);
        // The calls run left to right and move one shared position. Older stays on the oldest
        // entry, and Newer gives back the draft once it passes the newest.
        Assert.Equal(["c", "b", "b"], new[] { history.Older("draft"), history.Older("c"), history.Older("b") });
        Assert.Equal(["c", "draft", "draft"], new[] { history.Newer("b"), history.Newer("c"), history.Newer("draft") });
    }

    [Fact]
    public void TheProfilerViewNamesTheSlowestScriptCallbacks()
    {
        using var rig = new UIRig();
        var panel = new ProfilerPanel(rig.World.Profiler);
        rig.Stage.AddScreen(panel);
        rig.World.Profiler.Enabled = true;
        rig.World.Scheduler.Start(Calls(rig.World.Profiler));
        rig.Frame(3);
        panel.Refresh();
        var figures = panel.Figures.Split('\n');
        Assert.Contains(figures, f => f.StartsWith("scripts", StringComparison.Ordinal) && f.EndsWith(" ms", StringComparison.Ordinal));
        int slow = Array.FindIndex(figures, f => f.StartsWith("slow_one ", StringComparison.Ordinal));
        int quick = Array.FindIndex(figures, f => f.StartsWith("quick_one ", StringComparison.Ordinal));
        // FindIndex gives -1 for a missing name, so this shows that both are listed, the slowest
        // first.
        Assert.True(slow >= 0 && quick > slow, panel.Figures);
        Assert.EndsWith("×3", figures[slow]);
    }

    /// <summary>
    /// The quick block runs first, so a list in mere call order would fail the test.
    /// </summary>
    static System.Collections.IEnumerator Calls(FrameProfiler profiler)
    {
        while (true)
        {
            using (profiler.Script("quick_one"))
                System.Threading.Thread.SpinWait(10);
            using (profiler.Script("slow_one"))
                System.Threading.Thread.SpinWait(200_000);
            yield return null;
        }
    }
}
