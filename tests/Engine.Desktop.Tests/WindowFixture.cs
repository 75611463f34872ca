using Engine.Rendering;

namespace Engine.Desktop.Tests;

/// <summary>One window for all window tests: Raylib keeps a single window per process.</summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 320;
    public const int Height = 240;

    public WindowFixture()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("window tests need an X display, and DISPLAY is not set: run them under xvfb-run (test.sh does)");
        Backend = new DesktopBackend(Width, Height, "window tests");
        PictureFolder = Path.Combine(Path.GetTempPath(), "engine-window-tests");
        Directory.CreateDirectory(PictureFolder);
    }

    public DesktopBackend Backend { get; }

    /// <summary>Where the tests leave their screenshots, to be looked at.</summary>
    public string PictureFolder { get; }

    /// <summary>Runs <paramref name="frames"/> frames and returns the screenshot, row 0 at the bottom like screen points.</summary>
    public Texture2D Shoot(World world, string name, int frames = 2)
    {
        for (int i = 0; i < frames; i++)
            world.Frame(1f / 60f);
        var path = Path.Combine(PictureFolder, name + ".png");
        Backend.SaveScreenshot(path);
        return Texture2D.DecodePng(File.ReadAllBytes(path), name);
    }

    public void Dispose() => Backend.Dispose();
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "window";
}
