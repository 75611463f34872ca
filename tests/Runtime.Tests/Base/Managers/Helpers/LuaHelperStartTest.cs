/*
 * Runs the host in a temporary boot folder whose main script is broken or absent, then checks its
 * exit code and its log. Each run lasts a fixed number of frames, so reaching the end with exit
 * code 0 shows that the failed start did not stop the loop.
 */
using Runtime.Tests.Support;

namespace Runtime.Tests.Base.Managers.Helpers;

/// <summary>Starts that fail in the scripts: the log names the address, and the frames go on without the scripts.</summary>
public sealed class LuaHelperStartTest
{
    /// <summary>
    /// The address uses the 64-bit script root, so these expectations hold when the host runs as a
    /// 64-bit process.
    /// </summary>
    const string MainAddress = "Assets/Libraries/LuaScripts_64/main.bytes";

    /// <summary>
    /// The three scripts fail at different stages: parsing, looking up client_main after a clean
    /// load, and a require inside the running script.
    /// </summary>
    [Theory]
    [InlineData("function client_main(\n", "starting the scripts from '" + MainAddress + "': main.lua:3: ")]
    [InlineData("function helper() end", "starting the scripts from '" + MainAddress + "': the global function 'client_main' is not defined (found nil)")]
    [InlineData("require \"ui/missing\"\nfunction client_main() end", "[Warning] content address 'Assets/Libraries/LuaScripts_64/ui/missing.bytes' was not found")]
    public async Task AScriptThatCannotStartIsReportedAndTheHostRunsOn(string main, string reported)
    {
        using var folder = new BootFolder(main);
        var run = await folder.RunAsync(frames: 12);

        Assert.True(run.ExitCode == 0, run.Dump());
        Assert.Contains(run.Lines, l => l.Contains(reported, StringComparison.Ordinal));
        // One exception line means OnStart is not tried again on the later frames.
        Assert.Single(run.Lines, l => l.StartsWith("[Exception] OnStart of Launcher", StringComparison.Ordinal));
        Assert.Contains("[Info] game: stopped after 12 frames", run.Stdout);
    }

    [Fact]
    public async Task AMissingMainNamesItsAddress()
    {
        using var folder = new BootFolder(main: null);
        var run = await folder.RunAsync(frames: 3);

        Assert.True(run.ExitCode == 0, run.Dump());
        Assert.Contains($"[Warning] content address '{MainAddress}' was not found", run.Lines);
        // A missing main gives two lines: the content warning with the full address, then the
        // exception that names the file as the script reader knows it.
        Assert.Contains(run.Lines, l => l.StartsWith("[Exception] OnStart of Launcher", StringComparison.Ordinal)
            && l.Contains("the script reader has no file 'main.lua'", StringComparison.Ordinal));
    }
}
