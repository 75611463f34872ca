using System.Globalization;
using Base.Managers.Helpers;
using Game.Tests;

namespace Runtime.Tests.Support;

/// <summary>
/// A content folder for runs of the game host, removed when disposed: a launch scene whose boot object carries the
/// launcher, the base scripts under the script root, a "say" script that prints through the engine log (so script
/// lines and runtime lines come in one order), and the files a test adds.
/// </summary>
public sealed class BootFolder : IDisposable
{
    /// <summary>The launch scene: the boot object with its cameras, as in the demo.</summary>
    public const string LaunchScene = """
        { "name": "Launch", "objects": [
            { "name": "Boot", "components": [ { "type": "Launcher" } ],
              "children": [ { "name": "Main Camera", "components": [ { "type": "Camera" } ] },
                            { "name": "uiModel", "children": [ { "name": "UIModelCamera" } ] } ] } ] }
        """;

    /// <summary>Defines <c>say(...)</c>, its arguments joined by spaces and logged as "lua: ...", and <c>frame()</c>, the frame count.</summary>
    const string SayScript = """
        function frame() return World.Current.Time.FrameCount end
        function say(...)
          local parts = {}
          for i = 1, select("#", ...) do parts[i] = tostring((select(i, ...))) end
          World.Current.Log:Info("lua: " .. table.concat(parts, " "))
        end
        """;

    readonly TempContent _content;

    /// <summary>A folder with the launch scene and the base scripts, and <paramref name="main"/> as the script "main" unless null.</summary>
    public BootFolder(string? main, string launchScene = LaunchScene)
    {
        _content = new TempContent(launchScene);
        BaseScriptFiles.CopyInto(Root);
        Script("say", SayScript);
        if (main is not null)
            Script("main", "require \"say\"\n" + main);
    }

    /// <summary>The script root of this (64-bit) process.</summary>
    public static string ScriptRoot => LuaHelper.ScriptRoot64;

    /// <summary>The content folder.</summary>
    public string Root => _content.Root;

    /// <summary>Writes a file under the folder and returns its full path.</summary>
    public string Write(string relativePath, string text) => _content.Write(relativePath, text);

    /// <summary>Writes a script at a path under the script root, without extension.</summary>
    public BootFolder Script(string name, string source)
    {
        Write(ScriptRoot + name + ".bytes", source);
        return this;
    }

    /// <summary>Runs the host headless for <paramref name="frames"/> frames of <paramref name="fixedDelta"/> seconds each.</summary>
    public Task<GameRun> RunAsync(int frames, float fixedDelta = 0.02f, string? events = null) =>
        RunAsync(["--headless", "--frames", frames.ToString(CultureInfo.InvariantCulture)], fixedDelta, events);

    /// <summary>Runs the host on this folder with <paramref name="args"/>, frames of <paramref name="fixedDelta"/> seconds each.</summary>
    public Task<GameRun> RunAsync(IEnumerable<string> args, float fixedDelta = 0.02f, string? events = null)
    {
        var all = new List<string>(args) { "--content", Root, "--fixed-dt", fixedDelta.ToString(CultureInfo.InvariantCulture) };
        if (events is not null)
            all.AddRange(["--events", Write("events.json", events)]);
        return GameProcess.RunAsync(all);
    }

    public void Dispose() => _content.Dispose();
}
