namespace ContentTool.Serve;

/// <summary>"serve DIR [--port N]": serves a content folder over HTTP on 127.0.0.1 until the process is stopped.</summary>
public static class ServeCommand
{
    /// <summary>The command's name on the command line.</summary>
    public const string Name = "serve";

    /// <summary>The command line of the command.</summary>
    public const string Usage = "ContentTool serve DIR [--port N]";

    /// <summary>Runs the command with the arguments after its name; returns the exit code when it stops.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        int port = 0;
        string? folder = null;
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] == "--port" && i + 1 < args.Count && int.TryParse(args[i + 1], out port) && port is >= 0 and <= 65535)
                i++;
            else if (!args[i].StartsWith("--", StringComparison.Ordinal) && folder is null)
                folder = args[i];
            else
                return Bad(errors, $"unexpected argument '{args[i]}'");
        }
        if (folder is null)
            return Bad(errors, "expected the folder to serve");
        ContentServer server;
        try
        {
            server = new ContentServer(folder, port, line => { lock (output) output.WriteLine(line); });
        }
        catch (Exception e) when (e is IOException or System.Net.HttpListenerException)
        {
            errors.WriteLine($"ContentTool {Name}: {e.Message}");
            return 1;
        }
        using (server)
        {
            using var stop = new ManualResetEventSlim();
            Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
            AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();
            lock (output)
            {
                output.WriteLine($"serving '{Path.GetFullPath(folder)}' on {server.Address}");
                output.Flush();
            }
            while (!stop.Wait(TimeSpan.FromSeconds(1)))
            {
            }
        }
        return 0;
    }

    static int Bad(TextWriter errors, string problem)
    {
        errors.WriteLine($"ContentTool {Name}: {problem}");
        errors.WriteLine($"usage: {Usage}");
        return Program.UsageExitCode;
    }
}
