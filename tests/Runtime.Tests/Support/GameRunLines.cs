using Game.Tests;

namespace Runtime.Tests.Support;

/// <summary>The parts of a host run's output that runtime tests read.</summary>
public static class GameRunLines
{
    /// <summary>The prefix of the lines the test scripts print through <c>say</c>.</summary>
    public const string SayPrefix = "[Info] lua: ";

    /// <summary>What the scripts said, in order, without the prefix.</summary>
    public static string[] Said(this GameRun run) =>
        run.Lines.Where(l => l.StartsWith(SayPrefix, StringComparison.Ordinal)).Select(l => l[SayPrefix.Length..]).ToArray();

    /// <summary>The lines that start an error message.</summary>
    public static string[] Errors(this GameRun run) =>
        run.Lines.Where(l => l.StartsWith("[Error] ", StringComparison.Ordinal)).ToArray();

    /// <summary>Everything the run printed, for assertion messages.</summary>
    public static string Dump(this GameRun run) => $"exit code {run.ExitCode}\n{run.Stdout}\n{run.Stderr}";
}
