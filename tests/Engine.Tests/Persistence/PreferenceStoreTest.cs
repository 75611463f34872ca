using Engine;

namespace Engine.Tests.Persistence;

/// <summary>The preference file survives a save cut short: the store reads what was last saved whole, and no temporary file lingers.</summary>
public sealed class PreferenceStoreTest : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("prefs-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void ASaveCutShortLeavesTheLastWholeFileAndOpeningRemovesItsTemporaryFile()
    {
        string path = Path.Combine(_dir, "prefs.json");
        var store = new PreferenceStore(path);
        store.SetInt("level", 3);
        store.Save();
        // What a kill between writing the temporary file and renaming it leaves behind.
        File.WriteAllText(path + ".tmp", "{\"level\":");

        var reopened = new PreferenceStore(path);

        Assert.Equal(3, reopened.GetInt("level"));
        Assert.False(File.Exists(path + ".tmp"));
        reopened.SetString("name", "x");
        reopened.Save();
        Assert.Equal("x", new PreferenceStore(path).GetString("name"));
        Assert.Equal([Path.GetFileName(path)], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }
}
