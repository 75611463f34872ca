/*
 * Boots the host over a folder of Lua scripts and checks, from the lines it leaves behind, which
 * peer functions were called, in which frame and in what order. Each test writes its script
 * through BootFolder, runs a fixed number of frames, then compares the exit code, the said lines
 * and the logged errors. Scripts register their table with LuaPeer.SetLuaPeer inside client_main,
 * and the host forwards to that table from then on. The frame numbers carry the meaning: update
 * and load callbacks begin at frame 9, while fixedUpdate, lateUpdate and exit_game arrive earlier.
 */
using Runtime.Tests.Support;

namespace Runtime.Tests.Base.Managers;

/// <summary>The boot and the frame gate, on the real host: scripts say what reached them and when.</summary>
public sealed class LauncherTest
{
    // Each peer function says its name and the frame it ran in.
    const string Peer = """
        local Game = {}
        function Game:update() say("update", frame()) end
        function Game:fixedUpdate() say("fixedUpdate", frame()) end
        function Game:lateUpdate() say("lateUpdate", frame()) end
        function Game:exit_game(paused) say("exit_game", paused, frame()) end
        function Game:shutDown() say("shutDown", frame()) end
        function client_main() say("client_main", frame()); LuaPeer.SetLuaPeer(Game) end
        """;

    [Fact]
    public async Task TheFirstEightFramesPumpNothingWhileStepsAndAfterFramesRunFromTheFirst()
    {
        using var folder = new BootFolder(Peer);
        // Eleven frames give eight with the gate shut and three with it open, so both sides of the
        // boundary are seen.
        var run = await folder.RunAsync(frames: 11);

        Assert.True(run.ExitCode == 0, run.Dump());
        // The start runs inside the first frame, before its first physics step.
        var expected = new List<string> { "client_main 1" };
        for (int f = 1; f <= 11; f++)
        {
            expected.Add($"fixedUpdate {f}");
            // Frame 8 adds only fixedUpdate and lateUpdate; frame 9 adds fixedUpdate, update,
            // lateUpdate. In total that is 1 + 11 + 3 + 11 + 1 = 27 lines.
            if (f >= 9)
                expected.Add($"update {f}");
            expected.Add($"lateUpdate {f}");
        }
        // Shutdown comes after the last lateUpdate and still reports frame 11, because no new
        // frame has begun.
        expected.Add("shutDown 11");
        // Whole lists are compared, so a call in the wrong place fails just as a missing or extra
        // one does.
        Assert.Equal(expected, run.Said());
        Assert.Empty(run.Errors());
    }

    [Fact]
    public async Task PauseAndResumeGiveExitGameTrueThenFalse()
    {
        using var folder = new BootFolder(Peer);
        // Both events and the end of the run fall before frame 9, which shows that pause and
        // resume are forwarded while update is still held back.
        var run = await folder.RunAsync(frames: 6, events: """
            { "events": [ { "frame": 3, "type": "pause" }, { "frame": 5, "type": "resume" } ] }
            """);

        Assert.True(run.ExitCode == 0, run.Dump());
        Assert.Equal(["exit_game true 3", "exit_game false 5", "shutDown 6"],
            run.Said().Where(l => l.StartsWith("exit_game", StringComparison.Ordinal) || l.StartsWith("shutDown", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task WithNoPeerTableNothingIsForwardedAndNothingFails()
    {
        // Taking the call out leaves client_main itself running, but Game is never registered, so
        // its functions have no way to be reached.
        using var folder = new BootFolder(Peer.Replace("LuaPeer.SetLuaPeer(Game)", "", StringComparison.Ordinal));
        // Ten frames go past the gate, so frames 9 and 10 also try the update path without a peer,
        // and the two events try the exit_game path.
        var run = await folder.RunAsync(frames: 10, events: """{ "events": [ { "frame": 3, "type": "pause" }, { "frame": 4, "type": "resume" } ] }""");

        Assert.True(run.ExitCode == 0, run.Dump());
        Assert.Equal(["client_main 1"], run.Said());
        Assert.Empty(run.Errors());
    }

    /// <summary>
    /// Frame 11 installs update in lateUpdate, after that frame's lookup has already missed, so the
    /// first call is in frame 12. Frame 13 swaps the function, yet frame 14 still says "update"
    /// because the one found in frame 12 is kept. A lookup that stopped after the first miss would
    /// say nothing at all.
    /// </summary>
    [Fact]
    public async Task AMissingUpdateIsLookedUpEveryPumpedFrameAndTheCachedOneIsKeptWhenReplaced()
    {
        using var folder = new BootFolder("""
            local Game = {}
            function Game:lateUpdate()
              if frame() == 11 then Game.update = function(self) say("update", frame()) end end
              if frame() == 13 then Game.update = function(self) say("replaced", frame()) end end
            end
            function client_main() LuaPeer.SetLuaPeer(Game) end
            """);
        var run = await folder.RunAsync(frames: 14);

        Assert.True(run.ExitCode == 0, run.Dump());
        Assert.Equal(["update 12", "update 13", "update 14"], run.Said());
    }

    /// <summary>
    /// The error must cost neither the rest of its frame nor the run: lateUpdate still speaks in
    /// frames 9 to 11 and the exit code stays 0. The launch scene adds an inactive loading screen,
    /// whose start gives a marker between two frames' errors.
    /// </summary>
    [Fact]
    public async Task AScriptErrorInUpdateIsLoggedOncePerFrameAndTheFrameGoesOn()
    {
        // The loading screen object is activated at the end of every pumped frame; its timer then starts.
        using var folder = new BootFolder("""
            local Game = {}
            function Game:update() error("update failed in frame " .. frame()) end
            function Game:lateUpdate() if frame() >= 9 then say("lateUpdate", frame()) end end
            function client_main() LuaPeer.SetLuaPeer(Game) end
            """, launchScene: """
            { "objects": [
                { "name": "Boot", "components": [ { "type": "Launcher", "loading_ui": { "ref": "loading" } } ] },
                { "name": "LoadingScreen", "id": "loading", "active": false, "components": [ { "type": "Loading" } ] } ] }
            """);
        var run = await folder.RunAsync(frames: 11);

        Assert.True(run.ExitCode == 0, run.Dump());
        // Line 3 of "main": the folder puts the "say" require in front of the test's script.
        Assert.Equal(new[] { 9, 10, 11 }.Select(f => $"[Error] Assets/Libraries/LuaScripts_64/main.bytes:3: update failed in frame {f}"), run.Errors());
        Assert.Equal(["lateUpdate 9", "lateUpdate 10", "lateUpdate 11"], run.Said());
        var lines = run.Lines.ToList();
        int firstError = lines.FindIndex(l => l.Contains("update failed in frame 9", StringComparison.Ordinal));
        int facade = lines.FindIndex(l => l == "[Info] platform services: Video ad not loaded: no unit is set");
        int loadingStarted = lines.FindIndex(l => l.Contains("\"game:enterLoading:start\"", StringComparison.Ordinal));
        // The second error marks the start of frame 10's script work, so whatever lies before it
        // belongs to frame 9.
        int secondError = lines.FindIndex(l => l.Contains("update failed in frame 10", StringComparison.Ordinal));
        // FindIndex gives -1 for a missing line. Testing only firstError against 0 is enough,
        // since the strict chain forces the other three to be larger still.
        Assert.True(firstError >= 0 && firstError < facade && facade < loadingStarted && loadingStarted < secondError, run.Dump());
    }

    /// <summary>
    /// The three addresses are a file that exists, one that does not, and one that climbs out of
    /// the folder. The address is also passed as the callback's data, so a said line names its own
    /// request even when the handle is nil.
    /// </summary>
    [Fact]
    public async Task LoadsStartedInClientMainCallBackOnTheNinthFrameAndFailuresNameTheirAddress()
    {
        using var folder = new BootFolder("""
            local function loaded(handle, address)
              say("loaded", address, handle ~= nil, frame())
            end
            function client_main()
              for _, address in ipairs({ "Data/hello.txt", "Data/missing.txt", "../outside.txt" }) do
                AssetProxy.Load(address, address, loaded)
              end
            end
            """);
        folder.Write("Data/hello.txt", "hello");
        // The file really exists beside the root, so a nil handle for "../outside.txt" cannot be
        // put down to a missing file.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(folder.Root)!, "outside.txt"), "outside");
        // Three frames follow the ninth, so a callback that came twice would add a line and break
        // the exact comparison.
        var run = await folder.RunAsync(frames: 12);

        Assert.True(run.ExitCode == 0, run.Dump());
        Assert.Equal(["loaded Data/hello.txt true 9", "loaded Data/missing.txt false 9", "loaded ../outside.txt false 9"], run.Said());
        Assert.Contains(run.Lines, l => l.StartsWith("[Warning] content address 'Data/missing.txt'", StringComparison.Ordinal));
        Assert.Contains(run.Lines, l => l.StartsWith("[Warning] content address '../outside.txt'", StringComparison.Ordinal));
    }
}
