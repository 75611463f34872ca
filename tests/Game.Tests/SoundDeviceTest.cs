namespace Game.Tests;

/// <summary>A window on a machine without a sound card: no "ALSA lib" noise, and one warning that there is no sound.</summary>
public sealed class SoundDeviceTest : IDisposable
{
    readonly TempContent _content = new();

    public void Dispose() => _content.Dispose();

    [Fact]
    public async Task LookingForTheSoundDevicePrintsNoLibraryNoise()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "window tests need an X display, and DISPLAY is not set: run them under xvfb-run (test.sh does)");
        var run = await GameProcess.RunAsync(["--content", _content.Root, "--frames", "2"]);

        Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);
        Assert.DoesNotContain("ALSA lib", run.Stderr + run.Stdout, StringComparison.Ordinal);
        int warnings = run.Lines.Count(l => l.StartsWith("[Warning]", StringComparison.Ordinal));
        // Where the machine has a sound card there is no warning at all; without one, exactly one, and the null device.
        Assert.Equal(Directory.Exists("/dev/snd") ? 0 : 1, warnings);
        Assert.Equal(!Directory.Exists("/dev/snd"), run.Lines.Contains("[Info] no sound device: the game plays on without sound (--audio-out FILE records it)"));
    }
}
