using System.Collections;
using System.Diagnostics;
using System.Text.RegularExpressions;
using Base.Managers.Helpers;

namespace Game.Testing;

/// <summary>
/// The author's test host: <c>game --test DIR</c> runs every "*_test.lua" below a content folder, each in a fresh
/// game (a child process, so each has its own VM and runtime), headless on the stepped clock, and reports like a
/// test runner: one line per failure, then "N passed, N failed"; exit code 1 when a test failed.
/// <c>game --test FILE</c> runs one test file in this process and shows the game's log too.
/// </summary>
public static partial class ScriptTestRunner
{
    /// <summary>The ending of test files' names.</summary>
    public const string FilePattern = "*_test.lua";

    /// <summary>How long one test file may run, start to end, before its game is stopped.</summary>
    public static readonly TimeSpan FileTimeout = TimeSpan.FromSeconds(120);

    /// <summary>Runs the tests that <see cref="GameOptions.TestPath"/> names and returns the exit code.</summary>
    public static int Run(GameOptions options, TextWriter console, IDictionary environment)
    {
        string path = options.TestPath!;
        if (Directory.Exists(path))
            return RunFolder(options, Path.GetFullPath(path), console);
        if (File.Exists(path))
            return RunFile(options, Path.GetFullPath(path), console, environment);
        console.WriteLine($"game: --test '{path}' is neither a folder nor a file");
        return GameHost.UsageExitCode;
    }

    static int RunFile(GameOptions options, string file, TextWriter console, IDictionary environment)
    {
        string? content = options.ContentDir ?? ContentAbove(file);
        if (content is null)
        {
            console.WriteLine($"game: no content folder (with '{LaunchScene.Address}' or a main script) holds '{file}'; name one with --content DIR");
            return GameHost.UsageExitCode;
        }
        // Each run gets its own data folder, so tests neither see nor change the player's saved data.
        string? data = options.DataDir is null ? Directory.CreateTempSubdirectory("game-test-data-").FullName : null;
        try
        {
            var session = new ScriptTestSession(file, DisplayName(file), console);
            int exitCode = GameHost.Run(options with { Headless = true, ContentDir = content, DataDir = options.DataDir ?? data }, console, environment, session);
            session.Close(exitCode == 0 ? null : $"the game stopped with exit code {exitCode} before the tests finished (its log above says why)");
            return session.Finished && exitCode is 0 or 1 ? session.ExitCode : exitCode;
        }
        finally
        {
            if (data is not null)
                Directory.Delete(data, recursive: true);
        }
    }

    static int RunFolder(GameOptions options, string folder, TextWriter console)
    {
        // A folder of tests inside the content (content/Tests) runs against the content that holds it.
        string? found = options.ContentDir ?? ContentAt(folder);
        if (found is null)
        {
            console.WriteLine($"game: no content folder (with '{LaunchScene.Address}' or a main script) is or holds '{folder}'; name one with --content DIR");
            return GameHost.UsageExitCode;
        }
        string content = Path.GetFullPath(found);
        var files = Directory.EnumerateFiles(folder, FilePattern, SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList();
        int passed = 0, failed = 0;
        if (files.Count == 0)
            console.WriteLine($"game: no {FilePattern} files below '{folder}'");
        foreach (var file in files)
        {
            var (filePassed, fileFailed, failures) = RunChild(options, file, content);
            passed += filePassed;
            failed += fileFailed;
            foreach (var line in failures)
                console.WriteLine(line);
            console.Flush();
        }
        console.WriteLine($"{passed} passed, {failed} failed");
        return failed > 0 || files.Count == 0 ? 1 : 0;
    }

    // One test file in a game of its own; what it reported, or one failure saying how it ended.
    static (int Passed, int Failed, List<string> Failures) RunChild(GameOptions options, string file, string content)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath ?? "game")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Run through "dotnet game.dll", the child needs the program's file first.
        if (Path.GetFileNameWithoutExtension(start.FileName) == "dotnet")
            start.ArgumentList.Add(typeof(ScriptTestRunner).Assembly.Location);
        foreach (var arg in new[] { "--test", file, "--content", content })
            start.ArgumentList.Add(arg);
        if (options.SettingsFile is not null)
        {
            start.ArgumentList.Add("--settings");
            start.ArgumentList.Add(Path.GetFullPath(options.SettingsFile));
        }
        var output = new List<string>();
        string name = DisplayName(file);
        using var process = Process.Start(start);
        if (process is null)
            return (0, 1, [$"FAIL {name}: the test host could not be started"]);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line)
                lock (output)
                    output.Add(line);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } line)
                lock (output)
                    output.Add(line);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(FileTimeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(TimeSpan.FromSeconds(10));
            return (0, 1, [$"FAIL {name}: did not finish within {FileTimeout.TotalSeconds} s"]);
        }
        // The process has ended: the wait without a time-out only lets the output readers take its last lines.
        process.WaitForExit();
        string[] lines;
        lock (output)
            lines = output.ToArray();
        var failures = lines.Where(l => l.StartsWith("FAIL ", StringComparison.Ordinal)).ToList();
        if (lines.Select(l => CountLine().Match(l)).LastOrDefault(m => m.Success) is { } count)
            return (int.Parse(count.Groups[1].Value), int.Parse(count.Groups[2].Value), failures);
        string? why = lines.LastOrDefault(l => l.StartsWith("[Error]", StringComparison.Ordinal) || l.StartsWith("[Exception]", StringComparison.Ordinal));
        failures.Add($"FAIL {name}: the test host ended with exit code {process.ExitCode}{(why is null ? "" : ": " + why)}");
        return (0, failures.Count, failures);
    }

    [GeneratedRegex(@"^(\d+) passed, (\d+) failed$")]
    private static partial Regex CountLine();

    static string? ContentAbove(string file) => ContentAt(new FileInfo(file).DirectoryName!);

    // The folder itself or the nearest folder above it that holds a launch scene or a main script.
    static string? ContentAt(string folder)
    {
        string main = LuaHelper.ScriptAddress(LuaHelper.ScriptRootFor(IntPtr.Size), "main");
        for (var dir = new DirectoryInfo(folder); dir is not null; dir = dir.Parent)
            if (LaunchScene.IsIn(dir.FullName) || File.Exists(Path.Combine(dir.FullName, main)))
                return dir.FullName;
        return null;
    }

    // The path from the current folder when the file is below it, so failures read "content/Tests/x_test.lua:3".
    static string DisplayName(string file)
    {
        string relative = Path.GetRelativePath(Environment.CurrentDirectory, file);
        return relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative) ? file : relative.Replace('\\', '/');
    }
}
