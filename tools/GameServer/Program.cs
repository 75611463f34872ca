namespace GameServer;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("GameServer: not built yet");
        return 2;
    }
}
