/*
 * Checks the filtering, formatting and output of the static LogEx logger. Tests that look at the
 * final text use the default handler and read the engine log through a sink on the World; the
 * others install a RecordingHandler and read the calls that got past the filter. Because level,
 * switch and handler are static, Reset puts them back both before and after each test.
 */
using Base.Log;
using Engine;

namespace Runtime.Tests.Base.Log;

// LogEx is process-wide; every test that touches it joins this collection, which runs alone.
[CollectionDefinition(nameof(LogExTest), DisableParallelization = true)]
public sealed class LogExCollection
{
}

[Collection(nameof(LogExTest))]
public sealed class LogExTest : IDisposable
{
    readonly World _world = new();
    readonly List<string> _engineLog = new();
    readonly RecordingHandler _handler = new();

    public LogExTest()
    {
        // Each test gets a new instance of this class, but LogEx keeps its static settings, so
        // they are set before anything is logged.
        Reset();
        _world.Log.AddSink((severity, message) => _engineLog.Add($"{severity}: {message}"));
    }

    public void Dispose()
    {
        Reset();
        _world.Dispose();
    }

    static void Reset()
    {
        LogEx.LogLevel = (int)LogType.Info;
        LogEx.Enable = true;
        LogEx.LogHandler = new LogEx.DefaultLogHandler();
    }

    [Fact]
    public void DefaultsPrintTheFourSeveritiesToTheEngineLogButNotDetailLevelOne()
    {
        LogEx.Info("i");
        LogEx.InfoWithLevel("detail", 1);
        LogEx.Warning("w");
        LogEx.Error(42);
        LogEx.Exception(new InvalidOperationException("boom"));
        LogEx.Info(null);

        // Six calls give five lines: the detail message has level 3 + 1 = 4, above the default
        // level of 3.
        Assert.Equal(5, _engineLog.Count);
        Assert.Equal(["Info: i", "Warning: w", "Error: 42"], _engineLog.Take(3));
        Assert.StartsWith("Exception: System.InvalidOperationException: boom", _engineLog[3]);
        Assert.Equal("Info: null", _engineLog[4]);
    }

    /// <summary>
    /// Each row is a log level, a call for Call to make, and whether it prints. A message prints
    /// when its own level is at most the log level: exception 0, error 1, warning 2, info 3, and
    /// detail n at 3 + n. So at 5, detail2 (5) passes and detail3 (6) does not.
    /// </summary>
    public static TheoryData<int, string, bool> FilterCases => new()
    {
        { -1, "detail100", true },
        { -1, "info", true },
        { 0, "exception", true },
        { 0, "error", false },
        { 0, "warning", false },
        { 0, "info", false },
        { 1, "error", true },
        { 1, "warning", false },
        { 2, "warning", true },
        { 2, "info", false },
        { 3, "info", true },
        { 3, "detail1", false },
        { 5, "detail2", true },
        { 5, "detail3", false },
        // A detail level near the int range must not wrap round to a level that always prints.
        { 3, "detailMax", false },
    };

    [Theory]
    [MemberData(nameof(FilterCases))]
    public void TheLevelFilterPassesWhatIsAtMostTheLogLevelOrEverythingWhenNegative(int logLevel, string call, bool printed)
    {
        LogEx.LogHandler = _handler;
        LogEx.LogLevel = logLevel;
        Call(call);
        Assert.Equal(printed, _handler.Calls.Count == 1);
    }

    [Fact]
    public void HandlerCallsCarryTheLevelAndTheFormattedText()
    {
        LogEx.LogHandler = _handler;
        LogEx.LogLevel = -1;
        CallEverything();
        // The numbers show how levels add up: plain Info carries 3, a detail level of 2 gives 5
        // and one of 4 gives 7. A log level of -1 lets them all through.
        Assert.Equal(["Info(a, 3)", "Info(b1, 3)", "Info(c, 5)", "Info(d2, 7)", "Warning(e)", "Warning(f3)", "Error(g)", "Error(h4)", "Exception(boom)"],
            _handler.Calls);
    }

    [Fact]
    public void DisabledOrWithoutHandlerNothingIsPrintedAndNothingFails()
    {
        LogEx.LogLevel = -1;
        LogEx.Enable = false;
        CallEverything();
        Assert.Empty(_engineLog);

        LogEx.Enable = true;
        // Logging is enabled again first, so that the missing handler is the only thing left to
        // stop the output.
        LogEx.LogHandler = null;
        CallEverything();
        Assert.Empty(_engineLog);
    }

    [Fact]
    public void FilteredFormatVariantsNeverTurnTheirArgumentsIntoText()
    {
        var probe = new TextProbe();
        LogEx.LogHandler = _handler;

        // The log level is still 3 from Reset, so this detail message at level 4 is filtered out.
        LogEx.InfoWithLevelFormat(1, "{0}", probe);
        LogEx.LogLevel = 0;
        LogEx.InfoFormat("{0}", probe);
        LogEx.WarningFormat("{0}", probe);
        LogEx.ErrorFormat("{0}", probe);
        // A negative level would pass everything, so here only Enable holds the message back.
        LogEx.LogLevel = -1;
        LogEx.Enable = false;
        LogEx.InfoFormat("{0}", probe);
        Assert.Equal(0, probe.Conversions);
        Assert.Empty(_handler.Calls);

        LogEx.Enable = true;
        // The same call now prints and converts the probe once, which shows that the zero above
        // came from filtering and not from a probe that cannot count.
        LogEx.InfoFormat("{0}", probe);
        Assert.Equal(1, probe.Conversions);
    }

    [Theory]
    [InlineData("{0:F2}", "3.14")]
    [InlineData("{{{0}}}", "{3.14159}")]
    [InlineData("}}{{", "}{")]
    [InlineData("{1}-{0}", "x-3.14159")]
    [InlineData("[{1,3}]", "[  x]")]
    [InlineData("{2:X4} {2:D6}", "00FF 000255")]
    [InlineData("{3:yyyy-MM-dd}", "2024-02-29")]
    [InlineData("日志 {1}", "日志 x")]
    public void FormatsAreCompositeWithFormatStringsAndDoubledBraces(string format, string expected)
    {
        LogEx.LogHandler = _handler;
        // The four arguments serve all rows, and a format may leave some unused. In "{{{0}}}" the
        // outer doubled braces become single ones around argument 0, giving {3.14159}.
        LogEx.InfoFormat(format, 3.14159, "x", 255, new DateTime(2024, 2, 29));
        Assert.Equal($"Info({expected}, 3)", Assert.Single(_handler.Calls));
    }

    [Theory]
    [InlineData("{1}")]
    [InlineData("{0")]
    [InlineData("a } b")]
    public void AFormatThatDoesNotFitItsArgumentsFailsNamingTheFormat(string format)
    {
        // Errors pass at the default level, so the format is really processed. The rows cover an
        // index beyond the one argument, an unclosed item and a lone closing brace.
        var e = Assert.Throws<FormatException>(() => LogEx.ErrorFormat(format, 1));
        Assert.Contains($"\"{format}\"", e.Message);
    }

    [Fact]
    public void WithoutAWorldTheDefaultHandlerDoesNotFail()
    {
        // The test class disposes the world again afterwards, so World.Dispose has to accept a
        // second call.
        _world.Dispose();
        var error = Console.Error;
        var captured = new StringWriter();
        Console.SetError(captured);
        try
        {
            LogEx.Warning("no world yet");
        }
        finally
        {
            // Console.Error is shared by the whole process and must be restored even if the call
            // throws.
            Console.SetError(error);
        }
        Assert.Contains("Warning: no world yet", captured.ToString());
    }

    static void Call(string call)
    {
        switch (call)
        {
            case "info": LogEx.Info("m"); break;
            case "warning": LogEx.Warning("m"); break;
            case "error": LogEx.Error("m"); break;
            case "exception": LogEx.Exception(new InvalidOperationException("m")); break;
            case "detailMax": LogEx.InfoWithLevel("m", int.MaxValue); break;
            // The digits after "detail" are the level, so "detail100" logs at detail level 100.
            // Any other unknown name fails in the slice or in int.Parse.
            default: LogEx.InfoWithLevel("m", int.Parse(call["detail".Length..])); break;
        }
    }

    /// <summary>
    /// Uses a different letter in each call, and a number in each format variant, so that a
    /// recorded list shows which call is missing or out of order.
    /// </summary>
    static void CallEverything()
    {
        LogEx.Info("a");
        LogEx.InfoFormat("b{0}", 1);
        LogEx.InfoWithLevel("c", 2);
        LogEx.InfoWithLevelFormat(4, "d{0}", 2);
        LogEx.Warning("e");
        LogEx.WarningFormat("f{0}", 3);
        LogEx.Error("g");
        LogEx.ErrorFormat("h{0}", 4);
        LogEx.Exception(new InvalidOperationException("boom"));
    }

    sealed class RecordingHandler : ILogHandler
    {
        public List<string> Calls { get; } = new();

        public void Info(object? message, int level) => Calls.Add($"Info({message}, {level})");

        public void Warning(object? message) => Calls.Add($"Warning({message})");

        public void Error(object? message) => Calls.Add($"Error({message})");

        public void Exception(Exception? exception) => Calls.Add($"Exception({exception?.Message})");
    }

    /// <summary>
    /// Counts its conversions to text, so a test can tell whether a format argument was ever
    /// formatted.
    /// </summary>
    sealed class TextProbe
    {
        public int Conversions { get; private set; }

        public override string ToString()
        {
            Conversions++;
            return "probe";
        }
    }
}
