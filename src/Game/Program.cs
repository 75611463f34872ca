namespace Game;

/// <summary>The game program: reads the command line and runs the host.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // LuaJIT must be mapped before the .NET runtime starts, or its compiler may find no memory in reach.
        if (Scripting.LuaPreload.RelaunchIfNeeded() is int relaunchedExitCode)
            return relaunchedExitCode;
        GameOptions options;
        try
        {
            options = GameOptions.Parse(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"game: {e.Message}");
            Console.Error.WriteLine(GameOptions.Usage);
            return GameHost.UsageExitCode;
        }
        if (options.ShowHelp)
        {
            Console.Out.WriteLine(GameOptions.Usage);
            return 0;
        }
        return GameHost.Run(options, Console.Out, Environment.GetEnvironmentVariables());
    }
}
