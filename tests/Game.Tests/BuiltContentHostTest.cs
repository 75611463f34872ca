/*
 * Runs the real game process against built content: a catalog and a compressed bundle in place of
 * loose files. The constructor writes both into a temporary folder, and each test starts the game
 * on it and judges the exit code and output. The content server is set through an environment
 * variable, whose double underscores separate the parts of the setting name.
 */
using System.Text;
using Platform.Content;

namespace Game.Tests;

public sealed class BuiltContentHostTest : IDisposable
{
    const string Gzip = "Content.ResourceProviders.GZipDataStreamProc";

    /// <summary>
    /// The random suffix keeps test runs from sharing a folder, and Dispose deletes it whole.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "game-built-" + Guid.NewGuid().ToString("N"));

    public BuiltContentHostTest()
    {
        var bundles = Path.Combine(_dir, "content", BuiltCatalog.BundleFolder);
        Directory.CreateDirectory(bundles);
        var registry = new StreamProcessorRegistry();
        registry.Register(new Content.ResourceProviders.GZipDataStreamProc());
        var path = Path.Combine(bundles, "scenes.bundle");
        // Both must be disposed before the file is read back: File.Create lets no other handle
        // open it meanwhile, and the hash and size below must describe the finished bundle.
        using (var output = File.Create(path))
        using (var writer = new BundleWriter(output, registry.Find(Gzip), "scenes.bundle"))
        {
            writer.Add(LaunchScene.Address, Encoding.UTF8.GetBytes(TempContent.SpinningCube));
            writer.Finish();
        }
        var bytes = File.ReadAllBytes(path);
        var catalog = new BuiltCatalog { Version = 3 };
        // The processor name must be the one the bundle was written with, and the asset list must
        // hold the launch scene's address.
        catalog.Bundles.Add(new BuiltBundle { Name = "scenes.bundle", Processor = Gzip, Sha256 = BuiltCatalog.HashOf(bytes), Size = bytes.Length, Assets = [LaunchScene.Address] });
        File.WriteAllBytes(Path.Combine(_dir, "content", BuiltCatalog.FileName), catalog.ToJson());
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public async Task TheHostPlaysBuiltContentWhenTheContentServerIsDown()
    {
        // The server setting names a local port where the test starts no server, so the scene has
        // to come from the content folder.
        var run = await GameProcess.RunAsync(["--headless", "--content", Path.Combine(_dir, "content"), "--data", Path.Combine(_dir, "data"), "--frames", "5"],
            new Dictionary<string, string> { ["GAME_SETTINGS__content__server"] = "http://127.0.0.1:9/" });

        Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);
        Assert.Contains("content: built catalog version 3 from the content folder", run.Stdout);
        // The bundle cache belongs under the data folder, apart from the content folder.
        Assert.True(Directory.Exists(Path.Combine(_dir, "data", "content-cache", "bundles")));
    }

    [Fact]
    public async Task BuiltContentIsNotWatched()
    {
        var run = await GameProcess.RunAsync(["--headless", "--watch", "--content", Path.Combine(_dir, "content"), "--data", Path.Combine(_dir, "data"), "--frames", "5"]);

        Assert.True(run.ExitCode == GameHost.UsageExitCode, run.Stdout + run.Stderr);
        Assert.Contains("--watch watches loose content, and ", run.Stdout);
    }

    /// <summary>
    /// The first address is well formed but has the wrong scheme; the second is no address at all.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/")]
    [InlineData("not an address")]
    public async Task AContentServerThatIsNotHttpIsRefusedByName(string server)
    {
        var run = await GameProcess.RunAsync(["--headless", "--content", Path.Combine(_dir, "content"), "--data", Path.Combine(_dir, "data"), "--frames", "1"],
            new Dictionary<string, string> { ["GAME_SETTINGS__content__server"] = server });

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("setting 'content.server' must be an http or https address", run.Stdout);
    }
}
