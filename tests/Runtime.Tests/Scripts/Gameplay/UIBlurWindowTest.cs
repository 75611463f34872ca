using System.Globalization;
using Engine;
using Engine.Rendering;
using Runtime.Tests.Support;

namespace Runtime.Tests.Scripts.Gameplay;

/// <summary>
/// A script blurs a UI panel with <c>CSharpTool.setGObjectBlur</c> in a window: the panel's white square (a child of
/// it) shows soft edges beside an unblurred one, and hard edges again once the script takes the material away.
/// </summary>
public sealed class UIBlurWindowTest : IDisposable
{
    const int Width = 640, Height = 360;

    // Two white squares of 80 design units (40 pixels at this window's half scale): the second in a blurred panel,
    // whose material the script takes away at the frame given.
    const string Main = """
        local Game = {}
        local function square(name, x)
          local panel = UIComponent.New(name)
          local fill = UIProgressBar.New(name .. " square")
          fill:SetSize(80, 80)
          fill:SetPosition(x, 200)
          fill.TrackColor = Color.New(1, 1, 1, 1)
          fill.FillColor = Color.New(1, 1, 1, 1)
          fill.Value = fill.Max
          panel:AddChild(fill)
          UIStage.Current:AddScreen(panel)
          return panel
        end
        function client_main()
          LuaPeer.SetLuaPeer(Game)
          square("plain", 200)
          Game.blurred = square("blurred", 600)
          CSharpTool.setGObjectBlur(Game.blurred)
          CSharpTool.setGObjectBlur(nil)
          say("blur material", Game.blurred.Material.Name)
        end
        function Game:update()
          if frame() == UNBLUR_FRAME then
            Game.blurred.Material = nil
            say("blur taken away")
          end
        end
        """;

    readonly string _dir = Directory.CreateTempSubdirectory("ui-blur-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    async Task<(string[] Lines, Texture2D Picture)> Shot(int frames, int unblurFrame)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "window tests need an X display, and DISPLAY is not set: run them under xvfb-run (test.sh does)");
        using var folder = new BootFolder("UNBLUR_FRAME = " + unblurFrame.ToString(CultureInfo.InvariantCulture) + "\n" + Main);
        string shot = Path.Combine(_dir, $"blur{frames}-{unblurFrame}.png");
        var run = await folder.RunAsync(["--frames", frames.ToString(CultureInfo.InvariantCulture), "--width", $"{Width}",
            "--height", $"{Height}", "--screenshot", shot]);
        Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);
        Assert.DoesNotContain(run.Lines, l => l.StartsWith("[Error]", StringComparison.Ordinal) || l.StartsWith("[Exception]", StringComparison.Ordinal));
        return (run.Lines, Texture2D.DecodePng(File.ReadAllBytes(shot), shot));
    }

    // Brightness of the screenshot along the row through the squares' middles, origin top left.
    static float[] Row(Texture2D picture)
    {
        var row = new float[Width];
        for (int x = 0; x < Width; x++)
            row[x] = picture.GetPixel(x, Height - 1 - 120).G;
        return row;
    }

    [Fact]
    public async Task ABlurredPanelShowsItsSquareWithSoftEdgesUntilItsMaterialIsTakenAway()
    {
        var blurredRun = Shot(frames: 20, unblurFrame: 1000);
        var unblurredRun = Shot(frames: 30, unblurFrame: 20);
        var (lines, blurred) = await blurredRun;
        var (laterLines, unblurred) = await unblurredRun;
        Assert.Contains("[Info] lua: blur material Custom/UIBlur", lines);
        Assert.Contains("[Info] lua: blur taken away", laterLines);

        // The plain square spans x 100 to 139 and the blurred one 300 to 339.
        var row = Row(blurred);
        float behind = row[20];
        Assert.InRange(row[99], behind - 0.02f, behind + 0.02f);
        Assert.True(row[100] > 0.97f, $"the plain square's edge is soft: {row[100]}");
        Assert.True(row[320] > 0.97f, $"the blurred square's middle is not white: {row[320]}");
        // Across the blurred square's left edge the brightness climbs step by step, half-way at the edge.
        for (int x = 296; x < 303; x++)
            Assert.True(row[x] < row[x + 1], $"no ramp at x {x}: {row[x]} then {row[x + 1]}");
        Assert.InRange(row[299] + row[300], 1 + behind - 0.08f, 1 + behind + 0.08f);
        Assert.InRange(row[297], behind + 0.03f, 0.5f);

        var hard = Row(unblurred);
        Assert.InRange(hard[299], behind - 0.02f, behind + 0.02f);
        Assert.True(hard[300] > 0.97f, $"after the material is taken away the edge is still soft: {hard[300]}");
    }
}
