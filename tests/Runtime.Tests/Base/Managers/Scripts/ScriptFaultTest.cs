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
        Assert.Contains(errors, e => e.StartsWith("[Error] error in the finaliser defined at main.lua:6: main.lua:6: finaliser ", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.StartsWith("[Error] error in the finaliser defined at main.lua:4: table: ", StringComparison.Ordinal));
        // Every failed finaliser is accounted for: 100 lines, one notice, then the count of the rest.
        Assert.Equal(102, errors.Length);
        Assert.Equal("[Error] 9901 more finaliser errors were not logged", errors[^1]);
        Assert.DoesNotContain("panic", run.Stdout + run.Stderr, StringComparison.Ordinal);
    }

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
}
