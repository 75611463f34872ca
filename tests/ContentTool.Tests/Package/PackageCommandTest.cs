/*
 * Checks that the package command refuses bad arguments without creating its output folder, and
 * that the launcher and readme it writes agree with the packaged layout. xUnit builds a new
 * instance for each case, so each one starts with its own empty temporary folder, which Dispose
 * removes.
 */
using ContentTool.Package;

namespace ContentTool.Tests.Package;

public sealed class PackageCommandTest : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("tool-package-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(new[] { "OUT" }, 2, "--built")]
    [InlineData(new[] { "OUT", "--built", "DIR" }, 1, "holds no built-catalog.json")]
    [InlineData(new[] { "OUT", "OTHER", "--built", "DIR" }, 2, "unexpected argument")]
    public void WhatCannotBePackagedIsNamed(string[] args, int exitCode, string message)
    {
        var errors = new StringWriter();
        // Attribute arguments must be constants, so OUT and DIR stand in the cases and become
        // paths only here.
        var real = args.Select(a => a.Replace("OUT", Path.Combine(_dir, "out")).Replace("DIR", _dir)).ToArray();
        Assert.Equal(exitCode, PackageCommand.Run(real, new StringWriter(), errors));
        Assert.Contains(message, errors.ToString());
        Assert.False(Directory.Exists(Path.Combine(_dir, "out")));
    }

    [Fact]
    public void TheLauncherRunsTheHostOnThePackagedContentAndTheReadmeNamesWhatTheSystemMustHave()
    {
        PackageCommand.WriteLauncher(_dir, withSettings: true);

        var run = File.ReadAllText(Path.Combine(_dir, "run.sh"));
        Assert.Contains("exec game/game --content content --settings settings.json \"$@\"", run);
        // GetUnixFileMode throws on Windows, so the platform check has to come first and
        // short-circuit.
        Assert.True(OperatingSystem.IsWindows() || File.GetUnixFileMode(Path.Combine(_dir, "run.sh")).HasFlag(UnixFileMode.UserExecute));
        var readme = File.ReadAllText(Path.Combine(_dir, "README.md"));
        Assert.All(PackageCommand.SystemPackages, p => Assert.Contains($"- `{p}`", readme));
    }
}
