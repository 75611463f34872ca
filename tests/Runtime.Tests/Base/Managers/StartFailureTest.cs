/*
 * Runs the game from a temporary folder whose start script fails in a chosen way, then checks the
 * exit code, the log lines and, in a window, the picture. Each run test builds a BootFolder,
 * awaits RunAsync with command-line switches and reads the result; run.Dump() is passed to
 * assertions so that a failure shows the whole run. The last test needs no run: it feeds a failure
 * straight to the error screen's text layout.
 */
using Engine;
using Engine.Rendering;
using Game;
using Runtime.Tests.Support;

namespace Runtime.Tests.Base.Managers;

/// <summary>
/// Starts that fail in the scripts end the game: headless at once with exit code 1 after the script's message
/// (file:line first); in a window after an error screen. The C# stack is only in the debug log.
/// </summary>
public sealed class StartFailureTest
{
    const string MainAddress = "Assets/Libraries/LuaScripts_64/main.bytes";
    const string FailedLine = "[Info] game: the game failed to start in frame 1, exit code 1";

    // Line numbers count the "say" require that the folder puts in front of each script.
    [Theory]
    [InlineData("function client_main(\n", "[Error] " + MainAddress + ":3: ")]
    [InlineData("function client_main() local t = nil; t.x = 1 end", "[Error] " + MainAddress + ":2: attempt to index local 't'")]
    [InlineData("require \"ui/missing\"\nfunction client_main() end", "[Error] " + MainAddress + ":2: module 'ui/missing' not found")]
    [InlineData("function helper() end", "[Error] " + MainAddress + ": the global function 'client_main' is not defined (found nil)")]
    [InlineData(null, "[Error] cannot run script 'main': the script reader has no file '" + MainAddress + "'")]
    // A module's error names the module's own file.
    [InlineData("require \"ui/broken\"\nfunction client_main() end", "[Error] Assets/Libraries/LuaScripts_64/ui/broken.bytes:2: broken module")]
    public async Task AFailedStartEndsAHeadlessRunAtOnceWithTheScriptsMessageFirst(string? main, string reported)
    {
        using var folder = new BootFolder(main);
        folder.Script("ui/broken", "local x = 1\nerror('broken module')");
        var run = await folder.RunAsync(["--headless"]);

        Assert.True(run.ExitCode == 1, run.Dump());
        // The empty text stands in when no error was logged, so the check fails with a readable
        // message instead of a null error.
        Assert.StartsWith(reported, run.Errors().FirstOrDefault() ?? "", StringComparison.Ordinal);
        Assert.Equal(FailedLine, run.Lines[^1]);
        // Without the debug switch neither an exception entry nor a C# stack frame may reach the
        // log.
        Assert.DoesNotContain(run.Lines, l => l.StartsWith("[Exception]", StringComparison.Ordinal) || l.TrimStart().StartsWith("at Base.", StringComparison.Ordinal));
    }

    [Fact]
    public async Task TheDebugLogAddsTheCSharpStackAfterTheScriptsMessage()
    {
        using var folder = new BootFolder("function client_main() error('no level') end");
        var run = await folder.RunAsync(["--headless", "--debug"]);

        Assert.True(run.ExitCode == 1, run.Dump());
        var lines = run.Lines.ToList();
        int error = lines.FindIndex(l => l.StartsWith($"[Error] {MainAddress}:2: no level", StringComparison.Ordinal));
        int debug = lines.FindIndex(l => l.StartsWith("[Debug] the start of the launcher failed: Scripting.ScriptException", StringComparison.Ordinal));
        // FindIndex gives -1 for a missing line, so the two conditions together demand that both
        // lines exist and that the script's message comes first.
        Assert.True(error >= 0 && debug > error, run.Dump());
        Assert.Contains(lines, l => l.Contains("at Base.Managers.Helpers.LuaHelper.initMainLua()", StringComparison.Ordinal));
    }

    [Fact]
    public async Task AWindowShowsTheFailureUntilItClosesAndExitsWithOne()
    {
        // Checked first, so that a missing display is reported as such and not as a failed game
        // start.
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "window tests need an X display, and DISPLAY is not set: run them under xvfb-run (test.sh does)");
        using var folder = new BootFolder("local function deeper() error('no level') end\nfunction client_main() deeper() end");
        string shot = Path.Combine(folder.Root, "error.png");
        // The frame limit closes the window after 10 frames. Without it the error screen would
        // stay open and the run would not end.
        var run = await folder.RunAsync(["--frames", "10", "--screenshot", shot]);

        Assert.True(run.ExitCode == 1, run.Dump());
        Assert.Contains("[Info] game: the game failed to start in frame 1; the window shows why until it is closed, exit code 1", run.Lines);
        var picture = Texture2D.DecodePng(File.ReadAllBytes(shot), shot);
        // The screen's background fills most of the picture; the title and the location are in the accent colour.
        Assert.True(DemoShot.Share(picture, ErrorScreen.Background) > 0.8, "the error screen's background does not fill the window");
        Assert.True(DemoShot.Share(picture, ErrorScreen.Accent) > 0.002, "the error screen shows no title");
    }

    [Fact]
    public void TheErrorScreenShowsTheTitleTheLocationTheMessageAndTheTraceback()
    {
        var failure = new AppFailure("main.bytes:2: no level", "main.bytes", 2, "stack traceback:\n\tmain.bytes:2: in main chunk");
        // The location line is built from the failure's separate file and line fields. The
        // traceback is split at its line break, and its leading tab becomes a space.
        Assert.Equal([ErrorScreen.Title, "in main.bytes:2", "main.bytes:2: no level", "stack traceback:", " main.bytes:2: in main chunk"],
            ErrorScreen.Lines(failure).Select(l => l.Text));
    }
}
