/*
 * Chooses a command by comparing the first argument with each command's Name, exactly and with
 * case. The chosen Run gets the remaining arguments and the console's writers, and its result
 * becomes the process's exit code. A new command needs a test in Main and, to appear in the help,
 * its line in Usage.
 */
using ContentTool.Build;
using ContentTool.CheckUI;
using ContentTool.DemoAssets;
using ContentTool.Diff;
using ContentTool.Package;
using ContentTool.Serve;
using ContentTool.Timeline;

namespace ContentTool;

/// <summary>The content tool: runs the command named by its first argument.</summary>
public static class Program
{
    /// <summary>Exit code when the command line cannot be used.</summary>
    public const int UsageExitCode = 2;

    /// <summary>The command line, as printed after a bad argument.</summary>
    public const string Usage = "usage: ContentTool demo-assets OUTDIR\n       ContentTool check-ui DIR\n       " + BuildCommand.Usage
        + "\n       " + ServeCommand.Usage + "\n       " + DiffCommand.Usage + "\n       " + PackageCommand.Usage;

    public static int Main(string[] args)
    {
        // Help is recognised only as the sole argument. It was asked for, so it goes to standard
        // output with exit code 0.
        if (args is ["--help"] or ["-h"])
        {
            Console.Out.WriteLine(Usage);
            return 0;
        }
        if (args.Length > 0 && args[0] == DemoAssetsCommand.Name)
            return DemoAssetsCommand.Run(args[1..], Console.Out, Console.Error);
        if (args.Length > 0 && args[0] == TimelineCommand.Name)
            return TimelineCommand.Run(args[1..], Console.Out, Console.Error);
        if (args.Length > 0 && args[0] == CheckUICommand.Name)
            return CheckUICommand.Run(args[1..], Console.Out, Console.Error);
        // The build command also receives the environment variables, read here so that they arrive
        // as an argument.
        if (args.Length > 0 && args[0] == BuildCommand.Name)
            return BuildCommand.Run(args[1..], Console.Out, Console.Error, Environment.GetEnvironmentVariables());
        if (args.Length > 0 && args[0] == ServeCommand.Name)
            return ServeCommand.Run(args[1..], Console.Out, Console.Error);
        if (args.Length > 0 && args[0] == DiffCommand.Name)
            return DiffCommand.Run(args[1..], Console.Out, Console.Error);
        if (args.Length > 0 && args[0] == PackageCommand.Name)
            return PackageCommand.Run(args[1..], Console.Out, Console.Error);
        // Reached when no name matched; an empty command line gets its own message because there
        // is no args[0] to quote.
        Console.Error.WriteLine(args.Length == 0 ? "ContentTool: no command given" : $"ContentTool: unknown command '{args[0]}'");
        Console.Error.WriteLine(Usage);
        return UsageExitCode;
    }
}
