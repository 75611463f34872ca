namespace Base.Net.Serialize;

// Lines that the buffers and streams write to the engine log.
internal static class SerializeLog
{
    public static void Info(string line) => Console.WriteLine(line);

    public static void Error(string line) => Console.Error.WriteLine(line);
}
