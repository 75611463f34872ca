/*
 * Checks how ServerSettings.Load merges the net section of a JSON file with environment variables,
 * and what it reports for a broken file. Each test writes its own temporary file, which Dispose
 * deletes.
 */
using System.Collections;
using VXTCP;

namespace GameServer.Tests;

public sealed class ServerSettingsTest : IDisposable
{
    readonly string _path = Path.GetTempFileName();

    public void Dispose() => File.Delete(_path);

    [Fact]
    public void TheNetSectionIsReadAndTheEnvironmentOverridesIt()
    {
        File.WriteAllText(_path, """{ "net": { "aesKeyLow": "fileKey0", "cipherSeed": "s" }, "other": { "x": "y" } }""");
        // Double underscores separate the prefix, section and key. The table is passed in, so the
        // real process environment stays untouched.
        var environment = new Hashtable { ["GAME_SETTINGS__net__aesKeyLow"] = "envKey00", ["GAME_SETTINGS__other__x"] = "z" };
        IReadOnlyDictionary<string, string> settings = ServerSettings.Load(_path, environment);
        Assert.Equal("envKey00", settings[TransportSecrets.AesKeyLowSetting]);
        // The upper-case key shows that lookups ignore case.
        Assert.Equal("s", settings[TransportSecrets.CipherSeedSetting.ToUpperInvariant()]);
        Assert.False(settings.ContainsKey("other.x"));
    }

    [Fact]
    public void ABrokenFileIsNamedWithoutQuotingItsText()
    {
        // Both closing braces are missing, so parsing fails after the value has been read.
        File.WriteAllText(_path, """{ "net": { "aesKeyLow": "secret00" """);
        var error = Assert.Throws<InvalidOperationException>(() => ServerSettings.Load(_path, new Hashtable()));
        Assert.Contains(_path, error.Message);
        Assert.DoesNotContain("secret00", error.Message);
    }
}
