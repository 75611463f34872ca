/*
 * Runs catalog updates from a local server against a folder of shipped content and checks which
 * version the content ends up using. Each test writes a shipped and usually a served build with
 * BuiltFolder, starts a PythonServer in a mode such as plain, error, slow or drop, and opens the
 * content on both. It then checks for updates, updates the catalogs and reads a text to see which
 * build answers. Downloads land in the fixture's cache folder, which a second Open in the same
 * test finds again. A failed update must leave the earlier version working.
 */
using System.Security.Cryptography;
using Platform.Content;

namespace Platform.Tests.Content.Update;

public sealed class CatalogUpdateTest : IDisposable
{
    /// <summary>
    /// The same path has a different text in each build, so reading T/a.txt tells which version is
    /// in use.
    /// </summary>
    static readonly Dictionary<string, Dictionary<string, string>> s_first = new()
    {
        ["a.bundle"] = new() { ["T/a.txt"] = "one" },
    };

    /// <summary>
    /// The order matters: a test takes Bundles[0] as a.bundle and Bundles[1] as b.bundle. The
    /// second bundle exists in this build alone, so it has to be downloaded.
    /// </summary>
    static readonly Dictionary<string, Dictionary<string, string>> s_second = new()
    {
        ["a.bundle"] = new() { ["T/a.txt"] = "two" },
        ["b.bundle"] = new() { ["T/b.txt"] = new string('b', 300_000) },
    };

    readonly UpdateFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void ANewerCatalogIsDownloadedWithItsBundlesAndPlaysOnFromTheCacheWhenTheServerIsDown()
    {
        BuiltFolder.Write(_f.Shipped, 1, s_first);
        BuiltFolder.Write(_f.Served, 2, s_second);
        // The block ends the server before the second half, which must manage without it.
        using (var server = PythonServer.Start("plain", _f.Served))
        {
            var content = _f.Open(server.Address);
            // Before any update the text comes from the shipped build.
            Assert.Equal("one", UpdateFixture.Text(content, "T/a"));
            Assert.Equal(ContentStatus.Succeeded, UpdateFixture.Finish(content.Updates.Initialize()).Status);
            var check = UpdateFixture.Finish(content.Updates.CheckForCatalogUpdates());
            // The check gives back the names of the catalogs that have a newer version, and those
            // names are what UpdateCatalogs takes.
            Assert.Equal(["built-catalog"], (IReadOnlyList<string>)check.Result!);
            var update = UpdateFixture.Finish(content.Updates.UpdateCatalogs(["built-catalog"]));
            Assert.True(update.Status == ContentStatus.Succeeded, update.Error);
            Assert.Equal(1f, update.PercentComplete);
            Assert.Equal(2, content.CatalogVersion);
            Assert.Equal("two", UpdateFixture.Text(content, "T/a.txt"));
            // Closed before the same cache is opened again below.
            content.Dispose();
        }

        // The test runs no server at this address, so version 2 and its bundles can only come from
        // the cache, which wins over the shipped version 1.
        var offline = _f.Open(new Uri("http://127.0.0.1:9/"));
        Assert.Equal(2, offline.CatalogVersion);
        Assert.Equal(300_000, UpdateFixture.Text(offline, "T/b.txt").Length);
        // The failed check is reported and logged, while the content opened above goes on working.
        var check2 = UpdateFixture.Finish(offline.Updates.CheckForCatalogUpdates());
        Assert.Equal(ContentStatus.Failed, check2.Status);
        Assert.Contains("check catalogs failed", _f.Log);
    }

    [Fact]
    public void NoNewerCatalogMeansNothingToUpdate()
    {
        BuiltFolder.Write(_f.Shipped, 3, s_first);
        // The builds differ in content but share version 3, which shows that the version number
        // decides whether there is an update.
        BuiltFolder.Write(_f.Served, 3, s_second);
        using var server = PythonServer.Start("plain", _f.Served);
        var content = _f.Open(server.Address);
        var check = UpdateFixture.Finish(content.Updates.CheckForCatalogUpdates());
        Assert.Equal(ContentStatus.Succeeded, check.Status);
        Assert.Empty((IReadOnlyList<string>)check.Result!);
    }

    /// <summary>
    /// The second value is the text the log must contain: a damaged bundle is caught by its
    /// SHA-256, a damaged catalog by its hash file.
    /// </summary>
    [Theory]
    [InlineData("bundle", "SHA-256")]
    [InlineData("catalog", "hash file")]
    public void ATamperedDownloadIsRefusedLoggedAndNothingOfItIsKept(string tampered, string logged)
    {
        BuiltFolder.Write(_f.Shipped, 1, s_first);
        var second = BuiltFolder.Write(_f.Served, 2, s_second);
        var target = tampered == "bundle" ? Path.Combine(_f.Served, "bundles", "b.bundle") : Path.Combine(_f.Served, BuiltCatalog.FileName);
        var bytes = File.ReadAllBytes(target);
        // Flipping one bit changes the content but not the length, so a check of the size alone
        // would miss it.
        bytes[bytes.Length / 2] ^= 0x20;
        File.WriteAllBytes(target, bytes);
        using var server = PythonServer.Start("plain", _f.Served);
        var content = _f.Open(server.Address);

        UpdateFixture.Finish(content.Updates.CheckForCatalogUpdates());
        var update = UpdateFixture.Finish(content.Updates.UpdateCatalogs(["built-catalog"]));

        Assert.Equal(ContentStatus.Failed, update.Status);
        Assert.Contains(logged, _f.Log);
        // From here on the update must have had no effect: version 1 still answers, no cached file
        // carries the hash of b.bundle, no temporary file remains and no "current" file was
        // written. EnumerateFiles throws on a missing folder, so "bundles" and "tmp" must exist
        // even after a refusal.
        Assert.Equal(1, content.CatalogVersion);
        Assert.Equal("one", UpdateFixture.Text(content, "T/a.txt"));
        Assert.DoesNotContain(Directory.EnumerateFiles(Path.Combine(_f.Cache, "bundles")), f => f.Contains(second.Bundles[1].Sha256));
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(_f.Cache, "tmp")));
        Assert.False(File.Exists(Path.Combine(_f.Cache, "current")));
    }

    /// <summary>
    /// The shipped build is signed with the right key in both cases, so the content opens either
    /// way and the outcome depends on the served signature.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void WithAPublicKeyOnlyACatalogSignedByItsKeyIsTaken(bool rightKey, bool taken)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        BuiltFolder.Write(_f.Shipped, 1, s_first, key.ExportPkcs8PrivateKeyPem());
        BuiltFolder.Write(_f.Served, 2, s_second, (rightKey ? key : other).ExportPkcs8PrivateKeyPem());
        using var server = PythonServer.Start("plain", _f.Served);
        // The content gets the public half of the key; the private halves are used just for
        // signing the builds.
        var content = _f.Open(server.Address, key.ExportSubjectPublicKeyInfoPem());

        UpdateFixture.Finish(content.Updates.CheckForCatalogUpdates());
        var update = UpdateFixture.Finish(content.Updates.UpdateCatalogs(["built-catalog"]));

        Assert.Equal(taken ? ContentStatus.Succeeded : ContentStatus.Failed, update.Status);
        Assert.Equal(taken ? 2 : 1, content.CatalogVersion);
        if (!taken)
            Assert.Contains("its signature does not match", _f.Log);
    }

    [Fact]
    public void AnUnsignedShippedCatalogIsRefusedWhenAKeyIsConfigured()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        BuiltFolder.Write(_f.Shipped, 1, s_first);
        // There is no server and no other catalog to fall back on, so opening throws instead of
        // returning content that has nothing to serve. The log holds the precise reason.
        var e = Assert.Throws<ContentException>(() => _f.Open(null, key.ExportSubjectPublicKeyInfoPem()));
        Assert.Contains("no usable built catalog", e.Message);
        Assert.Contains("it is not signed", _f.Log);
    }

    [Fact]
    public void AServerThatAnswers500FailsTheCheckAndTheContentStays()
    {
        BuiltFolder.Write(_f.Shipped, 1, s_first);
        BuiltFolder.Write(_f.Served, 2, s_second);
        using var server = PythonServer.Start("error", _f.Served);
        var content = _f.Open(server.Address);

        var check = UpdateFixture.Finish(content.Updates.CheckForCatalogUpdates());

        Assert.Equal(ContentStatus.Failed, check.Status);
        // The status code must reach both the caller's error and the log.
        Assert.Contains("500", check.Error);
        Assert.Contains("500", _f.Log);
        Assert.Equal("one", UpdateFixture.Text(content, "T/a.txt"));
    }

    [Fact]
    public void ASlowServerIsGivenUpAfterTheRequestTimeout()
    {
        BuiltFolder.Write(_f.Shipped, 1, s_first);
        BuiltFolder.Write(_f.Served, 2, s_second);
        using var server = PythonServer.Start("slow", _f.Served, delaySeconds: 5);
        var content = _f.Open(server.Address, timeoutSeconds: 0.5);
        // Started after Open, so the time measured is that of the check.
        var clock = System.Diagnostics.Stopwatch.StartNew();

        var check = UpdateFixture.Finish(content.Updates.CheckForCatalogUpdates());

        Assert.Equal(ContentStatus.Failed, check.Status);
        Assert.Contains("did not answer within 0.5 s", check.Error);
        // The server waits 5 s and the timeout is 0.5 s. Finishing within 4 s proves that the
        // check gave up by itself, with room left for a slow machine.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(4), $"the check took {clock.Elapsed}");
    }

    [Fact]
    public void ABodyBrokenOffHalfwayIsNeverUsedAndALaterDownloadCompletesIt()
    {
        BuiltFolder.Write(_f.Shipped, 1, s_first);
        var second = BuiltFolder.Write(_f.Served, 2, s_second);
        var first = second.Bundles[0];
        // An unfinished download is kept under the hash its bundle should have, so a later run can
        // recognise it.
        var part = Path.Combine(_f.Cache, "tmp", first.Sha256 + ".part");
        using (var dropping = PythonServer.Start("drop", _f.Served))
        {
            var content = _f.Open(dropping.Address);
            UpdateFixture.Finish(content.Updates.CheckForCatalogUpdates());
            var update = UpdateFixture.Finish(content.Updates.UpdateCatalogs(["built-catalog"]));
            Assert.Equal(ContentStatus.Failed, update.Status);
            Assert.Contains("broke off", _f.Log);
            Assert.Equal(1, content.CatalogVersion);
            // Some bytes arrived but not all of them: at least 1 and at most one less than the
            // full size. Unlike a tampered download, a broken-off one stays in "tmp".
            Assert.InRange(new FileInfo(part).Length, 1, first.Size - 1);
            Assert.False(File.Exists(Path.Combine(_f.Cache, "bundles", first.Sha256 + ".bundle")));
            content.Dispose();
        }
        // A new server and newly opened content work on the same cache, where the partial file is
        // still waiting.
        using var plain = PythonServer.Start("plain", _f.Served);
        var again = _f.Open(plain.Address);
        UpdateFixture.Finish(again.Updates.CheckForCatalogUpdates());
        var done = UpdateFixture.Finish(again.Updates.UpdateCatalogs(["built-catalog"]));
        Assert.True(done.Status == ContentStatus.Succeeded, done.Error);
        Assert.Equal(300_000, UpdateFixture.Text(again, "T/b.txt").Length);
        // Once the bundle is complete, its partial file must be gone.
        Assert.False(File.Exists(part));
    }
}
