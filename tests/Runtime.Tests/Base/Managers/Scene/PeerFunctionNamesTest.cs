/*
 * Checks the spelling hint for peer functions, first as a plain lookup from name to likely
 * meaning, then as the warning printed when a script sets its peer table.
 */
using Base.Managers.Scene;
using Runtime.Tests.Support;

namespace Runtime.Tests.Base.Managers.Scene;

/// <summary>A misspelled peer function gets one warning naming the function the author likely meant.</summary>
public sealed class PeerFunctionNamesTest
{
    /// <summary>
    /// Differences in case or underscores and a single missing or extra letter are matched, so
    /// si_dow gives si_down. Two swapped letters, as in si_dwon, give null, and so does a name that
    /// is already right, such as update.
    /// </summary>
    [Theory]
    [InlineData("Update", "update")]
    [InlineData("FixedUpdate", "fixedUpdate")]
    [InlineData("fixed_update", "fixedUpdate")]
    [InlineData("lateupdate", "lateUpdate")]
    [InlineData("shutdown", "shutDown")]
    [InlineData("play_video_success", "play_video_sucess")]
    [InlineData("si_dwon", null)]
    [InlineData("si_donw", null)]
    [InlineData("si_dow", "si_down")]
    [InlineData("update", null)]
    [InlineData("gi_net_get_web", null)]
    [InlineData("load_level", null)]
    [InlineData("setup", null)]
    [InlineData("updates_ui", null)]
    public void ANearMissNamesTheFunctionItLikelyMeans(string name, string? meant) =>
        Assert.Equal(meant, PeerFunctionNames.LikelyMeant(name));

    [Fact]
    public async Task SettingAPeerWithAMisspelledFunctionWarnsOnceAndTheRightOnesRun()
    {
        // In frame 2 lateUpdate sets the same table again, which must not repeat the warning. The
        // level field holds the text "Update" as a value, not as a function name, and must not add
        // one either.
        using var folder = new BootFolder("""
            local Game = {}
            function Game:Update() say("never") end
            function Game:lateUpdate() if frame() == 2 then LuaPeer.SetLuaPeer(Game) end end
            Game.level = "Update"
            function client_main() LuaPeer.SetLuaPeer(Game) end
            """);
        var run = await folder.RunAsync(frames: 12);

        Assert.True(run.ExitCode == 0, run.Dump());
        Assert.Single(run.Lines, l => l.StartsWith("[Warning] peer table:", StringComparison.Ordinal));
        Assert.Contains("[Warning] peer table: the runtime never calls 'Update'; did you mean 'update'?", run.Lines);
        Assert.Empty(run.Said());
    }
}
