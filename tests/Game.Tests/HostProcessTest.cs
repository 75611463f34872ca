/*
 * Starts the game as a child process through GameProcess.RunAsync and judges it from outside, by
 * its exit code, its output and the files it writes. Each test puts the files it needs into its
 * own content folder, runs the host to its end, then checks the captured result. Exit code 0
 * stands for a normal stop, 1 for a launch scene that cannot start, 2 for bad arguments or files
 * named on the command line, while a quit event brings its own code.
 */
using System.Text.RegularExpressions;

namespace Game.Tests;

/// <summary>Runs the real game program headless and reads what it prints.</summary>
public sealed class HostProcessTest : IDisposable
{
    /// <summary>
    /// xunit creates a new instance of the class for each test, so tests never share this folder,
    /// and Dispose runs after each one.
    /// </summary>
    readonly TempContent _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Anchored at the line start: a message that ran on to a second, untagged line would fail the
    /// check that applies this to each line of output.
    /// </summary>
    static readonly Regex s_logLine = new(@"^\[(Info|Warning|Error|Exception)\] ", RegexOptions.CultureInvariant);

    [Fact]
    public async Task RunsTheGivenNumberOfFixedFramesAndLogsOneTaggedLinePerMessage()
    {
        string logFile = Path.Combine(_content.Root, "run.log");
        // Seven frames of 0.05 s make 7 × 0.05 = 0.35 s of game time, which the closing line
        // prints as 0.350.
        var run = await GameProcess.RunAsync(["--headless", "--content", _content.Root, "--frames", "7", "--fixed-dt", "0.05", "--log", logFile]);

        Assert.Equal(0, run.ExitCode);
        Assert.All(run.Lines, line => Assert.Matches(s_logLine, line));
        Assert.StartsWith($"[Info] game: content '{_content.Root}'", run.Lines[0]);
        Assert.Equal("[Info] game: stopped after 7 frames at game time 0.350 s, exit code 0", run.Lines[^1]);
        // The log file must repeat standard output exactly, line ends included.
        Assert.Equal(run.Stdout, File.ReadAllText(logFile));
    }

    [Fact]
    public async Task RecordedEventsDriveTheGameAndAQuitSetsTheExitCode()
    {
        // The quit comes at frame 5, well before the limit of 100 frames, so the recorded event is
        // what ends the run and its code 3 becomes the exit code.
        string events = _content.Write("events.json", """
            { "events": [ { "frame": 3, "type": "keyDown", "key": "Space" }, { "frame": 5, "type": "quit", "code": 3 } ] }
            """);
        var run = await GameProcess.RunAsync(["--headless", "--content", _content.Root, "--frames", "100", "--events", events]);

        Assert.Equal(3, run.ExitCode);
        Assert.Contains("[Info] Spinner on 'Cube' stopped", run.Lines);
        // No --fixed-dt is given here: 5 frames in 0.083 s means a headless frame steps 1/60 s by
        // default.
        Assert.Equal("[Info] game: stopped after 5 frames at game time 0.083 s, exit code 3", run.Lines[^1]);
    }

    [Fact]
    public async Task SettingsComeFromTheContentFolderAndTheEnvironmentAndNoValueIsPrinted()
    {
        // The file gives transport.aesKey and transport.iv; the environment replaces the first and
        // adds content.server. That leaves three distinct settings, two of them from the
        // environment. In a variable's name a double underscore separates the levels of the
        // setting's path.
        _content.Write("settings.json", """{ "transport": { "aesKey": "file-secret", "iv": "file-iv" } }""");
        var run = await GameProcess.RunAsync(["--headless", "--content", _content.Root, "--frames", "1"],
            new Dictionary<string, string> { ["GAME_SETTINGS__transport__aesKey"] = "env-secret", ["GAME_SETTINGS__content__server"] = "x" });

        Assert.Equal(0, run.ExitCode);
        Assert.Contains("3 settings", run.Lines[0]);
        Assert.Contains("2 from the environment", run.Lines[0]);
        // Both values of the key contain the word "secret", so printing either the overridden or
        // the winning one fails here, on standard output or standard error.
        Assert.DoesNotContain("secret", run.Stdout + run.Stderr);
    }

    [Fact]
    public async Task AFontSettingThatCannotBeReadIsWarnedOnceAndTheMachinesChineseFontStays()
    {
        var run = await GameProcess.RunAsync(["--headless", "--content", _content.Root, "--frames", "3"],
            new Dictionary<string, string> { ["GAME_SETTINGS__text__font"] = "/nonexistent/Title.ttf" });

        Assert.Equal(0, run.ExitCode);
        // Assert.Single demands exactly one such line, so a warning repeated in each of the three
        // frames would fail.
        var warning = Assert.Single(run.Lines, l => l.Contains("Title.ttf", StringComparison.Ordinal));
        Assert.StartsWith("[Warning] the font '/nonexistent/Title.ttf' named by the setting text.font cannot be used", warning);
        Assert.DoesNotContain(run.Lines, l => l.Contains("boxes", StringComparison.Ordinal));
    }

    [Fact]
    public async Task AudioOutWritesAWavFileCoveringTheGameTimeRun()
    {
        string wav = Path.Combine(_content.Root, "out.wav");
        // Game time decides the length of the sound: 10 × 0.05 s is half a second, or 24,000
        // frames at 48 kHz. At 2 channels of 4 bytes that is 192,000 bytes, 192,044 with the
        // header.
        var run = await GameProcess.RunAsync(["--headless", "--content", _content.Root, "--frames", "10", "--fixed-dt", "0.05", "--audio-out", wav]);

        Assert.Equal(0, run.ExitCode);
        byte[] bytes = File.ReadAllBytes(wav);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        // Half a second of stereo 32-bit float frames at 48 kHz after the 44-byte header.
        Assert.Equal(44 + 24_000 * 2 * sizeof(float), bytes.Length);
    }

    [Fact]
    public async Task WithoutContentItFindsTheDemoContentOfTheRepository()
    {
        // Starting in the temp folder shows that the demo content is found without help from the
        // working directory.
        var run = await GameProcess.RunAsync(["--headless", "--frames", "2"], workingDirectory: Path.GetTempPath());

        Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);
        Assert.Matches(@"^\[Info\] game: content '.+/content'", run.Lines[0]);
    }

    /// <summary>
    /// The rows are a value that is not a number, an unknown option, and two options that exclude
    /// each other. Each message must quote the offending part, and the usage text must follow on
    /// standard error.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames", "ten" }, "--frames 'ten'")]
    [InlineData(new[] { "--what" }, "'--what'")]
    [InlineData(new[] { "--headless", "--screenshot", "x.png" }, "--screenshot needs a window")]
    public async Task BadArgumentsPrintTheUsageAndExitWith2(string[] args, string expected)
    {
        var run = await GameProcess.RunAsync(args);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains(expected, run.Stderr);
        Assert.Contains(GameOptions.Usage, run.Stderr);
    }

    [Fact]
    public async Task BadFilesOnTheCommandLineStopTheStartWith2()
    {
        // The index in the message counts from zero: events[0], the pause, is accepted and
        // events[1], the unknown type, is named.
        string events = _content.Write("events.json", """{ "events": [ { "frame": 1, "type": "pause" }, { "frame": 2, "type": "fly" } ] }""");
        var badEvents = await GameProcess.RunAsync(["--headless", "--content", _content.Root, "--events", events]);
        Assert.Equal(2, badEvents.ExitCode);
        // The newline put before the output lets the pattern require a line start even when the
        // error is the very first line.
        Assert.Contains($"\n[Error] events file '{events}': events[1]: unknown type 'fly'", "\n" + badEvents.Stdout);

        var noContent = await GameProcess.RunAsync(["--headless", "--content", "/no/such/content"]);
        Assert.Equal(2, noContent.ExitCode);
        Assert.Contains("[Error] content folder '/no/such/content' does not exist", noContent.Lines);

        var noAudioFile = await GameProcess.RunAsync(["--headless", "--content", _content.Root, "--audio-out", "/no/such/dir/out.wav"]);
        Assert.Equal(2, noAudioFile.ExitCode);
        Assert.Contains("'/no/such/dir/out.wav'", noAudioFile.Stdout);
    }

    [Fact]
    public async Task ABrokenLaunchSceneIsReportedWithItsPlaceAndExitsWith1()
    {
        // This replaces the launch scene of the content folder. The error must give the path to
        // the bad value, with the object's name beside its index, and the exit code is 1 because
        // the arguments themselves were good.
        _content.Write(LaunchScene.Address, """{ "objects": [ { "name": "Cube", "components": [ { "type": "NoSuchThing" } ] } ] }""");
        var run = await GameProcess.RunAsync(["--headless", "--content", _content.Root, "--frames", "3"]);

        Assert.Equal(1, run.ExitCode);
        var error = Assert.Single(run.Lines, l => l.StartsWith("[Error] cannot start the launch scene: ", StringComparison.Ordinal));
        Assert.Contains("objects[0](Cube).components[0].type: unknown component type 'NoSuchThing'", error);
    }
}
