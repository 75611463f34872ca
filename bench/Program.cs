namespace Bench;

/// <summary>Runs the benchmarks; --quick runs each once at a small size, as the test run does.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("no benchmarks yet");
        return 0;
    }
}
