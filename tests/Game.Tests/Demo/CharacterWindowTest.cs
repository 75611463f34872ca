using System.Numerics;
using Engine;
using Engine.Rendering;
using Platform.Content;

namespace Game.Tests.Demo;

/// <summary>
/// Runs the game in a window (a virtual display under test.sh) with the character level as its launch scene and
/// checks two pictures: idling and waving, the character's bent mesh is where its bones are.
/// </summary>
public sealed class CharacterWindowTest : IDisposable
{
    const int Width = 640, Height = 480;
    const float Delta = 0.05f;
    const int IdleFrame = 10, WaveFrame = 76;

    readonly TempContent _content = HallLevel.AsLaunchContent();

    public void Dispose() => _content.Dispose();

    [Fact]
    public async Task TheCharacterIsDrawnSkinnedAndMoving()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "window tests need an X display, and DISPLAY is not set: run them under xvfb-run (test.sh does)");
        var idleShot = await Screenshot(IdleFrame);
        var waveShot = await Screenshot(WaveFrame);
        var (idle, wave, region) = ScreenPoints();

        foreach (var (picture, points, what) in new[] { (idleShot, idle, "idling"), (waveShot, wave, "waving") })
        {
            var chest = picture.GetPixel((int)points.Chest.X, (int)points.Chest.Y);
            Assert.True(IsShirt(chest), $"{what}: the chest at {points.Chest} is not the orange shirt: {chest}");
        }
        // The raised hand covers the sky above the shoulder, which is empty while the arm hangs.
        var hand = waveShot.GetPixel((int)wave.Hand.X, (int)wave.Hand.Y);
        Assert.True(IsSkin(hand), $"waving: the hand at {wave.Hand} is not skin-coloured: {hand}");
        var sky = idleShot.GetPixel((int)wave.Hand.X, (int)wave.Hand.Y);
        Assert.True(Distance(sky, Background) < 0.05f, $"idling: the place of the raised hand at {wave.Hand} is not background: {sky}");

        var (inside, outside) = CountChanges(idleShot, waveShot, region);
        Assert.True(inside > 500, $"only {inside} pixels of the character changed between the pictures");
        Assert.True(outside == 0, $"{outside} pixels outside the character's region {region} changed");
    }

    async Task<Texture2D> Screenshot(int frames)
    {
        string shot = Path.Combine(_content.Root, $"frame{frames}.png");
        var run = await GameProcess.RunAsync(["--content", _content.Root, "--frames", $"{frames}", "--fixed-dt", "0.05",
            "--width", $"{Width}", "--height", $"{Height}", "--screenshot", shot]);
        Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);
        Assert.DoesNotContain(run.Lines, l => l.StartsWith("[Warning]", StringComparison.Ordinal) && !l.Contains("AUDIO", StringComparison.Ordinal));
        return Texture2D.DecodePng(File.ReadAllBytes(shot), $"frame{frames}");
    }

    static readonly Color Background = new(0x1E / 255f, 0x2A / 255f, 0x3A / 255f, 1);

    /// <summary>Lit orange: light scales the shirt's colour, it does not change its hue.</summary>
    static bool IsShirt(Color c) => c.R > 0.4f && c.R > 1.5f * c.G && c.G > 1.5f * c.B;

    static bool IsSkin(Color c) => c.R > 0.4f && c.G > 0.6f * c.R && c.B > 0.45f * c.R && c.R > c.B + 0.1f;

    static float Distance(Color a, Color b) => Vector3.Distance(new Vector3(a.R, a.G, a.B), new Vector3(b.R, b.G, b.B));

    /// <summary>
    /// Replays the level headless with the same frame times, so the bones are where the window drew them, and
    /// gives the chest and the right hand on screen at both frames and a screen box the character stays inside.
    /// </summary>
    (Points Idle, Points Wave, Rect Region) ScreenPoints()
    {
        using var world = new World();
        world.Input.ScreenSize = new Vector2(Width, Height);
        using var content = new ContentSystem(world, _content.Root);
        BuiltinAssets.Install(world);
        var hall = HallLevel.Root(LaunchScene.Load(content));
        var camera = HallLevel.Part(hall, "Hall Camera").Get<Camera>()!;
        var character = HallLevel.Part(hall, "Character").Transform;
        var chest = character.FindChild("Blocky/Hips/Spine/Chest")!;
        var forearm = character.FindChild("Blocky/Hips/Spine/Chest/R_Arm/R_Forearm")!;
        Vector2 OnScreen(Vector3 p) => camera.WorldToScreenPoint(p) is var s ? new Vector2(s.X, s.Y) : default;
        Points Now() => new(OnScreen(chest.PointToWorld(new Vector3(0, 0.05f, 0))), OnScreen(forearm.PointToWorld(new Vector3(0, -0.25f, 0))));

        Points idle = default;
        for (int frame = 1; frame <= WaveFrame; frame++)
        {
            content.Update();
            world.Frame(Delta);
            if (frame == IdleFrame)
                idle = Now();
        }
        // Everything the character can reach: a box around it from the floor to above its raised hand.
        var low = OnScreen(character.PointToWorld(new Vector3(-0.8f, -0.05f, 0)));
        var high = OnScreen(character.PointToWorld(new Vector3(0.8f, 2.5f, 0)));
        var region = new Rect(MathF.Min(low.X, high.X), MathF.Min(low.Y, high.Y), MathF.Abs(high.X - low.X), MathF.Abs(high.Y - low.Y));
        return (idle, Now(), region);
    }

    static (int Inside, int Outside) CountChanges(Texture2D a, Texture2D b, Rect region)
    {
        int inside = 0, outside = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                if (Distance(a.GetPixel(x, y), b.GetPixel(x, y)) < 0.05f)
                    continue;
                if (region.Contains(new Vector2(x, y)))
                    inside++;
                else
                    outside++;
            }
        return (inside, outside);
    }

    readonly record struct Points(Vector2 Chest, Vector2 Hand);
}
