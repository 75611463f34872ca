/*
 * Starts the host on small Lua scripts and checks the exit code, the lines they say and the log.
 * Usually the script does something harmful in client_main or in its update at frame 9, then says
 * "alive" in a later frame, which proves that the loop kept running. That frame is often the last
 * one of the run, so the two numbers must be changed together. Where a limit is under test,
 * settings.json lowers it so that it is reached quickly.
 */
using Runtime.Tests.Support;

namespace Runtime.Tests.Base.Managers.Scripts;

/// <summary>
/// Scripts that used to end the host (a raising finaliser, unbounded coroutine nesting, unbounded memory): each run
/// is a child process, the script sees an error, the log names the cause and the frames go on.
/// </summary>
public sealed class ScriptFaultTest
{
    // The peer says "alive" in its update, so a run that goes on after the fault shows it.
    const string Alive = """
        local Game = {}
        function Game:update() if frame() == 12 then say("alive", frame()) end end
        LuaPeer.SetLuaPeer(Game)
        """;

    /// <summary>
    /// Alive ends up inside client_main, closed by the appended "end", so the peer is set only once
    /// the finaliser code has run through. The raw string ends without a line break, so Alive
    /// starts on the line of the last collectgarbage(), which Lua accepts.
    /// </summary>
    [Fact]
    public async Task FinalisersThatRaiseAreLoggedWithTheirPlaceAndTheGameGoesOn()
    {
        // The folder puts the "say" require first, so "main" counts one line more than this text.
        using var folder = new BootFolder("""
            function client_main()
              local q = newproxy(true); local mt = getmetatable(q)
              mt.__gc = function() end; mt.__gc = function() error({}) end; q = nil; collectgarbage()
              for i = 1, 10000 do
                local p = newproxy(true); getmetatable(p).__gc = function() error("finaliser " .. i) end
              end
              -- Allocations from managed code run the collector, which runs the finalisers.
              for i = 1, 2000 do say(string.rep("x", i % 7)) end
              collectgarbage()
            """ + Alive + "\nend");
        var run = await folder.RunAsync(frames: 12);

        Assert.True(run.ExitCode == 0, run.Dump());
        Assert.Contains("alive 12", run.Said());
        var errors = run.Errors();
        // The place appears twice: first where the finaliser was defined, then in the message,
        // where error() added its own position. The table raised by the other finaliser carries no
        // position, so there it appears once.
        Assert.Contains(errors, e => e.StartsWith("[Error] error in the finaliser defined at Assets/Libraries/LuaScripts_64/main.bytes:6: Assets/Libraries/LuaScripts_64/main.bytes:6: finaliser ", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.StartsWith("[Error] error in the finaliser defined at Assets/Libraries/LuaScripts_64/main.bytes:4: table: ", StringComparison.Ordinal));
        // Every failed finaliser is accounted for: 100 lines, one notice, then the count of the rest.
        Assert.Equal(102, errors.Length);
        // The loop makes 10,000 failing finalisers and q one more; 10,001 less the 100 logged
        // leaves 9,901.
        Assert.Equal("[Error] 9901 more finaliser errors were not logged", errors[^1]);
        Assert.DoesNotContain("panic", run.Stdout + run.Stderr, StringComparison.Ordinal);
    }

    /// <summary>
    /// coroutine.wrap passes an error on by itself, while resume returns it, so the second form
    /// raises it again at each level. Level 0 keeps error() from adding a position, and the message
    /// arrives unchanged.
    /// </summary>
    [Theory]
    [InlineData("local co; co = function() return coroutine.wrap(co)() end; return co()")]
    [InlineData("local function r() local ok, e = coroutine.resume(coroutine.create(r)); if not ok then error(e, 0) end end; return r()")]
    public async Task NestedCoroutinesRaiseCStackOverflow(string recursion)
    {
        using var folder = new BootFolder($$"""
            function client_main()
              local ok, e = pcall(function() {{recursion}} end)
              say(ok, e)
              {{Alive}}
            end
            """);
        var run = await folder.RunAsync(frames: 12);

        Assert.True(run.ExitCode == 0, run.Dump());
        Assert.Equal(["false C stack overflow", "alive 12"], run.Said());
    }

    [Fact]
    public async Task MemoryPastTheLimitsIsRefusedWithAnErrorAndTheGameGoesOn()
    {
        // Results are kept until frame 12 and said together, with the script position stripped.
        // The extra parentheses around gsub drop its second result, the count of replacements.
        // collectgarbage("count") is in KB, so the last check asks for less than 16 MB in use,
        // well below the 48 MB limit.
        using var folder = new BootFolder("""
            local function grow() local t = {} while true do t[#t + 1] = string.rep("x", 4096) .. #t end end
            local function huge() local b = TMemoryBufferEx.New(); b:Fill(0, 2000000000) end
            local function many() local b = TMemoryBufferEx.New(); local s = string.rep("y", 10000) for i = 1, 300 do b:WriteStringUtf8(s) end end
            -- One case a frame and no collection by the script: the host recovers after a refusal.
            local cases, results = { [9] = grow, [10] = huge, [11] = many }, {}
            local Game = {}
            function Game:update()
              local f = cases[frame()]
              if f then
                local ok, e = pcall(f)
                results[#results + 1] = { ok, e }
              elseif frame() == 12 then
                for _, r in ipairs(results) do say(r[1], (tostring(r[2]):gsub("^[^:]*main.bytes:%d+: ", ""))) end
                say("alive", collectgarbage("count") < 16 * 1024)
              end
            end
            function client_main() LuaPeer.SetLuaPeer(Game) end
            """);
        folder.Write("settings.json", """{ "scripting": { "memoryLimitMB": 48 }, "net": { "maxBufferMB": 1 } }""");
        var run = await folder.RunAsync(frames: 12);

        Assert.True(run.ExitCode == 0, run.Dump());
        // The third figure is the 105th write: each takes 10,002 bytes, so 104 need 1,040,208 and
        // fit in 1 MB (1,048,576), while 105 need 1,050,210.
        Assert.Equal(["false not enough memory",
            "false TMemoryBufferEx.Fill: Buffer Error: Reserve: 2000000000 bytes exceed the buffer limit of 1 MB (net.maxBufferMB) (BufferException)",
            "false TMemoryBufferEx.WriteStringUtf8: Buffer Error: Reserve: 1050210 bytes exceed the buffer limit of 1 MB (net.maxBufferMB) (BufferException)",
            "alive true"], run.Said());
    }

    [Fact]
    public async Task AHugeErrorIsLoggedCutAndTheNextFrameRuns()
    {
        using var folder = new BootFolder("""
            local Game = {}
            function Game:update()
              if frame() == 9 then error(string.rep("x", 50 * 1024 * 1024)) end
              if frame() == 10 then say("alive", frame()) end
            end
            function client_main() LuaPeer.SetLuaPeer(Game) end
            """);
        var run = await folder.RunAsync(frames: 10);

        Assert.True(run.ExitCode == 0, run.Dump());
        Assert.Equal(["alive 10"], run.Said());
        string error = Assert.Single(run.Errors());
        // The position prefix takes 45 of the 65,536 bytes kept, which leaves the 65,491 letters
        // matched below.
        Assert.StartsWith("[Error] Assets/Libraries/LuaScripts_64/main.bytes:4: xxxx", error);
        // 64 KB of the message stay; the rest of it, and its traceback, are counted.
        Assert.Matches(@"^\[Error\] Assets/Libraries/LuaScripts_64/main\.bytes:4: x{65491}… \(\d+ more bytes\)$", error);
        // This bounds the whole output, so the 50 MB message cannot have been written in full by
        // some other route either.
        Assert.True(run.Stdout.Length < 200_000, $"{run.Stdout.Length} characters of output");
    }

    [Fact]
    public async Task DestroyingAComponentAttachedToNothingWorks()
    {
        // The component is created without an object to hold it. The frames after "queued" matter,
        // since a failure that comes only after client_main would show in them.
        using var folder = new BootFolder("""
            function client_main()
              local loose = CameraManager.New()
              EngineObject.Destroy(loose)
              say("queued")
            """ + Alive + "\nend");
        var run = await folder.RunAsync(frames: 12);

        Assert.True(run.ExitCode == 0, run.Dump());
        Assert.Equal(["queued", "alive 12"], run.Said());
        Assert.Empty(run.Errors());
    }

    [Fact]
    public async Task AnUpdateThatNeverReturnsIsInterruptedAndNamedAndTheFramesGoOn()
    {
        using var folder = new BootFolder("""
            local Game = {}
            local function spin() while true do end end
            -- Interpreted, so the watchdog can stop it; a compiled loop is only named.
            jit.off(spin)
            function Game:update()
              if frame() == 9 then spin() end
              if frame() == 11 then say("alive", frame()) end
            end
            function client_main() LuaPeer.SetLuaPeer(Game) end
            """);
        folder.Write("settings.json", """{ "scripting": { "watchdogSeconds": 0.3 } }""");
        var run = await folder.RunAsync(frames: 11);

        Assert.True(run.ExitCode == 0, run.Dump());
        Assert.Equal(["alive 11"], run.Said());
        Assert.Contains("[Warning] scripting: 'update' has run for more than 0.3 s (scripting.watchdogSeconds); interrupting it", run.Lines);
        // The "0." pins the interruption to under one second, against a limit of 0.3 s.
        Assert.Contains(run.Errors(), e => e.StartsWith("[Error] 'update' was interrupted after 0.", StringComparison.Ordinal));
    }

    [Fact]
    public async Task CompiledCodeThatSpinsOrGrowsPastTheCapIsStoppedAtASafePointAndTheFramesGoOn()
    {
        // The loop in frame 9 allocates nothing that lasts, so the watchdog has to stop it. Frame
        // 10 stores the same string again and again, so the table itself grows to the 48 MB cap.
        // Neither runs under pcall, so each error ends that update and reaches the log.
        using var folder = new BootFolder("""
            local Game = {}
            local cases = {
              [9] = function() local function step(n) return n + 1 end local n = 0 while true do n = step(n) end end,
              [10] = function() local t, s = {}, string.rep("x", 100) for i = 1, 1e9 do t[i] = s end end,
            }
            function Game:update()
              local f = cases[frame()]
              if f then f() end
              if frame() == 11 then say("alive", frame(), collectgarbage("count") < 16 * 1024) end
            end
            function client_main() LuaPeer.SetLuaPeer(Game) end
            """);
        // The watchdog's limit leaves the growth on a loaded machine time to reach the cap first.
        folder.Write("settings.json", """{ "scripting": { "watchdogSeconds": 1.5, "memoryLimitMB": 48 } }""");
        var run = await folder.RunAsync(frames: 11);

        Assert.True(run.ExitCode == 0, run.Dump());
        Assert.Equal(["alive 11 true"], run.Said());
        Assert.Contains(run.Errors(), e => e.StartsWith("[Error] 'update' was interrupted after ", StringComparison.Ordinal));
        Assert.Contains(run.Errors(), e => e.StartsWith("[Error] not enough memory", StringComparison.Ordinal));
    }

    [Fact]
    public async Task ACallThatCanNeverBeInterruptedEndsTheGameWithItsReason()
    {
        // Unlike the interpreted spin above, this loop is left to the compiler, and the host gives
        // up on it instead of interrupting it. No "alive" is expected; the run is recognised by
        // its exit code and its last reason.
        using var folder = new BootFolder("""
            local Game = {}
            function Game:update() if frame() == 9 then while true do end end end
            function client_main() LuaPeer.SetLuaPeer(Game) end
            """);
        folder.Write("settings.json", """{ "scripting": { "watchdogSeconds": 0.2 } }""");
        var run = await folder.RunAsync(frames: 11);

        // Without global::, Base would resolve to Runtime.Tests.Base inside this namespace.
        Assert.True(run.ExitCode == global::Base.Managers.Helpers.LuaHelper.StuckExitCode, run.Dump());
        Assert.Contains(run.Errors(), e => e.StartsWith("[Error] scripting: 'update' has run for ", StringComparison.Ordinal) && e.EndsWith("could not be interrupted; the game ends", StringComparison.Ordinal));
    }

    [Fact]
    public async Task TheUtilityClockIsNeverNegativeFromItsFirstRead()
    {
        // The upper bound shows that the first read is a small number and not a time counted from
        // a distant epoch; the second read checks that the clock does not run backwards.
        using var folder = new BootFolder("""
            function client_main()
              local first = UtilProxy.GetTime()
              say(first >= 0 and first < 60, UtilProxy.GetTime() >= first)
            end
            """);
        var run = await folder.RunAsync(frames: 1);

        Assert.True(run.ExitCode == 0, run.Dump());
        Assert.Equal(["true true"], run.Said());
    }

    [Fact]
    public async Task ASecondLauncherGoesWithoutStoppingTheScriptsOfTheFirst()
    {
        // The replacement moves SetLuaPeer from the loading of the script into client_main. Its
        // search text must match the line in Alive exactly, because Replace changes nothing,
        // without an error, when it finds no match.
        using var folder = new BootFolder(Alive.Replace("LuaPeer.SetLuaPeer(Game)", "function client_main() LuaPeer.SetLuaPeer(Game) end", StringComparison.Ordinal),
            launchScene: """
            { "objects": [
                { "name": "Boot", "components": [ { "type": "Launcher" } ] },
                { "name": "Surplus", "components": [ { "type": "Launcher" } ] } ] }
            """);
        var run = await folder.RunAsync(frames: 12);

        Assert.True(run.ExitCode == 0, run.Dump());
        // A single line also shows that the peer's update runs once in that frame, despite two
        // launchers.
        Assert.Equal(["alive 12"], run.Said());
    }

    [Fact]
    public async Task TheMainCameraReachesScriptsWithItsBackgroundAndViewport()
    {
        using var folder = new BootFolder("""
            function client_main()
              local cam = SceneManager.MainCamera
              cam.BackgroundColor = Color.New(1, 0, 0, 1)
              local c, v = cam.BackgroundColor, cam.Viewport
              say(c.r, c.g, v.width, v.height)
            end
            """);
        var run = await folder.RunAsync(frames: 1);

        Assert.True(run.ExitCode == 0, run.Dump());
        // Red and green come from the colour just set and read back; the last two are the
        // untouched viewport's width and height.
        Assert.Equal(["1 0 1 1"], run.Said());
    }
}
