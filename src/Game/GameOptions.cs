using System.Globalization;

namespace Game;

/// <summary>What the host was asked to do, read from its command line.</summary>
public sealed record GameOptions
{
    /// <summary>The command line, as printed after a bad argument.</summary>
    public const string Usage = "usage: game [--content DIR] [--headless] [--frames N] [--fixed-dt S] [--events FILE] [--screenshot FILE] "
        + "[--audio-out FILE] [--width W] [--height H] [--data DIR] [--settings FILE] [--log FILE] [--debug] [--watch] [--test PATH] [--profile FILE]";

    /// <summary>Window or headless screen size when none is given.</summary>
    public const int DefaultWidth = 1280;

    /// <summary>Window or headless screen height when none is given.</summary>
    public const int DefaultHeight = 720;

    /// <summary>Largest accepted width or height, in pixels.</summary>
    public const int MaxSize = 16384;

    /// <summary>The content folder; null finds the demo content.</summary>
    public string? ContentDir { get; init; }

    /// <summary>Runs without a window or any device.</summary>
    public bool Headless { get; init; }

    /// <summary>Quits after this many frames; null runs until quit.</summary>
    public int? Frames { get; init; }

    /// <summary>Game seconds per frame; null uses the real frame time (windowed) or 1/60 (headless).</summary>
    public float? FixedDelta { get; init; }

    /// <summary>A recorded events file to play.</summary>
    public string? EventsFile { get; init; }

    /// <summary>Where to write a PNG of the last frame.</summary>
    public string? ScreenshotFile { get; init; }

    /// <summary>Where to write the sound output as WAV.</summary>
    public string? AudioOutFile { get; init; }

    public int Width { get; init; } = DefaultWidth;

    public int Height { get; init; } = DefaultHeight;

    /// <summary>The persistent data folder; null keeps the per-user default.</summary>
    public string? DataDir { get; init; }

    /// <summary>The settings file; null uses settings.json of the content folder when there is one.</summary>
    public string? SettingsFile { get; init; }

    /// <summary>A file that receives the log besides standard output.</summary>
    public string? LogFile { get; init; }

    /// <summary>Where to write the frame profile as a trace-event JSON file; null profiles nothing.</summary>
    public string? ProfileFile { get; init; }

    /// <summary>The log carries debug messages too (the C# stacks behind script failures).</summary>
    public bool Debug { get; init; }

    /// <summary>Watches the loose content folder and brings changed files into the running game.</summary>
    public bool Watch { get; init; }

    /// <summary>A content folder whose "*_test.lua" files to run, or one such file; null plays the game.</summary>
    public string? TestPath { get; init; }

    /// <summary>True when only the usage was asked for.</summary>
    public bool ShowHelp { get; init; }

    /// <summary>Reads a command line; throws <see cref="UsageException"/> naming the first bad argument.</summary>
    public static GameOptions Parse(IReadOnlyList<string> args)
    {
        var options = new GameOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            if (name is "--help" or "-h")
                return new GameOptions { ShowHelp = true };
            if (!seen.Add(name))
                throw new UsageException($"{name} is given twice");
            if (name == "--headless")
            {
                options = options with { Headless = true };
                continue;
            }
            if (name == "--debug")
            {
                options = options with { Debug = true };
                continue;
            }
            if (name == "--watch")
            {
                options = options with { Watch = true };
                continue;
            }
            if (!s_valueOptions.TryGetValue(name, out var set))
                throw new UsageException($"unknown argument '{name}'");
            if (i + 1 >= args.Count || args[i + 1].Length == 0 || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                throw new UsageException($"{name} needs a value");
            options = set(options, name, args[++i]);
        }
        if (options.Headless && options.ScreenshotFile is not null)
            throw new UsageException("--screenshot needs a window; it cannot be used with --headless");
        if (options.TestPath is not null)
        {
            // Tests run headless and bring their own input and frame stepping.
            var clash = new (bool Given, string Name)[]
            {
                (options.ScreenshotFile is not null, "--screenshot"), (options.EventsFile is not null, "--events"),
                (options.AudioOutFile is not null, "--audio-out"), (options.Watch, "--watch"), (options.Frames is not null, "--frames"),
            }.FirstOrDefault(c => c.Given);
            if (clash.Given)
                throw new UsageException($"--test runs the tests headless with their own input and frames; it cannot be used with {clash.Name}");
        }
        return options;
    }

    // Each option that takes a value, and how it sets the record.
    static readonly Dictionary<string, Func<GameOptions, string, string, GameOptions>> s_valueOptions = new(StringComparer.Ordinal)
    {
        ["--content"] = (o, _, v) => o with { ContentDir = v },
        ["--frames"] = (o, n, v) => o with { Frames = Count(n, v) },
        ["--fixed-dt"] = (o, n, v) => o with { FixedDelta = Seconds(n, v) },
        ["--events"] = (o, _, v) => o with { EventsFile = v },
        ["--screenshot"] = (o, _, v) => o with { ScreenshotFile = v },
        ["--audio-out"] = (o, _, v) => o with { AudioOutFile = v },
        ["--width"] = (o, n, v) => o with { Width = Pixels(n, v) },
        ["--height"] = (o, n, v) => o with { Height = Pixels(n, v) },
        ["--data"] = (o, _, v) => o with { DataDir = v },
        ["--settings"] = (o, _, v) => o with { SettingsFile = v },
        ["--log"] = (o, _, v) => o with { LogFile = v },
        ["--test"] = (o, _, v) => o with { TestPath = v },
        ["--profile"] = (o, _, v) => o with { ProfileFile = v },
    };

    static int Count(string name, string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0
            ? n
            : throw new UsageException($"{name} '{value}' is not a whole number greater than 0");

    static float Seconds(string name, string value) =>
        float.TryParse(value, NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out float s)
            && s > 0 && float.IsFinite(s)
            ? s
            : throw new UsageException($"{name} '{value}' is not a number of seconds greater than 0");

    static int Pixels(string name, string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n is > 0 and <= MaxSize
            ? n
            : throw new UsageException($"{name} '{value}' is not a size from 1 to {MaxSize} pixels");
}
