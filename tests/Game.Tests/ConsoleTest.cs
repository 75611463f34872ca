/*
 * Drives the developer console from outside: a Script builds a timed list of key and text events,
 * Play writes it to a file and runs the game on it, and the tests read the printed lines. An
 * entered line is echoed with "> " before its result, so a test finds the echo and looks at what
 * follows. The last test runs in a window and checks colours in a screenshot. Timing is counted in
 * frames, so the order of calls on a Script is the order in which the game sees the input.
 */
using System.Text.Json;

namespace Game.Tests;

/// <summary>The in-game console, typed into through recorded keys and text in a real game process.</summary>
public sealed class ConsoleTest : IDisposable
{
    const string Launch = """
        { "name": "Launch", "objects": [ { "name": "Boot", "components": [ { "type": "Launcher", "no_log": false } ] } ] }
        """;

    // The game notes every press of A it sees, and keeps a table that holds itself.
    const string Main = """
        local Game = {}
        function Game:update()
          if World.Current.Input:WasKeyPressed(Key.A) then World.Current.Log:Info("game saw A in frame " .. World.Current.Time.FrameCount) end
        end
        looped = { name = "loop", desc = "a table that holds itself", list = { 1, 2, "three" } }
        looped.self = looped
        function client_main() LuaPeer.SetLuaPeer(Game) end
        """;

    readonly TempContent _content = new(Launch);

    public void Dispose() => _content.Dispose();

    sealed class Script
    {
        readonly List<object> _events = new();
        /// <summary>
        /// The next free frame. Input starts at frame 12, which leaves the game some frames to
        /// start up first.
        /// </summary>
        int _frame = 12;

        /// <summary>Presses and releases a key, with the text it types in the frame it goes down, as a keyboard gives it.</summary>
        public Script Key(string key, string? typed = null)
        {
            _events.Add(new { frame = _frame, type = "keyDown", key });
            if (typed is not null)
                _events.Add(new { frame = _frame, type = "text", text = typed });
            _events.Add(new { frame = _frame + 1, type = "keyUp", key });
            // Down and up take one frame each, so the next event starts after the release. Key at
            // frame 12 goes down at 12 and up at 13, and leaves 14 free.
            _frame += 2;
            return this;
        }

        public Script Type(string text)
        {
            _events.Add(new { frame = _frame++, type = "text", text });
            return this;
        }

        /// <summary>
        /// Takes three frames: one for the text, then two for pressing and releasing Enter.
        /// </summary>
        public Script Line(string text) => Type(text).Key("Enter");

        /// <summary>
        /// One past the last event's frame, since the counter has already moved on.
        /// </summary>
        public int LastFrame => _frame;

        public string Json => JsonSerializer.Serialize(new { events = _events });
    }

    async Task<string[]> Play(Script script, IReadOnlyDictionary<string, string>? environment = null)
    {
        _content.Write("Assets/Libraries/LuaScripts_64/main.bytes", Main);
        string events = _content.Write("events.json", script.Json);
        // Two frames are added so that the game still runs after the last event and can print its
        // answer.
        var run = await GameProcess.RunAsync(["--headless", "--content", _content.Root, "--events", events, "--frames", (script.LastFrame + 2).ToString()], environment);
        Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);
        return run.Lines;
    }

    [Fact]
    public async Task LinesRunInTheGamesVMWithResultsPrettyPrintedAndErrorsNamed()
    {
        var lines = await Play(new Script()
            .Key("Grave", "`")
            .Line("1 + 1")
            .Line("looped")
            .Line("x = 40")
            .Line("x + 2, 'a\\nb', nil")
            .Line("1 +")
            .Line("nosuch.field"));

        Assert.Contains("[Info] > 1 + 1", lines);
        Assert.Contains("[Info] 2", lines);
        // The table starts on the line after its echo and fills six lines. Its keys are expected
        // in alphabetical order, and the reference to itself is printed as a cycle, without
        // endless recursion.
        int table = Array.IndexOf(lines, "[Info] > looped") + 1;
        Assert.Equal("""
            [Info] {
              desc = "a table that holds itself",
              list = { 1, 2, "three" },
              name = "loop",
              self = <cycle>
            }
            """.Replace("\r\n", "\n"), string.Join("\n", lines[table..(table + 6)]));
        // A statement returns nothing, and the value it set is there for the next line.
        Assert.Equal("[Info] > x + 2, 'a\\nb', nil", lines[Array.IndexOf(lines, "[Info] > x = 40") + 1]);
        Assert.Contains("[Info] 42, \"a\\nb\", nil", lines);
        // The error is the one for a line read as a statement, which cannot begin with 1. Read as
        // an expression, the fault would lie at the end of the line.
        Assert.Contains(lines, l => l.StartsWith("[Error] console:1: unexpected symbol near '1'", StringComparison.Ordinal));
        Assert.Contains("[Error] console:1: attempt to index global 'nosuch' (a nil value)", lines);
        // The key that opens the console also types a backquote, which must not end up in the
        // first line.
        Assert.DoesNotContain(lines, l => l.StartsWith("[Info] > `", StringComparison.Ordinal));
    }

    [Fact]
    public async Task UpAndDownWalkTheHistoryAndTheGameSeesNoKeysWhileTheConsoleIsOpen()
    {
        // After the typed "a", two presses of Up pass 'second' and reach 'first', which Enter runs
        // again. Then 'draft' is typed, and two Up and two Down come back to it.
        var script = new Script()
            .Key("A")
            .Key("Grave", "`")
            .Line("'first'")
            .Line("'second'")
            .Key("A", "a")
            .Key("Up").Key("Up").Key("Enter")
            .Type("'draft'").Key("Up").Key("Up").Key("Down").Key("Down").Key("Enter")
            .Key("Grave")
            .Key("A");
        var lines = await Play(script);

        var saw = lines.Where(l => l.StartsWith("[Info] game saw A", StringComparison.Ordinal)).ToArray();
        // A is pressed three times; the press while the console is open must not reach the game.
        Assert.Equal(2, saw.Length);
        var answers = lines.Where(l => l.StartsWith("[Info] > ", StringComparison.Ordinal)).ToArray();
        // The typed "a" went with the line that Up replaced; walking back down past the newest gives the draft again.
        Assert.Equal(["[Info] > 'first'", "[Info] > 'second'", "[Info] > 'first'", "[Info] > 'draft'"], answers);
    }

    [Fact]
    public async Task ALoopTypedAtThePromptIsStoppedByTheWatchdogAndTheConsoleGoesOn()
    {
        // The limit is lowered to half a second, so the endless loop is cut off soon. The line
        // after it shows that the script state still works.
        var lines = await Play(new Script().Key("Grave", "`").Line("while true do end").Line("2 + 2"),
            new Dictionary<string, string> { ["GAME_SETTINGS__scripting__watchdogSeconds"] = "0.5" });

        Assert.Contains(lines, l => l.StartsWith("[Error] a script call was interrupted", StringComparison.Ordinal));
        Assert.Equal("[Info] 4", lines[Array.IndexOf(lines, "[Info] > 2 + 2") + 1]);
    }

    [Fact]
    public async Task InAWindowTheConsoleShowsTheErrorInRedAndTheProfilersSubsystems()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "window tests need an X display, and DISPLAY is not set: run them under xvfb-run (test.sh does)");
        _content.Write("Assets/Libraries/LuaScripts_64/main.bytes", Main);
        // Level 0 makes Lua add no position to the message, so the log line is exactly "boom".
        var script = new Script().Key("Grave", "`").Line("error('boom', 0)");
        string events = _content.Write("events.json", script.Json);
        string shot = Path.Combine(_content.Root, "console.png");
        // Twenty frames are added after the input, which leaves time for the error to be drawn
        // before the run ends.
        var run = await GameProcess.RunAsync(["--content", _content.Root, "--events", events, "--frames", (script.LastFrame + 20).ToString(),
            "--fixed-dt", "0.02", "--screenshot", shot]);
        Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);
        Assert.Contains("[Error] boom", run.Lines);

        var picture = Engine.Rendering.Texture2D.DecodePng(File.ReadAllBytes(shot), "console");
        // Takes coordinates from the top left, with x1 and y1 excluded. Texture row 0 is at the
        // bottom, so y is flipped before the pixel is read.
        bool Any(int x0, int y0, int x1, int y1, Func<Engine.Color, bool> test)
        {
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                    if (test(picture.GetPixel(x, picture.Height - 1 - y)))
                        return true;
            return false;
        }
        // The newest row, at the bottom of the log above the prompt, is the error's.
        float logBottom = Platform.DevConsole.ConsoleWindow.WindowHeight - Platform.DevConsole.ConsoleWindow.RowHeight;
        // The limits on green and blue keep white or grey text from passing as red.
        Assert.True(Any(0, (int)logBottom - 22, 200, (int)logBottom, c => c.R > 0.8f && c.G < 0.55f && c.B < 0.55f), "no red error row above the prompt");
        // The profiler's scripts swatch, beside the log.
        int left = GameOptions.DefaultWidth - (int)Platform.DevConsole.ConsoleWindow.ProfilerWidth;
        // Yellow needs strong red and green with little blue, so neither white text nor a red
        // error can match.
        Assert.True(Any(left, 30, left + 30, 100, c => c.R > 0.8f && c.G > 0.6f && c.B < 0.4f), "no yellow scripts swatch in the profiler");
    }
}
