using Engine;
using Engine.Rendering;
using Runtime.Tests.Support;

namespace Runtime.Tests.Proxies;

/// <summary>
/// The demo's character viewer in a window, opened with 4: the dressed character with its glowing gem in the left
/// placeholder and Blocky on white in the right one, in colour, and in grey after G.
/// </summary>
public sealed class CharViewerWindowTest : IDisposable
{
    // The placeholders on screen (top left origin): the viewer's panel is centred in the 1280 × 720 window.
    static readonly Rect Dress = new(180, 130, 380, 440), Pose = new(590, 130, 300, 440);
    static readonly Color Glow = new(49 / 255f, 93 / 255f, 1);

    readonly string _dir = Directory.CreateTempSubdirectory("char-viewer-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    static string Keys(params (int Frame, string Key)[] presses) =>
        "{ \"events\": [" + string.Join(", ", presses.Select(p =>
            $"{{ \"frame\": {p.Frame}, \"type\": \"keyDown\", \"key\": \"{p.Key}\" }}, {{ \"frame\": {p.Frame + 2}, \"type\": \"keyUp\", \"key\": \"{p.Key}\" }}")) + "] }";

    static int Count(Texture2D picture, Rect area, Func<Color, bool> match)
    {
        int count = 0;
        for (int y = (int)area.Y; y < area.YMax; y++)
            for (int x = (int)area.X; x < area.XMax; x++)
                if (match(picture.GetPixel(x, picture.Height - 1 - y)))
                    count++;
        return count;
    }

    static bool Saturated(Color c) => MathF.Max(c.R, MathF.Max(c.G, c.B)) - MathF.Min(c.R, MathF.Min(c.G, c.B)) > 0.25f;

    [Fact]
    public async Task TheViewerShowsBothModelsInTheirPlaceholdersWithTheGlowAndTurnsTheUIModelGrey()
    {
        var colourRun = DemoShot.RunAsync(_dir, 110, Keys((40, "D4")));
        var greyRun = DemoShot.RunAsync(_dir, 110, Keys((40, "D4"), (90, "G")));
        var (colourLines, colour) = await colourRun;
        var (greyLines, grey) = await greyRun;
        Assert.Contains(colourLines.Lines, l => l.Contains("demo: viewer: the gem is in the hand"));
        Assert.Contains(greyLines.Lines, l => l.Contains("demo: viewer: grey on"));

        // Blocky on the white of its picture: much white, and a body of colours that grey mode takes away.
        int area = (int)(Pose.Width * Pose.Height);
        bool White(Color c) => DemoShot.Distance(c, Color.White) < 0.05f;
        Assert.InRange(Count(colour, Pose, White), area / 3, area * 9 / 10);
        Assert.InRange(Count(grey, Pose, White), area / 3, area * 9 / 10);
        int coloured = Count(colour, Pose, Saturated);
        Assert.True(coloured > area / 20, $"Blocky shows few coloured pixels: {coloured}");
        Assert.True(Count(grey, Pose, Saturated) < coloured / 50, "grey mode left colours in Blocky's picture");

        // The dressed character in colour on the dark panel, the gem ringed by the highlight's blue.
        Assert.True(Count(colour, Dress, Saturated) > area / 20, "the dressed character does not show");
        int ring = Count(colour, Dress, c => DemoShot.Distance(c, Glow) < 0.12f);
        Assert.True(ring > 150, $"the gem's outline is missing: {ring} pixels of its blue");
        Assert.True(Count(grey, Dress, c => DemoShot.Distance(c, Glow) < 0.12f) > 150, "grey mode of the other model changed the dressed one");
    }
}
