/*
 * Checks how SettingsFile.Load turns a JSON file and environment variables into one flat set of
 * settings with dotted keys. Each fact writes its JSON with Write, passes a Hashtable in place of
 * the real environment, and looks at the resulting Settings or at the exception's message. The
 * folder made in the constructor belongs to one fact, since xUnit creates the class anew for each.
 */
using System.Collections;
using Engine;

namespace Game.Tests;

public sealed class SettingsFileTest : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "game-settings-" + Guid.NewGuid().ToString("N"));

    public SettingsFileTest() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    string Write(string json)
    {
        // The name is the same on every call, so a later Write replaces the earlier file; load one
        // before writing the next.
        string path = Path.Combine(_dir, "settings.json");
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void NestedKeysFlattenAndTheEnvironmentOverridesAndAdds()
    {
        string path = Write("""
            { "transport": { "aesKey": "file-key", "port": 7000, "secure": true, "hosts": ["a", "b"], "unset": null },
              "content": { "server": "http://127.0.0.1:8080/" } }
            """);
        // After the prefix, a double underscore separates the parts of a key and case does not
        // matter: TRANSPORT__AESKEY replaces transport.aesKey from the file, while audio__volume
        // adds a new key. PATH lacks the prefix and must be left out.
        var environment = new Hashtable
        {
            ["GAME_SETTINGS__TRANSPORT__AESKEY"] = "env-key",
            ["GAME_SETTINGS__audio__volume"] = "0.5",
            ["PATH"] = "/bin",
        };

        var (settings, fromEnvironment) = SettingsFile.Load(path, environment);

        // Counts the variables taken, whether they override or add: one of each here.
        Assert.Equal(2, fromEnvironment);
        Assert.Equal("env-key", settings.Require("transport.aesKey"));
        // Values come back as text whatever their JSON type, and array items get their index as
        // the last part of the key.
        Assert.Equal("7000", settings.GetString("transport.port"));
        Assert.Equal("true", settings.GetString("Transport.Secure"));
        Assert.Equal(("a", "b"), (settings.GetString("transport.hosts.0"), settings.GetString("transport.hosts.1")));
        Assert.Equal("0.5", settings.GetString("audio.volume"));
        Assert.Equal("http://127.0.0.1:8080/", settings.GetString("content.server"));
        Assert.False(settings.Contains("transport.unset"));
        Assert.False(settings.TryGet("PATH", out _));
        // Five keys under transport (aesKey, port, secure, hosts.0, hosts.1), then content.server
        // and audio.volume; the null value leaves no key.
        Assert.Equal(7, settings.Count);
    }

    [Fact]
    public void NoFileGivesOnlyTheEnvironment()
    {
        // A null path means that there is no file and is allowed, whereas a path to a file that
        // does not exist is an error.
        var (settings, _) = SettingsFile.Load(null, new Hashtable { ["GAME_SETTINGS__a__b"] = "x" });
        Assert.Equal(["a.b"], settings.Keys);
    }

    [Fact]
    public void ErrorsNameTheFileOrKeyButNeverAValue()
    {
        const string secret = "s3cr3t-value";
        // The value stands without quotes, so the parser stumbles over the secret itself, the case
        // where an error text could most easily quote it.
        var malformed = Assert.Throws<StartupException>(() => SettingsFile.Load(Write($$"""{ "key": {{secret}} }"""), new Hashtable()));
        Assert.Contains("settings.json' is not valid JSON at line 1", malformed.Message);
        Assert.DoesNotContain(secret, malformed.Message);

        // A dot inside a key would flatten to a.b.c, the same as three nested levels, so it is
        // refused.
        var dotted = Assert.Throws<StartupException>(() => SettingsFile.Load(Write("""{ "a": { "b.c": "x" } }"""), new Hashtable()));
        Assert.Contains("key 'b.c' under 'a'", dotted.Message);

        // The root must be an object, as an array gives its items no names.
        Assert.Throws<StartupException>(() => SettingsFile.Load(Write("[1]"), new Hashtable()));
        Assert.Contains("'/no/such/settings.json'",
            Assert.Throws<StartupException>(() => SettingsFile.Load("/no/such/settings.json", new Hashtable())).Message);
        // Four underscores are two separators with an empty part between them, which makes no
        // valid key.
        Assert.Contains("GAME_SETTINGS__a____b",
            Assert.Throws<StartupException>(() => SettingsFile.Load(null, new Hashtable { ["GAME_SETTINGS__a____b"] = secret })).Message);

        var settings = new Settings([new("transport.aesKey", secret)]);
        var missing = Assert.Throws<KeyNotFoundException>(() => settings.Require("transport.iv"));
        Assert.Contains("'transport.iv'", missing.Message);
        Assert.DoesNotContain(secret, settings.ToString());
    }
}
