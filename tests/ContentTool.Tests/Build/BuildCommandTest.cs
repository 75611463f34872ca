/*
 * Runs the content build on a small source tree in a temporary folder and checks the bundles,
 * catalog, hash file and signature it leaves. xUnit makes a new instance for each test case, so
 * the constructor writes a fresh tree and Dispose deletes it together with the output. Most tests
 * go through the Build helper and then inspect the output folder, either with the engine's own
 * content system or with the openssl and gzip command-line tools, which know nothing of this code.
 * The tests of bad input call the command's Run instead, because they check exit codes and error
 * text.
 */
using System.Collections;
using System.Security.Cryptography;
using System.Text;
using Content.ResourceProviders;
using ContentTool.Build;
using Engine;
using Platform.Content;
using Tests.Shared;

namespace ContentTool.Tests.Build;

public sealed class BuildCommandTest : IDisposable
{
    /// <summary>
    /// Sixteen ASCII characters make a 128-bit key, which is why the openssl test below can name
    /// the aes-128 cipher and pass these bytes as hex.
    /// </summary>
    const string AesKey = "toxk9zwolkq3ebo5";

    /// <summary>
    /// Stands in for the process environment, so the tests do not depend on the machine. Double
    /// underscores separate the levels of a setting: the first entry supplies what the error text
    /// calls content.aesKey.
    /// </summary>
    static readonly Hashtable s_environment = new()
    {
        ["GAME_SETTINGS__content__aesKey"] = AesKey,
        ["GAME_SETTINGS__content__password"] = "toolword",
        ["GAME_SETTINGS__content__salt"] = "ffeeddccbbaa99887766554433221100",
        ["GAME_SETTINGS__content__mask"] = "77",
    };

    readonly string _dir = Directory.CreateTempSubdirectory("tool-build-").FullName;

    public BuildCommandTest()
    {
        Write("Assets/Scripts/main.bytes", "print('main')");
        Write("Assets/Scripts/Lib/util.bytes", "return {}");
        // The non-ASCII characters make a wrong text encoding anywhere between source and loaded
        // asset show up as a failed comparison.
        Write("Assets/Text/hello.txt", "hello, 世界");
        // 37 is deliberately not a multiple of the 16-byte AES block, so an encrypted entry has to
        // be padded.
        Write("Assets/Text/odd.txt", new string('x', 37));
        // Gives one asset a label and a second address, so the tests can load the same text by
        // label, by "greeting" or by path.
        Write("catalog.json", """{ "labels": { "words": ["Assets/Text/hello.txt"] }, "addresses": { "greeting": "Assets/Text/hello.txt" } }""");
        Write("settings.json", "{}");
        // The author's script tests stay out of the bundles.
        Write("Tests/menu_test.lua", "test('opens', function() end)");
    }

    string Source => Path.Combine(_dir, "src");

    string Output => Path.Combine(_dir, "out");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Covers folder grouping, choice of processor and loading in one pass. The more specific
    /// --processor folder wins: Assets/Scripts/Lib gets aes-seek although its parent is set to aes,
    /// and Assets/Text falls back to the default gzip.
    /// </summary>
    [Fact]
    public void ABuildMakesBundlesByFolderThatTheContentSystemLoads()
    {
        var result = Build("--default", "gzip", "--processor", "Assets/Scripts=aes", "--processor", "Assets/Scripts/Lib=aes-seek");

        Assert.Equal(["assets_scripts.bundle aes", "assets_scripts_lib.bundle aes-seek", "assets_text.bundle gzip"], result.Rows.Select(r => $"{r.Bundle} {r.Processor}"));
        Assert.Equal(1, result.Version);
        var catalog = BuiltCatalog.Parse(File.ReadAllBytes(Path.Combine(Output, BuiltCatalog.FileName)));
        // Both files lie in the source root as input to the build, and must not be packed as
        // assets.
        Assert.DoesNotContain(catalog.Bundles, b => b.Assets.Contains("settings.json") || b.Assets.Contains("catalog.json"));
        Assert.All(catalog.Bundles, b => Assert.Equal(BuiltCatalog.HashOf(File.ReadAllBytes(Path.Combine(Output, "bundles", b.Name))), b.Sha256));

        var registry = new StreamProcessorRegistry();
        registry.Register(new GZipDataStreamProc());
        // Adds the processors that need secrets. Together with gzip above, the registry then
        // covers each processor named in the catalog; the content system needs them to read the
        // bundles.
        BundleSecrets.FromSettings(Settings()).RegisterProcessors(registry);
        using var world = new World();
        using var content = new ContentSystem(world, Output, new ContentOptions { Processors = registry });
        Assert.Equal("hello, 世界", Load(content, "greeting"));
        // The address may leave out the extension, as here for main.bytes, or include it, as on
        // the next line.
        Assert.Equal("print('main')", Load(content, "Assets/Scripts/main"));
        Assert.Equal("return {}", Load(content, "Assets/Scripts/Lib/util.bytes"));
        var label = content.LoadLabel("words");
        Assert.True(label.Wait(TimeSpan.FromSeconds(10)) && label.Status == ContentStatus.Succeeded, label.Error);
    }

    /// <summary>
    /// Runs four builds into the same output folder, so their order matters: each one is judged
    /// against what the previous one left.
    /// </summary>
    [Fact]
    public void AnUnchangedBuildDoesNoWorkAndAChangeRebuildsOnlyItsBundle()
    {
        Build("--default", "gzip");
        var catalogPath = Path.Combine(Output, BuiltCatalog.FileName);
        // Maps each output file to its write time. Comparing whole maps after the second build
        // catches a rewritten file as well as an added or removed one.
        var stamps = Directory.EnumerateFiles(Output, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.GetLastWriteTimeUtc);

        var again = Build("--default", "gzip");
        Assert.DoesNotContain(again.Rows, r => r.Rebuilt);
        Assert.False(again.CatalogWritten);
        Assert.Equal(stamps, Directory.EnumerateFiles(Output, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.GetLastWriteTimeUtc));

        Write("Assets/Text/odd.txt", "changed");
        var changed = Build("--default", "gzip");
        // Only the bundle holding odd.txt is rebuilt; the two script bundles are kept. The catalog
        // still changes, so its version goes from 1 to 2.
        Assert.Equal(["assets_text.bundle"], changed.Rows.Where(r => r.Rebuilt).Select(r => r.Bundle));
        Assert.Equal(2, BuiltCatalog.Parse(File.ReadAllBytes(catalogPath)).Version);
        // The hash file is one line: the version, a space, the hash of the catalog's exact bytes
        // and a newline.
        Assert.Equal($"2 {BuiltCatalog.HashOf(File.ReadAllBytes(catalogPath))}\n", File.ReadAllText(Path.Combine(Output, BuiltCatalog.HashFileName)));

        // No source has changed since the last build, but a different processor changes the stored
        // bytes, so each bundle must be rebuilt.
        var other = Build("--default", "mask");
        Assert.All(other.Rows, r => Assert.True(r.Rebuilt));
        Assert.Equal(3, other.Version);
    }

    [PeerFact("openssl")]
    public void AnEntryOfAnAesBundleDecryptsWithOpenssl()
    {
        Build("--default", "aes");
        var (raw, entry) = RawEntry("assets_text.bundle", "Assets/Text/odd.txt");
        // With -nopad openssl returns the padding instead of checking and removing it. The entry
        // is filled up with zeros, which openssl would reject as standard padding.
        var plain = CommandPeer.Run("openssl", raw, "enc", "-d", "-aes-128-ecb", "-nopad", "-K", Convert.ToHexString(Encoding.ASCII.GetBytes(AesKey)));
        Assert.Equal(new string('x', 37), Encoding.ASCII.GetString(plain, 0, (int)entry.Length));
        // 37 bytes round up to three blocks of 16, which is 48, leaving 11 zero bytes after the
        // text. The entry's Length stays 37, so a reader knows where to cut.
        Assert.Equal(48, plain.Length);
        Assert.All(plain[37..], b => Assert.Equal(0, b));
    }

    [PeerFact("gzip")]
    public void AnEntryOfAGzipBundleDecompressesWithGzip()
    {
        Build("--default", "gzip");
        var (raw, _) = RawEntry("assets_text.bundle", "Assets/Text/hello.txt");
        Assert.Equal("hello, 世界", Encoding.UTF8.GetString(CommandPeer.Run("gzip", raw, "-dc")));
    }

    /// <summary>
    /// The key files go beside the source folder, not in it, so the build does not see them as
    /// content. openssl expects an ECDSA signature in DER form, so this also pins the signature's
    /// encoding.
    /// </summary>
    [PeerFact("openssl")]
    public void ASignedCatalogVerifiesWithOpensslAgainstThePublicKey()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var keyFile = Path.Combine(_dir, "key.pem");
        var publicFile = Path.Combine(_dir, "public.pem");
        File.WriteAllText(keyFile, key.ExportPkcs8PrivateKeyPem());
        File.WriteAllText(publicFile, key.ExportSubjectPublicKeyInfoPem());

        Build("--sign", keyFile);

        var verified = CommandPeer.Run("openssl", [], "dgst", "-sha256", "-verify", publicFile, "-signature",
            Path.Combine(Output, BuiltCatalog.SignatureFileName), Path.Combine(Output, BuiltCatalog.FileName));
        Assert.Contains("Verified OK", Encoding.ASCII.GetString(verified));
    }

    /// <summary>
    /// Exit code 2 goes with arguments that cannot be parsed, 1 with well-formed arguments that the
    /// build then refuses. SRC and OUT are placeholders, since attributes cannot hold the temporary
    /// paths known only at run time.
    /// </summary>
    [Theory]
    [InlineData(new[] { "only-one" }, 2, "expected the source folder and the output folder")]
    [InlineData(new[] { "a", "b", "--processor", "nofolder" }, 2, "must be FOLDER=PROCESSOR")]
    [InlineData(new[] { "SRC", "OUT", "--default", "rot13" }, 1, "unknown processor 'rot13'")]
    [InlineData(new[] { "SRC", "SRC/inside" }, 1, "must not lie inside the source folder")]
    public void BadArgumentsAreNamed(string[] args, int exitCode, string message)
    {
        var errors = new StringWriter();
        var real = args.Select(a => a.Replace("SRC", Source).Replace("OUT", Output)).ToArray();
        Assert.Equal(exitCode, BuildCommand.Run(real, new StringWriter(), errors, s_environment));
        Assert.Contains(message, errors.ToString());
    }

    /// <summary>
    /// The empty table supplies no secrets, so the build must fail with the setting's dotted name,
    /// which tells the user what to set.
    /// </summary>
    [Fact]
    public void AKeyedProcessorWithoutSecretsNamesTheMissingSettingButNoValue()
    {
        var errors = new StringWriter();
        Assert.Equal(1, BuildCommand.Run([Source, Output, "--default", "aes"], new StringWriter(), errors, new Hashtable()));
        Assert.Contains("content.aesKey", errors.ToString());
    }

    /// <summary>
    /// Calls the build beneath Run, so a test gets the result object with its rows and version
    /// rather than printed text.
    /// </summary>
    BuildResult Build(params string[] options)
    {
        var args = new[] { Source, Output }.Concat(options).ToArray();
        return BuildCommand.Build(BuildOptions.Parse(args), s_environment, new StringWriter(), progress: false);
    }

    (byte[] Raw, BundleEntry Entry) RawEntry(string bundle, string path)
    {
        var file = Path.Combine(Output, "bundles", bundle);
        // Declared outside the using block because its offset and length are needed after the
        // reader is closed.
        BundleEntry entry;
        var catalog = BuiltCatalog.Parse(File.ReadAllBytes(Path.Combine(Output, BuiltCatalog.FileName)));
        var registry = new StreamProcessorRegistry();
        registry.Register(new GZipDataStreamProc());
        BundleSecrets.FromSettings(Settings()).RegisterProcessors(registry);
        var processor = registry.Find(catalog.Bundles.Single(b => b.Name == bundle).Processor!);
        using (var reader = BundleReader.Open(file, processor, bundle))
            entry = reader.Entries.Single(e => e.Path == path);
        var bytes = File.ReadAllBytes(file);
        // Cuts out the bytes as stored, still encrypted or compressed. StoredLength counts these,
        // while Length counts the plain content: 48 against 37 for odd.txt under aes.
        return (bytes[(int)entry.Offset..(int)(entry.Offset + entry.StoredLength)], entry);
    }

    static Settings Settings() => ToolSettings.Load(null, s_environment);

    static string Load(ContentSystem content, string address)
    {
        // Loading runs in the background, so the wait is bounded to keep a stuck load from hanging
        // the test run. The status is checked before the cast, so a failure shows the load's own
        // error.
        var op = content.Load<TextData>(address);
        Assert.True(op.Wait(TimeSpan.FromSeconds(10)));
        Assert.True(op.Status == ContentStatus.Succeeded, op.Error);
        return ((TextData)op.Result!).Text;
    }

    void Write(string path, string text)
    {
        var full = Path.Combine(Source, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // WriteAllText writes UTF-8 without a byte order mark. The gzip test relies on this, as a
        // mark would appear in the text it compares.
        File.WriteAllText(full, text);
    }
}
