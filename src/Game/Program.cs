namespace Game;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("game: not built yet");
        return 2;
    }
}
