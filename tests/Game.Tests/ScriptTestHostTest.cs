/*
 * Starts the game as a child process with --test and checks its exit code and output lines. The
 * constructor fills a temporary content folder with a small Lua game and three test files, and the
 * facts run them by content root, by test folder and as a single file. The Lua tests watch the
 * game through game/state, the table that main.bytes changes and they read. xUnit builds the class
 * anew for each fact, so each run gets a folder of its own.
 */
namespace Game.Tests;

/// <summary>game --test runs a content folder's test files, each in a game of its own, and reports like a test runner.</summary>
public sealed class ScriptTestHostTest : IDisposable
{
    const string Scripts = "Assets/Libraries/LuaScripts_64/";

    readonly TempContent _content = new();

    public ScriptTestHostTest()
    {
        // TempContent writes a launch scene when it is created; without it the folder holds only
        // scripts and tests.
        File.Delete(Path.Combine(_content.Root, LaunchScene.Address));
        _content.Write(Scripts + "game/state.bytes", "return { presses = 0, ready = false }");
        // State.ready turns true in the first update, so a test can wait for a running game before
        // it sends keys.
        _content.Write(Scripts + "main.bytes", """
            local State = require "game/state"
            local Game = {}
            function Game:update()
              State.ready = true
              if World.Current.Input:WasKeyPressed(Key.Space) then State.presses = State.presses + 1 end
            end
            function client_main() LuaPeer.SetLuaPeer(Game) end
            """);
        _content.Write("Tests/space.events.json", """{ "events": [ { "frame": 2, "type": "keyDown", "key": "Space" }, { "frame": 3, "type": "keyUp", "key": "Space" } ] }""");
        _content.Write("Tests/keys_test.lua", """
            local State = require "game/state"
            test("a recorded press is counted", function()
              wait_until(function() return State.ready end, 60, "the game's first update")
              play("space.events.json")
              wait_until(function() return State.presses == 1 and not World.Current.Input:IsKeyHeld(Key.Space) end, 30, "the recorded press and release")
            end)
            test("a pressed key is counted, and tests share the file's game", function()
              press("Space")
              expect(State.presses).to_equal(2)
            end)
            test("a wrong value names both values", function()
              expect({ presses = State.presses }).to_equal({ presses = 5 })
            end)
            test("a wait gives up at its limit", function()
              wait_until(function() return false end, 4, "nothing")
            end)
            test("a missing recording is a failure", function()
              play("gone.events.json")
            end)
            """);
        _content.Write("Tests/broken_test.lua", "test('never runs', function()\n");
        _content.Write("Tests/fresh_test.lua", """
            test("each file has a fresh game", function()
              expect(require("game/state").presses).to_equal(0)
            end)
            """);
    }

    public void Dispose() => _content.Dispose();

    [Fact]
    public async Task EachFileRunsInAFreshGameAndEveryFailureIsOneLineWithFileLineAndValues()
    {
        var run = await GameProcess.RunAsync(["--test", _content.Root], workingDirectory: _content.Root);

        // Assert.True carries the child's whole output as its message, which a plain comparison of
        // exit codes would not show.
        Assert.True(run.ExitCode == 1, run.Stdout + run.Stderr);
        // Collection also fixes the number of lines, so a folder run may print neither PASS lines
        // nor the game's log. The 4 failures are the broken file and three tests of keys_test.lua;
        // the 3 passes are its first two tests and the one in fresh_test.lua.
        Assert.Collection(run.Lines,
            l => Assert.StartsWith("FAIL Tests/broken_test.lua:2: ", l),
            l => Assert.Equal("FAIL Tests/keys_test.lua:12: a wrong value names both values: expected {presses = 5}, got {presses = 2}", l),
            l => Assert.Equal("FAIL Tests/keys_test.lua:15: a wait gives up at its limit: nothing did not come true within 4 frames", l),
            l => Assert.StartsWith("FAIL Tests/keys_test.lua:18: a missing recording is a failure: cannot read the events file", l),
            l => Assert.Equal("3 passed, 4 failed", l));
    }

    [Fact]
    public async Task AFolderOfTestsInsideTheContentRunsAgainstThatContentAndAFolderOutsideAnyIsRefused()
    {
        // Only the Tests folder is named, so the game has to find the content around it; the
        // totals must equal those of a run on the content root.
        var inside = await GameProcess.RunAsync(["--test", "Tests"], workingDirectory: _content.Root);
        Assert.True(inside.ExitCode == 1, inside.Stdout + inside.Stderr);
        Assert.Equal("3 passed, 4 failed", inside.Lines[^1]);

        string outside = Directory.CreateTempSubdirectory("no-content-").FullName;
        try
        {
            // The test itself is valid, so the refusal can only come from the missing content.
            // Exit code 2 sets it apart from the 1 of failed tests.
            File.WriteAllText(Path.Combine(outside, "lone_test.lua"), "test('x', function() end)");
            var refused = await GameProcess.RunAsync(["--test", outside]);
            Assert.Equal(2, refused.ExitCode);
            Assert.Contains("no content folder", refused.Stdout + refused.Stderr);
        }
        finally
        {
            Directory.Delete(outside, recursive: true);
        }
    }

    [Fact]
    public async Task OneFileRunsInThisGameWithItsLogAndPassesWithExitCodeZero()
    {
        var run = await GameProcess.RunAsync(["--test", "Tests/fresh_test.lua"], workingDirectory: _content.Root);

        Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);
        Assert.Contains("PASS each file has a fresh game", run.Lines);
        // A single file's run keeps the game's log and its PASS lines, which a folder run leaves
        // out, but the totals still come last.
        Assert.Contains(run.Lines, l => l.StartsWith("[Info] game: stopped after", StringComparison.Ordinal));
        Assert.Equal("1 passed, 0 failed", run.Lines[^1]);
    }
}
