/*
 * Calls UtilProxy both from C# and from Lua chunks run in the shared script VM. The disk, the data
 * path and the Lua globals belong to the whole process, so the constructor points the path at a
 * fresh folder and defines a disk_is_full that records its call, and Dispose puts everything back.
 * A save takes four disk steps: write the backup's temporary file, rename it, then the same for
 * the primary. FaultyDisk can fail any one of them, and the tests then compare the files,
 * save_fail, the log and the recorded calls.
 */
using System.Text;
using Base.Managers;
using Base.Net.Serialize;
using Engine;
using Platform.Content;
using Platform.Logs;
using Platform.UI;
using Proxies;
using Runtime.Tests.Base.Managers.Helpers;

namespace Runtime.Tests.Proxies;

/// <summary>The player data copies, language and font through the process's script host, in a data folder of the test's own.</summary>
[Collection(ScriptHostCollection.Name)]
public sealed class UtilProxyTest : IDisposable
{
    readonly ScriptHostFixture _host;
    readonly string _data = Directory.CreateTempSubdirectory("player-data-").FullName;
    /// <summary>
    /// Field initializers run before the constructor's body, so this still gets the path that the
    /// body replaces.
    /// </summary>
    readonly string _previousData = World.Current.App.DataPath;

    public UtilProxyTest(ScriptHostFixture host)
    {
        _host = host;
        World.Current.App.DataPath = _data;
        ScriptHostFixture.VM.RunString("""function disk_is_full() seen[#seen + 1] = "disk_is_full" end""", "=test");
        // Drops what was recorded before, since a later check expects exactly one entry.
        host.TakeSeen();
    }

    public void Dispose()
    {
        // The disk and the path are restored before the folder is deleted, so nothing is left
        // pointing at a folder that is gone.
        UtilProxy.Disk = PlayerDataDisk.Instance;
        World.Current.App.DataPath = _previousData;
        ScriptHostFixture.VM.RunString("disk_is_full = nil", "=test");
        Directory.Delete(_data, recursive: true);
    }

    string Primary => Path.Combine(_data, "PlayerData.data");

    string Backup => Path.Combine(_data, "PlayerData2.data");

    /// <summary>
    /// Gives back one string, so scripts with several results join them with spaces; a result
    /// without a string value comes back as "nil".
    /// </summary>
    string Run(string lua)
    {
        using var chunk = ScriptHostFixture.VM.Compile(Encoding.UTF8.GetBytes(lua), "=test");
        return chunk.Call().AsString ?? "nil";
    }

    /// <summary>
    /// Writes the bare UTF-8 bytes with no length in front, which lets the tests compare a file
    /// directly with the text.
    /// </summary>
    static TBinaryData Blob(string text)
    {
        var blob = new TBinaryData();
        blob.Write(Encoding.UTF8.GetBytes(text), 0, Encoding.UTF8.GetByteCount(text));
        return blob;
    }

    [Fact]
    public void AFreshInstallReadsNoneAndLeavesTwoEmptyFilesThenASaveFillsBothWithTheBlobsBytesAlone()
    {
        // The read itself creates both files, empty, and an empty file counts as no data.
        Assert.Equal("nil", Run("return tostring(UtilProxy.readData())"));
        Assert.Equal(0, new FileInfo(Primary).Length);
        Assert.Equal(0, new FileInfo(Backup).Length);

        // The array handed back is a copy: emptying and refilling the blob afterwards leaves it as saved.
        Assert.Equal("true 3 true true", Run("""
            local blob = table.toblob({ level = 3, name = "Ann" })
            local saved = UtilProxy.saveData(blob)
            local bytes = {}
            for i = 0, #saved - 1 do bytes[#bytes + 1] = saved[i] end
            table.toblob({ other = true })
            local back = UtilProxy.readData()
            local same = back == UtilProxy.rval and back.Size == #saved
            for i = 0, #saved - 1 do same = same and back.Buff[i] == bytes[i + 1] end
            for i = 0, #saved - 1 do same = same and saved[i] == bytes[i + 1] end
            return tostring(not UtilProxy.save_fail) .. " " .. table.loadblob(back).level .. " " .. tostring(same) .. " " .. tostring(UtilProxy.saveData(nil) == nil)
            """));
        Assert.Equal(File.ReadAllBytes(Primary), File.ReadAllBytes(Backup));
        // The buffer can be longer than its contents, so only the part up to WritePos is compared.
        Assert.Equal(UtilProxy.rval.Buff[..UtilProxy.rval.WritePos], File.ReadAllBytes(Primary));
        // Both temporary files were renamed onto their copies, so none may remain.
        Assert.DoesNotContain(Directory.GetFiles(_data), f => f.EndsWith(PlayerDataFiles.TemporarySuffix, StringComparison.Ordinal));
    }

    [Fact]
    public void TheBackupIsReadOnlyWhenThePrimaryIsEmptyAndEveryReadRefillsTheSameBlob()
    {
        // An existing primary of zero length is passed over just like a missing one.
        File.WriteAllBytes(Primary, []);
        File.WriteAllBytes(Backup, "backup"u8.ToArray());
        var first = UtilProxy.readData();
        Assert.Same(UtilProxy.rval, first);
        Assert.Equal("backup"u8.ToArray(), first!.ToByteArray());
        Assert.Equal(0, first.ReadPos);

        File.WriteAllBytes(Primary, "primary!"u8.ToArray());
        // Whoever holds the blob sees it change: first now has the primary's bytes, and its
        // WritePos goes from 6 to 8.
        Assert.Same(first, UtilProxy.readData());
        Assert.Equal("primary!"u8.ToArray(), first.ToByteArray());
        Assert.Equal(8, first.WritePos);
    }

    // A save of "new" over a save of "old" (or over a fresh install) with one fault: the copy it hits keeps its old
    // bytes, a failed backup leaves the primary alone, and the read gives the last or the previous save.
    [Theory]
    [InlineData(0, false, "old", new string[0], "old", "old")]
    [InlineData(0, true, "old", new string[0], "old", "old")]
    [InlineData(1, false, "old", new[] { "write PlayerData2.data.tmp" }, "old", "old")]
    [InlineData(2, true, "old", new[] { "write PlayerData2.data.tmp", "rename PlayerData2.data" }, "new", "old")]
    [InlineData(3, false, "old", new[] { "write PlayerData2.data.tmp", "rename PlayerData2.data", "write PlayerData.data.tmp" }, "new", "old")]
    [InlineData(2, true, null, new[] { "write PlayerData2.data.tmp", "rename PlayerData2.data" }, "new", "new")]
    public void ASaveCutByADiskErrorKeepsEachCopyWholeAndTellsTheScript(int failAt, bool torn, string? previous, string[] done, string backup, string read)
    {
        // A null previous means that no file exists yet. The old save is made on the real disk, so
        // the fault's numbering starts at 0 with the save under test.
        if (previous is not null)
            Assert.False(UtilProxy.saveData(Blob(previous)) is null || UtilProxy.save_fail);
        // Step 0 writes the backup's temporary file, 1 renames it, 2 writes the primary's and 3
        // renames that. With failAt 2 the backup is already "new" while the primary is still
        // "old", and the read gives "old" because a primary with data wins. With no earlier save
        // the same fault leaves the primary without data, so the read falls back to the backup's
        // "new".
        var disk = new FaultyDisk { FailAt = failAt, Torn = torn };
        UtilProxy.Disk = disk;
        int logged = _host.Folder.Logs.Count;

        // The caller gets the blob's bytes even when the save fails; the failure shows only in
        // save_fail, the log and the callback.
        Assert.Equal("new"u8.ToArray(), UtilProxy.saveData(Blob("new")));

        Assert.True(UtilProxy.save_fail);
        Assert.Equal(done, disk.Done);
        Assert.Contains(_host.Folder.Logs.Skip(logged), l => l.StartsWith("Error: save fail:No space left on device", StringComparison.Ordinal));
        Assert.Equal(["disk_is_full"], _host.TakeSeen());
        // On a fresh install nothing has read the data yet, so the primary may not exist; that is
        // treated like an empty one.
        Assert.Equal(previous ?? "", File.Exists(Primary) ? File.ReadAllText(Primary) : "");
        Assert.Equal(backup, File.ReadAllText(Backup));
        Assert.Equal(Encoding.UTF8.GetBytes(read), UtilProxy.readData()!.ToByteArray());

        // The next save that gets through clears the flag; the stale temporary file is written over.
        UtilProxy.Disk = PlayerDataDisk.Instance;
        UtilProxy.saveData(Blob("next"));
        Assert.False(UtilProxy.save_fail);
        Assert.Equal("next", File.ReadAllText(Primary));
    }

    [Fact]
    public void AnUnreadableFileIsAScriptErrorAndAMissingDiskFullFunctionIsLogged()
    {
        // The IOException from the disk crosses into Lua as an ordinary error, so pcall catches it
        // and the message keeps its text.
        UtilProxy.Disk = new FaultyDisk { Unreadable = true };
        string failed = Run("local ok, e = pcall(UtilProxy.readData) return tostring(ok) .. ' ' .. e");
        Assert.StartsWith("false", failed);
        Assert.Contains("Input/output error", failed);

        // With the function gone, the failed save logs the missing name and still returns to its
        // caller.
        ScriptHostFixture.VM.RunString("disk_is_full = nil", "=test");
        UtilProxy.Disk = new FaultyDisk { FailAt = 0 };
        int logged = _host.Folder.Logs.Count;
        UtilProxy.saveData(Blob("x"));
        Assert.Contains(_host.Folder.Logs.Skip(logged), l => l.StartsWith("Error: disk_is_full: the global function 'disk_is_full' is not defined", StringComparison.Ordinal));
    }

    [Fact]
    public void ATranslationDocumentSwitchesTheLanguageAndOneThatIsNotXmlIsLoggedByName()
    {
        // The translation table belongs to the shared stage, hence the Clear at the end.
        var table = (UIStage.CurrentOrNull ?? UIStage.Open(World.Current)).Translation;
        try
        {
            UtilProxy.onLanguage(new TextData("zh", """<resources><string name="hello">你好</string></resources>"""u8.ToArray()));
            Assert.Equal("你好", table.Get("hello"));
            // Taken after the good document; the same number later proves that the bad ones did
            // not touch the table.
            int version = table.Version;

            int logged = _host.Folder.Logs.Count;
            UtilProxy.onLanguage(new TextData("broken", "hello: not xml"u8.ToArray()));
            // An empty document and null are passed over silently: the single error below comes
            // from "broken" alone.
            UtilProxy.onLanguage(new TextData("empty", []));
            UtilProxy.onLanguage(null);
            var error = Assert.Single(_host.Folder.Logs.Skip(logged));
            Assert.StartsWith("Error: UI language: 'broken': translation table: malformed XML", error);
            Assert.Equal(version, table.Version);
            Assert.Equal("你好", table.Get("hello"));
        }
        finally
        {
            table.Clear();
        }
    }

    [Fact]
    public void TheLogViewerOpensWhenThereIsOne()
    {
        // Launcher.r is null here, so the call only logs a line. Once a viewer is set there, the
        // same call opens it.
        int logged = _host.Folder.Logs.Count;
        Run("UtilProxy.show_log()");
        Assert.Equal(["Info: UtilProxy.show_log: no in-game log viewer (the launcher's no_log is on)"], _host.Folder.Logs.Skip(logged));

        var viewer = new LogWindow(World.Current, new LogLines());
        Launcher.r = viewer;
        try
        {
            Run("UtilProxy.show_log()");
            Assert.True(viewer.IsOpen);
        }
        finally
        {
            viewer.Close();
            Launcher.r = null;
        }
    }

    [Fact]
    public void TheDefaultFontLanguageNumbersAndStringArrays()
    {
        // The default font is shared by the stage, so its old name is put back even if the
        // assertion fails.
        var fonts = (UIStage.CurrentOrNull ?? UIStage.Open(World.Current)).Fonts;
        string before = fonts.DefaultName;
        try
        {
            Run("""UtilProxy.ChangeDefaultFont("Title")""");
            Assert.Equal("Title", fonts.DefaultName);
        }
        finally
        {
            fonts.DefaultName = before;
        }
        // Both Chinese names give 1 and English 5; an unknown name and an empty one both fall back
        // to 30.
        Assert.Equal([1, 1, 5, 30, 30], new[] { "Chinese", "Chinese (Simplified)", "English", "Klingon", "" }.Select(UtilProxy.LanguageNumber));
        // The script gets an array that counts from 0, and its unset slots read as nil.
        Assert.Equal("3 true", Run("local a = UtilProxy.createArray(3) return #a .. ' ' .. tostring(a[0] == nil)"));
        // Sizes are refused at both ends, below zero and far too large, with an error that the
        // script can catch.
        Assert.Contains("-1 slots asked for", Run("local ok, e = pcall(UtilProxy.createArray, -1) return e"));
        Assert.Contains("slots asked for", Run("local ok, e = pcall(UtilProxy.createArray, 1e8) return e"));
    }
}
