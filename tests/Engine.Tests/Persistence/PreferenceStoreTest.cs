using Engine;

namespace Engine.Tests.Persistence;

/// <summary>
/// The preference file survives a save cut short or refused: the store reads what was last saved whole, no temporary
/// file lingers, and a folder that cannot be written is an error naming the file. The data folder holds the file.
/// </summary>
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

    // Ways a folder refuses the save. Root writes through a read-only mode, so the mode is tried only for other users;
    // a folder in the temporary file's place and a file in the folder's place refuse everyone.
    public static TheoryData<string> Refusals()
    {
        var data = new TheoryData<string> { "temporary name taken", "folder is a file" };
        if (!OperatingSystem.IsWindows() && Environment.UserName != "root")
            data.Add("read-only folder");
        return data;
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public void AFolderThatCannotBeWrittenIsAnErrorNamingTheFileAndTheOldFileStaysWhole(string refusal)
    {
        string folder = Path.Combine(_dir, "data");
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "prefs.json");
        var store = new PreferenceStore(path);
        store.SetInt("level", 3);
        store.Save();
        switch (refusal)
        {
            case "temporary name taken":
                Directory.CreateDirectory(path + ".tmp");
                break;
            case "folder is a file":
                File.Move(path, Path.Combine(_dir, "kept.json"));
                Directory.Delete(folder);
                File.WriteAllText(folder, "");
                path = Path.Combine(_dir, "kept.json");
                break;
            default:
                SetWritable(folder, false);
                break;
        }

        store.SetInt("level", 4);
        var error = Assert.Throws<IOException>(store.Save);

        Assert.Contains($"cannot save the preferences to '{store.FilePath}'", error.Message);
        Assert.Equal(4, store.GetInt("level"));
        Assert.Equal(3, new PreferenceStore(path).GetInt("level"));
        if (refusal == "read-only folder")
            SetWritable(folder, true);
    }

    static void SetWritable(string folder, bool writable)
    {
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute | (writable ? UnixFileMode.UserWrite : 0));
    }

    [Fact]
    public void TheStoreLivesInTheDataFolderWhichTheFirstSaveCreates()
    {
        var app = new AppState();
        Assert.True(Path.IsPathRooted(app.DataPath));
        Assert.Equal("vxgame", Path.GetFileName(DataFolder.DefaultFor("vxgame")));

        string first = Path.Combine(_dir, "a", "b");
        app.DataPath = first;
        app.Preferences.SetString("name", "x");
        app.Preferences.Save();
        Assert.True(File.Exists(Path.Combine(first, "preferences.json")));

        // Another folder is another store; coming back reads the first one's file.
        app.DataPath = Path.Combine(_dir, "c");
        Assert.False(app.Preferences.HasKey("name"));
        app.DataPath = first;
        Assert.Equal("x", app.Preferences.GetString("name"));
    }
}
