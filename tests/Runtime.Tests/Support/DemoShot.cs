using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Game;
using Game.Tests;

namespace Runtime.Tests.Support;

/// <summary>Runs the demo content in a window (a virtual display under test.sh) and reads the picture of its last frame.</summary>
public static class DemoShot
{
    /// <summary>
    /// Runs the demo for <paramref name="frames"/> frames of 0.02 s, playing <paramref name="events"/> (recorded events
    /// JSON) when given, with <paramref name="data"/> as its persistent data folder when given, and returns the run with
    /// its last frame. The run must end cleanly, without errors.
    /// </summary>
    public static async Task<(GameRun Run, Texture2D Picture)> RunAsync(string dir, int frames, string? events = null, string? data = null)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "window tests need an X display, and DISPLAY is not set: run them under xvfb-run (test.sh does)");
        string frameText = frames.ToString(CultureInfo.InvariantCulture);
        string shot = Path.Combine(dir, $"frame{frameText}-{Guid.NewGuid():N}.png");
        var args = new List<string> { "--content", ContentFolder.Find(null), "--frames", frameText, "--fixed-dt", "0.02", "--screenshot", shot };
        if (events is not null)
        {
            string eventsFile = Path.ChangeExtension(shot, ".json");
            File.WriteAllText(eventsFile, events);
            args.AddRange(["--events", eventsFile]);
        }
        if (data is not null)
            args.AddRange(["--data", data]);
        var run = await GameProcess.RunAsync(args);
        Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);
        Assert.DoesNotContain(run.Lines, l => l.StartsWith("[Error]", StringComparison.Ordinal) || l.StartsWith("[Exception]", StringComparison.Ordinal));
        var picture = Texture2D.DecodePng(File.ReadAllBytes(shot), shot);
        Assert.Equal((GameOptions.DefaultWidth, GameOptions.DefaultHeight), (picture.Width, picture.Height));
        return (run, picture);
    }

    /// <summary>The share of the picture's pixels within 0.02 of <paramref name="colour"/>.</summary>
    public static double Share(Texture2D picture, Color colour) =>
        Count(picture, c => Distance(c, colour) < 0.02f) / (double)(picture.Width * picture.Height);

    /// <summary>How many of the picture's pixels <paramref name="match"/> accepts.</summary>
    public static int Count(Texture2D picture, Func<Color, bool> match)
    {
        int count = 0;
        var pixels = picture.Pixels;
        for (int i = 0; i < pixels.Length; i += 4)
            if (match(new Color(pixels[i] / 255f, pixels[i + 1] / 255f, pixels[i + 2] / 255f)))
                count++;
        return count;
    }

    /// <summary>The distance of two colours, alpha ignored.</summary>
    public static float Distance(Color a, Color b) => Vector3.Distance(new(a.R, a.G, a.B), new(b.R, b.G, b.B));

    public static void AssertNear(Color expected, Color actual, string what, float tolerance = 0.02f) =>
        Assert.True(Distance(expected, actual) < tolerance, $"{what}: expected {expected}, got {actual}");

    /// <summary>A "#RRGGBB" colour as content files write it.</summary>
    public static Color Hex(string text) => Color.TryParseHex(text, out var c) ? c : throw new ArgumentException($"'{text}' is not a colour", nameof(text));
}
