/*
 * Runs the game on content folders that hold a main script and little else, to show what the host
 * supplies by itself. The script adds two vectors with the base scripts, logs the sum and a
 * marker, and quits with code 4. The tests write the files, run the host to its end and read that
 * line, the exit code or the start error.
 */
using System.Text;
using Scripting.Binding;

namespace Game.Tests;

/// <summary>A content folder with nothing but its main script is a game: the built-in launch scene and base scripts start it.</summary>
public sealed class OneScriptGameTest : IDisposable
{
    const string Main = "Assets/Libraries/LuaScripts_64/main.bytes";

    /// <summary>
    /// At frame 9 it logs (1, 2, 3) + (1, 1, 1), so 2 3 4, then the marker, which prints as nil
    /// unless some base script sets it.
    /// </summary>
    const string Script = """
        local Game = {}
        function Game:update()
          if World.Current.Time.FrameCount == 9 then
            local v = Vector3.New(1, 2, 3) + Vector3.One()
            World.Current.Log:Info("one file: " .. v.x .. " " .. v.y .. " " .. v.z .. " " .. tostring(Vector3.marker))
            World.Current:Quit(4)
          end
        end
        function client_main() LuaPeer.SetLuaPeer(Game) end
        """;

    /// <summary>
    /// Only a name at first: the folder comes into being with the first Write, and Dispose allows
    /// for its absence.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "game-one-script-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root))
            Directory.Delete(_root, recursive: true);
    }

    void Write(string relativePath, string text)
    {
        string path = Path.Combine(_root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public async Task AFolderWithOnlyAMainScriptRunsOnTheBuiltInLaunchSceneAndBaseScripts()
    {
        Write(Main, Script);
        // No --frames is given, so it is the script's own Quit(4) that ends the run, and exit code
        // 4 proves that the script ran to that point.
        var run = await GameProcess.RunAsync(["--headless", "--content", _root]);

        Assert.True(run.ExitCode == 4, run.Stdout + run.Stderr);
        Assert.Contains($"[Info] game: no launch scene '{LaunchScene.Address}' in the content; the built-in launch scene starts '{Main}'", run.Lines);
        Assert.Contains("[Info] one file: 2 3 4 nil", run.Lines);
        Assert.DoesNotContain(run.Lines, l => l.StartsWith("[Error]", StringComparison.Ordinal) || l.StartsWith("[Warning]", StringComparison.Ordinal));
    }

    [Fact]
    public async Task ABaseScriptOfTheContentWinsOverTheRuntimesOwn()
    {
        Write(Main, Script);
        // The content's copy is the built-in source plus one line that sets the marker, so the sum
        // stays the same and only the marker tells which copy was loaded. Lua allows nothing after
        // a top-level return, so this works only while the built-in source does not end in one.
        Write("Assets/Libraries/LuaScripts_64/Base/Vector3.bytes", Encoding.UTF8.GetString(BaseScripts.BuiltIn("Base/Vector3")!) + "\nVector3.marker = 'content'\n");
        var run = await GameProcess.RunAsync(["--headless", "--content", _root]);

        Assert.True(run.ExitCode == 4, run.Stdout + run.Stderr);
        Assert.Contains("[Info] one file: 2 3 4 content", run.Lines);
    }

    [Fact]
    public async Task AFolderWithNeitherALaunchSceneNorAMainScriptNamesBoth()
    {
        // The unrelated file makes the folder exist, so the error is about what is missing inside
        // it.
        Write("Assets/readme.txt", "nothing to run");
        var run = await GameProcess.RunAsync(["--headless", "--content", _root]);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains(run.Lines, l => l.StartsWith("[Error] cannot start the launch scene:", StringComparison.Ordinal)
            && l.Contains($"no launch scene '{LaunchScene.Address}' and no main script '{Main}'", StringComparison.Ordinal));
    }
}
