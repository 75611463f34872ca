using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.Rendering;

namespace Game;

/// <summary>
/// The window's picture after the game failed to start: what failed, where (file and line) and the script's
/// traceback, until the window is closed. It runs in a world of its own, so nothing of the failed game runs on.
/// </summary>
public sealed class ErrorScreen : Behaviour
{
    /// <summary>The screen's background.</summary>
    public static readonly Color Background = new(0.16f, 0.05f, 0.06f);

    /// <summary>The colour of the title and of the location line.</summary>
    public static readonly Color Accent = new(1f, 0.55f, 0.5f);

    /// <summary>The title line.</summary>
    public const string Title = "The game could not start";

    /// <summary>The line at the bottom that says how to leave.</summary>
    public const string CloseHint = "Close the window to quit (exit code 1).";

    const float Margin = 24;
    const float TitleSize = 30;
    const float TextSize = 20;
    const float TraceSize = 16;

    /// <summary>The failure shown.</summary>
    public AppFailure? Failure;

    /// <summary>
    /// Shows <paramref name="failure"/> in <paramref name="window"/> until it is closed or, when
    /// <paramref name="frameLimit"/> is given, for that many frames.
    /// </summary>
    public static void Show(DesktopBackend window, AppFailure failure, long? frameLimit)
    {
        using var world = new World(window);
        world.App.TargetFrameRate = 30;
        new Entity("Error Screen").Add<ErrorScreen>().Failure = failure;
        for (long frame = 0; frameLimit is not long limit || frame < limit; frame++)
        {
            world.Frame(1f / 30);
            if (window.CloseRequested)
                break;
        }
    }

    /// <summary>The lines the screen shows, in order, with their size and colour.</summary>
    public static IEnumerable<(string Text, float Size, Color Color)> Lines(AppFailure failure)
    {
        yield return (Title, TitleSize, Accent);
        if (failure.Location is { } location)
            yield return ($"in {location}", TextSize, Accent);
        foreach (var line in failure.Message.ReplaceLineEndings("\n").Split('\n'))
            yield return (line, TextSize, Color.White);
        if (failure.Traceback is { } traceback)
            foreach (var line in traceback.ReplaceLineEndings("\n").Split('\n'))
                yield return (line.Replace('\t', ' '), TraceSize, new Color(0.8f, 0.8f, 0.8f));
    }

    protected override void OnFrame()
    {
        if (Failure is null)
            return;
        var screen = World.Rendering.Screen;
        var size = World.Input.ScreenSize;
        screen.FillRect(new Rect(0, 0, size.X, size.Y), Background);
        float y = Margin;
        float bottom = size.Y - Margin - TextSize * 2;
        foreach (var (text, textSize, color) in Lines(Failure))
            foreach (var piece in Wrap(text, textSize, size.X - 2 * Margin))
            {
                if (y + textSize > bottom)
                    break;
                screen.DrawText(piece, new Vector2(Margin, y), textSize, color);
                y += textSize * (textSize == TitleSize ? 1.6f : 1.25f);
            }
        screen.DrawText(CloseHint, new Vector2(Margin, size.Y - Margin - TextSize), TextSize, Accent);
    }

    // Breaks a line at spaces (or anywhere in a word longer than the width) so it fits the screen.
    static IEnumerable<string> Wrap(string text, float size, float width)
    {
        var font = BuiltinResources.DefaultFont;
        string rest = text;
        while (rest.Length > 1 && font.Measure(rest, size).X > width)
        {
            // The longest start of the line that fits, found by halving; at least one character goes on each line.
            int fits = 1, over = rest.Length;
            while (over - fits > 1)
            {
                int mid = (fits + over) / 2;
                if (font.Measure(rest[..mid], size).X > width)
                    over = mid;
                else
                    fits = mid;
            }
            int space = rest.LastIndexOf(' ', fits - 1, fits);
            int cut = space > 0 ? space : fits;
            yield return rest[..cut];
            rest = rest[cut..].TrimStart();
        }
        yield return rest;
    }
}
