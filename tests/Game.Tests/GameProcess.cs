using System.Diagnostics;

namespace Game.Tests;

/// <summary>What a run of the game program printed and returned.</summary>
public sealed record GameRun(int ExitCode, string Stdout, string Stderr)
{
    /// <summary>The lines of standard output.</summary>
    public string[] Lines => Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
}

/// <summary>Runs the real game program (built beside the tests) as a child process.</summary>
public static class GameProcess
{
    // Only a guard against a hung child: a window run of a few hundred frames takes seconds alone, but far longer
    // when the machine runs many builds and tests at once, and a slow run is not a failed one.
    static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(240);

    /// <summary>
    /// Runs the game with <paramref name="args"/> and extra environment variables, bounded in time. A run that names
    /// no data folder gets an empty one of its own, so saves of earlier runs never change what it does.
    /// </summary>
    public static async Task<GameRun> RunAsync(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null,
        string? workingDirectory = null)
    {
        var given = args.ToList();
        if (given.Contains("--data"))
            return await RunInAsync(given, environment, workingDirectory);
        var data = Directory.CreateTempSubdirectory("game-data-");
        try
        {
            return await RunInAsync([.. given, "--data", data.FullName], environment, workingDirectory);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    static async Task<GameRun> RunInAsync(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment, string? workingDirectory)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "game.dll"));
        foreach (var a in args)
            start.ArgumentList.Add(a);
        foreach (var (k, v) in environment ?? new Dictionary<string, string>())
            start.Environment[k] = v;
        using var process = Process.Start(start) ?? throw new InvalidOperationException("could not start the game program");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(s_timeout);
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"game {string.Join(' ', start.ArgumentList)} did not finish within {s_timeout.TotalSeconds} s");
        }
        return new GameRun(process.ExitCode, (await stdout).Replace("\r\n", "\n"), await stderr);
    }
}
