/*
 * Runs one ad script in the host, once with a video unit in the settings and once without, and
 * compares what its callbacks say and in which frame.
 */
using Runtime.Tests.Support;

namespace Runtime.Tests.Base.Managers;

public sealed class VXSdkInterfaceTest
{
    /// <summary>
    /// A frame can hold several fixed steps, so the asked flag limits the request to the first step
    /// of frame 10. Both calls sit in one say, which shows that a second ad is refused while the
    /// first is up.
    /// </summary>
    const string AdScripts = """
        local Game = {}
        function Game:load_video_sucess(ready) say("load_video_sucess", ready, frame()) end
        function Game:play_video_sucess() say("play_video_sucess", frame()) end
        function Game:fixedUpdate()
          if frame() == 10 and not self.asked then
            self.asked = true
            say("shown", VXSdkInterface.showVideoAdv(), VXSdkInterface.showVideoAdv())
          end
        end
        function client_main() LuaPeer.SetLuaPeer(Game) end
        """;

    [Fact]
    public async Task AnAdShownByTheScriptsIsWatchedForItsTimeAndThenReportedOnce()
    {
        using var folder = new BootFolder(AdScripts);
        folder.Write("settings.json", """{ "ads": { "videoUnit": "5a9e0c3b7d1f2e84" } }""");
        var run = await folder.RunAsync(frames: 30, fixedDelta: 0.125f);

        Assert.True(run.ExitCode == 0, run.Dump());
        // Shown in the first step of frame 10, the overlay counts 1.5 s down over twelve pumped frames.
        Assert.Equal(["load_video_sucess true 9", "shown true false", "play_video_sucess 21"], run.Said());
        // The configured unit must not show up in the host's output.
        Assert.DoesNotContain("5a9e0c3b7d1f2e84", run.Stdout);
    }

    [Fact]
    public async Task WithoutAVideoUnitTheAdIsNotReadyAndIsNotShown()
    {
        using var folder = new BootFolder(AdScripts);
        var run = await folder.RunAsync(frames: 30, fixedDelta: 0.125f);

        Assert.True(run.ExitCode == 0, run.Dump());
        // The load callback still comes at frame 9, but with false; both shows are refused and
        // play_video_sucess is never called.
        Assert.Equal(["load_video_sucess false 9", "shown false false"], run.Said());
    }
}
