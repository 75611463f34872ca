/*
 * Specifies the game's command line through GameOptions.Parse, which turns an argument array into
 * an options value or throws UsageException. The cases cover defaults, each option's field, the
 * early exit for help, and the refusal of bad values, repeats and options that exclude each other.
 */
namespace Game.Tests;

public sealed class GameOptionsTest
{
    [Fact]
    public void NoArgumentsPlayTheDemoInAWindowWithDefaults()
    {
        var o = GameOptions.Parse([]);
        // Equality with a fresh GameOptions would hold whatever the defaults were, so the lines
        // below pin the ones that matter.
        Assert.Equal(new GameOptions(), o);
        Assert.False(o.Headless);
        Assert.Null(o.ContentDir);
        Assert.Null(o.Frames);
        Assert.Equal((1280, 720), (o.Width, o.Height));
    }

    [Fact]
    public void EveryOptionLandsInItsField()
    {
        var o = GameOptions.Parse([
            "--content", "c", "--headless", "--frames", "30", "--fixed-dt", "0.02", "--events", "e.json", "--audio-out", "a.wav",
            "--width", "640", "--height", "360", "--data", "d", "--settings", "s.json", "--log", "l.txt"]);
        // Comparing the whole value also catches an option that sets a field other than its own.
        Assert.Equal(new GameOptions
        {
            ContentDir = "c", Headless = true, Frames = 30, FixedDelta = 0.02f, EventsFile = "e.json", AudioOutFile = "a.wav",
            Width = 640, Height = 360, DataDir = "d", SettingsFile = "s.json", LogFile = "l.txt",
        }, o);
        // These options are parsed apart because --screenshot is refused with --headless, and
        // --test with --frames, --events or --watch. The 1e-2 shows that exponent notation is
        // accepted.
        Assert.Equal("shot.png", GameOptions.Parse(["--screenshot", "shot.png", "--fixed-dt", "1e-2"]).ScreenshotFile);
        Assert.Equal((true, "t"), (GameOptions.Parse(["--watch"]).Watch, GameOptions.Parse(["--test", "t", "--content", "c"]).TestPath));
    }

    /// <summary>
    /// The unknown --bogus would throw if it were read, so parsing has to stop at the help flag.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void HelpIsAnsweredBeforeAnythingAfterIt(string flag) =>
        Assert.True(GameOptions.Parse([flag, "--bogus"]).ShowHelp);

    /// <summary>
    /// A following option does not count as a value, so "--frames --headless" lacks one, whereas
    /// "-3" is taken as a value and refused for its range. 99999999999 exceeds a 32-bit integer and
    /// must give the same kind of message, not an overflow error. "1,5" has to fail whatever the
    /// machine's decimal separator. Conflicts with --test are found in either order.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "'--bogus'")]
    [InlineData("content", "'content'")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames --headless", "--frames needs a value")]
    [InlineData("--frames 0", "--frames '0'")]
    [InlineData("--frames -3", "--frames '-3'")]
    [InlineData("--frames 2.5", "--frames '2.5'")]
    [InlineData("--frames 99999999999", "--frames '99999999999'")]
    [InlineData("--fixed-dt 0", "--fixed-dt '0'")]
    [InlineData("--fixed-dt abc", "--fixed-dt 'abc'")]
    [InlineData("--fixed-dt 1,5", "--fixed-dt '1,5'")]
    [InlineData("--fixed-dt Infinity", "--fixed-dt 'Infinity'")]
    [InlineData("--width 0", "--width '0'")]
    [InlineData("--height 100000", "--height '100000'")]
    [InlineData("--log", "--log needs a value")]
    [InlineData("--headless --headless", "--headless is given twice")]
    [InlineData("--frames 1 --frames 2", "--frames is given twice")]
    [InlineData("--headless --screenshot out.png", "--screenshot")]
    [InlineData("--test content --watch", "it cannot be used with --watch")]
    [InlineData("--test content --frames 10", "it cannot be used with --frames")]
    [InlineData("--events e.json --test content", "it cannot be used with --events")]
    public void BadCommandLinesNameTheBadArgument(string commandLine, string expected)
    {
        // The line is split at single spaces, so no case can hold an argument that contains one.
        var e = Assert.Throws<UsageException>(() => GameOptions.Parse(commandLine.Split(' ')));
        Assert.Contains(expected, e.Message);
    }
}
