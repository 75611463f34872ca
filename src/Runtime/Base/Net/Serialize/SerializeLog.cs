using Engine;

namespace Base.Net.Serialize;

// Lines that the buffers and streams write to the engine log.
internal static class SerializeLog
{
    public static void Info(string line) => Write(LogSeverity.Info, line);

    public static void Error(string line) => Write(LogSeverity.Error, line);

    // Without an engine (tools, plain unit tests) the lines go to standard error rather than nowhere.
    private static void Write(LogSeverity severity, string line)
    {
        if (World.HasCurrent)
        {
            World.Current.Log.Write(severity, line);
        }
        else
        {
            Console.Error.WriteLine(line);
        }
    }
}
