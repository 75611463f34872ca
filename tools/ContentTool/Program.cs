namespace ContentTool;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("ContentTool: not built yet");
        return 2;
    }
}
