/*
 * Assembles a folder from which the game can be started. Run parses the arguments and checks its
 * inputs before it creates anything, then publishes the host, copies the content and settings, and
 * writes the launcher and README last. Publish hands problems back as text, which Fail turns into
 * exit code 1, while Bad answers an unusable command line with the usage. The names game, content
 * and settings.json appear both in Run and in the script that WriteLauncher writes, so they must
 * change together.
 */
using System.Diagnostics;
using Platform.Content;

namespace ContentTool.Package;

/// <summary>
/// "package OUT --built DIR [--settings FILE] [--project PATH]": a folder that runs the game where no .NET SDK is
/// installed: the host published self-contained for linux-x64 in OUT/game, the built content in OUT/content, the
/// settings beside them, a run.sh, and a README naming what the game needs from the system.
/// </summary>
public static class PackageCommand
{
    /// <summary>The command's name on the command line.</summary>
    public const string Name = "package";

    /// <summary>The command line of the command.</summary>
    public const string Usage = "ContentTool package OUT --built DIR [--settings FILE] [--project src/Game/Game.csproj]";

    /// <summary>The Debian packages the packaged game loads at run time.</summary>
    public static readonly string[] SystemPackages =
        ["libluajit-5.1-2", "libgl1", "libgl1-mesa-dri", "libx11-6", "libxrandr2", "libxi6", "libxcursor1", "libxinerama1", "libicu72"];

    /// <summary>
    /// Limit for the whole dotnet publish run; when it passes, Publish kills the process.
    /// </summary>
    static readonly TimeSpan s_publishTimeout = TimeSpan.FromMinutes(10);

    /// <summary>Runs the command with the arguments after its name; returns the exit code.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        // The default project path is relative to the current directory, so it is found only when
        // the tool runs from the repository's root.
        string? outDir = null, built = null, settings = null, project = Path.Combine("src", "Game", "Game.csproj");
        for (int i = 0; i < args.Count; i++)
        {
            // Null when the option is the last argument. A trailing "--built" then matches no
            // option case and is reported as unexpected.
            string? value = i + 1 < args.Count ? args[i + 1] : null;
            switch (args[i])
            {
                // The extra i++ steps over the value, which would otherwise be taken for the
                // output folder.
                case "--built" when value is not null: built = value; i++; break;
                case "--settings" when value is not null: settings = value; i++; break;
                case "--project" when value is not null: project = value; i++; break;
                default:
                    // One bare argument is accepted as the output folder; a second one, or an
                    // unknown option, ends the run.
                    if (args[i].StartsWith("--", StringComparison.Ordinal) || outDir is not null)
                        return Bad(errors, $"unexpected argument '{args[i]}'");
                    outDir = args[i];
                    break;
            }
        }
        if (outDir is null || built is null)
            return Bad(errors, "expected the output folder and --built with a built content folder");
        // The cheap checks come before the publish, which may take minutes, and before the output
        // folder is touched.
        if (!File.Exists(Path.Combine(built, BuiltCatalog.FileName)))
            return Fail(errors, $"'{built}' holds no {BuiltCatalog.FileName}: build the content first (ContentTool build)");
        if (settings is not null && !File.Exists(settings))
            return Fail(errors, $"settings file '{settings}' does not exist");
        if (!File.Exists(project))
            return Fail(errors, $"project '{project}' does not exist: run the tool from the repository or give --project");
        try
        {
            Directory.CreateDirectory(outDir);
            output.WriteLine($"publishing {project} for linux-x64 into {Path.Combine(outDir, "game")} ...");
            // Publish returns null on success, so the pattern matches only when there is a problem
            // to report.
            if (Publish(project, Path.Combine(outDir, "game"), errors) is { } problem)
                return Fail(errors, problem);
            CopyContent(built, Path.Combine(outDir, "content"));
            if (settings is not null)
                File.Copy(settings, Path.Combine(outDir, "settings.json"), overwrite: true);
            WriteLauncher(outDir, settings is not null);
            output.WriteLine($"packaged into {Path.GetFullPath(outDir)}: game/, content/, run.sh, README.md");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(errors, e.Message);
        }
    }

    /// <summary>Writes run.sh and the README that names what the game needs from the system.</summary>
    public static void WriteLauncher(string outDir, bool withSettings)
    {
        var run = Path.Combine(outDir, "run.sh");
        // With two dollar signs only doubled braces are filled in, so the shell's own $ and quotes
        // reach the script as written. The script changes to its own folder first, which lets its
        // relative paths work from wherever it is called.
        File.WriteAllText(run, $$"""
            #!/usr/bin/env bash
            # Plays the packaged game; extra arguments go to the host (see README.md).
            set -euo pipefail
            cd "$(dirname "$0")"
            exec game/game --content content{{(withSettings ? " --settings settings.json" : "")}} "$@"

            """);
        // Windows has no Unix file modes and the call throws there. Elsewhere the execute bits are
        // added to those already set: 644 becomes 755.
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(run, File.GetUnixFileMode(run) | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
        // The package list is generated from SystemPackages, but the closing paragraph names some
        // of the packages by hand, so a change to the array may need one there too.
        File.WriteAllText(Path.Combine(outDir, "README.md"), $"""
            # The game, packaged for linux-x64

            `./run.sh` plays it in a window (`./run.sh --headless --frames 300` without one). No .NET SDK or runtime is
            needed: `game/` holds the host with its own .NET runtime, `content/` the built content{(withSettings ? ", `settings.json` its settings" : "")}.

            What it needs from the system (Debian package names):

            {string.Join("\n", SystemPackages.Select(p => $"- `{p}`"))}

            `libluajit-5.1-2` runs the game's scripts; the OpenGL and X libraries draw the window (`libgl1-mesa-dri` for
            drawing without a graphics card's own driver); `libicu72` (or the release's ICU) serves text. Sound is played
            when the system has a sound device and is skipped otherwise.
            {(withSettings ? "\n`settings.json` holds the content build's keys and the content server's address (`content.server`): give production\nvalues through your own settings file or `GAME_SETTINGS__section__key` environment variables.\n" : "")}
            """);
    }

    /// <summary>
    /// Returns null on success, otherwise a one-line problem. The child's own output is passed on
    /// only when it exits with a code other than 0.
    /// </summary>
    static string? Publish(string project, string target, TextWriter errors)
    {
        var start = new ProcessStartInfo("dotnet", ["publish", project, "-c", "Release", "-r", "linux-x64", "--self-contained", "-o", target, "-nologo", "-v", "quiet"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var process = Process.Start(start) ?? throw new IOException("dotnet could not be started");
        // Both pipes are drained while the process runs. If one were left unread, its buffer could
        // fill and block the child, and the wait below would run to its time-out.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(s_publishTimeout))
        {
            // The whole tree is killed because dotnet publish can start processes of its own,
            // which would otherwise go on writing to the target.
            process.Kill(entireProcessTree: true);
            return $"dotnet publish did not finish within {s_publishTimeout.TotalMinutes:0} minutes";
        }
        // A process started by dotnet can inherit the pipes and hold them open after dotnet exits,
        // so the reads get a limited wait instead of an endless one.
        if (!stdout.Wait(TimeSpan.FromSeconds(10)) || !stderr.Wait(TimeSpan.FromSeconds(10)))
            return "dotnet publish did not close its output";
        if (process.ExitCode != 0)
        {
#pragma warning disable RS0030 // Both reads were waited for above, with a time-out.
            errors.Write(stdout.Result);
            errors.Write(stderr.Result);
#pragma warning restore RS0030
            return $"dotnet publish failed with exit code {process.ExitCode}";
        }
        return null;
    }

    static void CopyContent(string built, string target)
    {
        // The old copy goes first, so files that left the build do not linger. File.Copy below
        // also needs this, as it throws when the destination exists.
        if (Directory.Exists(target))
            Directory.Delete(target, recursive: true);
        foreach (var file in Directory.EnumerateFiles(built, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(built, file);
            // The build's state file stays out of the package; only the file name is compared, so
            // this holds at every depth.
            if (Path.GetFileName(relative) == Build.BuildState.FileName)
                continue;
            var to = Path.Combine(target, relative);
            // File.Copy does not create folders, and creating one that exists does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
    }

    /// <summary>
    /// For a command line that cannot be used: the usage follows the problem, and the exit code is
    /// 2.
    /// </summary>
    static int Bad(TextWriter errors, string problem)
    {
        errors.WriteLine($"ContentTool {Name}: {problem}");
        errors.WriteLine($"usage: {Usage}");
        return Program.UsageExitCode;
    }

    /// <summary>
    /// For a usable command line whose work failed: no usage is printed, and the exit code is 1.
    /// </summary>
    static int Fail(TextWriter errors, string problem)
    {
        errors.WriteLine($"ContentTool {Name}: {problem}");
        return 1;
    }
}
