/*
 * Boots the game with short Lua snippets that use the demo's save and settings modules, and judges
 * them by the lines they print. Each run gets a new boot folder holding copies of both modules,
 * while the data folder lives as long as the test. State can therefore pass from one run to the
 * next only through the files in that data folder, and the order of the runs within a test
 * matters.
 */
using Game;
using Runtime.Tests.Support;

namespace Runtime.Tests.Demo;

/// <summary>The demo's save and settings modules in runs of the game that share one data folder.</summary>
public sealed class DemoSettingsTest : IDisposable
{
    /// <summary>
    /// Placed ahead of client_main in the same chunk, so the snippets can use Save and Settings as
    /// upvalues.
    /// </summary>
    const string Modules = """
        local Save = require "demo/save"
        local Settings = require "demo/settings"
        """;

    readonly string _data = Directory.CreateTempSubdirectory("demo-settings-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    async Task<string[]> Run(string clientMain) => await Run(clientMain, _data);

    async Task<string[]> Run(string clientMain, string data)
    {
        // The snippet becomes the body of client_main, followed by Quit(0), so a run normally ends
        // as soon as the snippet is done.
        using var folder = new BootFolder(Modules + "\nfunction client_main()\n" + clientMain + "\nWorld.Current:Quit(0)\nend");
        string demo = Path.Combine(ContentFolder.Find(null), "Assets/Libraries/LuaScripts_64/demo");
        // The modules are read from the real content folder, so the test follows the scripts the
        // demo uses.
        foreach (var name in new[] { "save", "settings" })
            folder.Script("demo/" + name, File.ReadAllText(Path.Combine(demo, name + ".bytes")));
        var run = await folder.RunAsync(["--headless", "--frames", "5", "--data", data]);
        Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);
        return run.Lines;
    }

    [Fact]
    public async Task SettingsAndProgressComeBackInTheNextRunAndUnreadableDataStartsAfresh()
    {
        // The volume 0.33 is stored in steps of a tenth, hence 30% below. Setting level to 99 on
        // the table from Save.get leaves the saved one alone, so the second get still prints 4.
        var first = await Run("""
            Settings.start()
            Settings.set("music", false)
            Settings.set("volume", 0.33)
            Settings.set("loudness", 1)
            Settings.set("language", "zh")
            Save.put("progress", { level = 4, stars = { 3, 2 } })
            Save.get("progress").level = 99
            say("progress", Save.get("progress").level)
            """);
        Assert.Contains("[Info] demo settings: music true, sound true, volume 80%", first);
        Assert.Contains("[Info] demo settings: volume 30%", first);
        Assert.Contains("[Error] demo settings: no setting 'loudness' of that kind", first);
        Assert.Contains("[Info] lua: progress 4", first);

        // The fallback table lets the same report run without saved progress: level and stars[2]
        // then print nil where indexing nil would raise an error.
        const string Report = """
            Settings.start()
            local progress = Save.get("progress") or { stars = {} }
            say("music", Settings.get("music"), SoundManager.Instance.canPlayMusic, "volume", Settings.get("volume"),
              "language", Settings.get("language"), "progress", progress.level, progress.stars[2])
            """;
        var second = await Run(Report);
        Assert.Contains("[Info] demo settings: music false, sound true, volume 30%", second);
        // The second false is SoundManager's own flag, which shows that the stored setting was
        // applied and not merely read back.
        Assert.Contains("[Info] lua: music false false volume 0.3 language zh progress 4 2", second);

        // Overwrites what the first two runs saved, so the third has to report the damage once and
        // fall back to the defaults: music on, volume 0.8, English, no progress.
        File.WriteAllText(Path.Combine(_data, "PlayerData.data"), "not a blob");
        var third = await Run(Report);
        Assert.Contains("[Error] demo save: the player data is not a table blob; starting afresh", third);
        Assert.Contains("[Info] lua: music true true volume 0.8 language en progress nil nil", third);
    }

    [Fact]
    public async Task AFileInPlaceOfTheDataFolderIsOneWarningAndAGameWithDefaultSettings()
    {
        string file = Path.Combine(_data, "not-a-folder");
        File.WriteAllText(file, "");
        var lines = await Run("""
            Settings.start()
            say("music", Settings.get("music"), "volume", Settings.get("volume"), "language", Settings.get("language"),
              "progress", Save.get("progress"))
            """, file);
        // Single fails on none as well as on two, so the warning must appear and must not repeat
        // for each read.
        Assert.Single(lines, l => l.StartsWith("[Warning] demo save: the player data cannot be read (", StringComparison.Ordinal));
        Assert.Contains("[Info] lua: music true volume 0.8 language en progress nil", lines);
    }
}
