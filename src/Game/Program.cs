namespace Game;

/// <summary>The game program: reads the command line and runs the host.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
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
