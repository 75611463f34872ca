namespace Engine;

/// <summary>Severity of an engine log message.</summary>
[ScriptVisible]
public enum LogSeverity
{
    /// <summary>Ordinary progress.</summary>
    Info,
    /// <summary>Something went wrong and the game goes on.</summary>
    Warning,
    /// <summary>Something failed.</summary>
    Error,
    /// <summary>A caught exception, with its stack.</summary>
    Exception,
    /// <summary>Details for developers (C# stacks behind script failures); the host prints them only when asked.</summary>
    Debug,
}

/// <summary>
/// The engine log. Any thread may write; sinks are called under a lock, one message at a time, in order.
/// </summary>
[ScriptVisible]
public sealed class EngineLog
{
    readonly object _lock = new();
    Action<LogSeverity, string>[] _sinks = Array.Empty<Action<LogSeverity, string>>();

    /// <summary>Adds a receiver of every message.</summary>
    public void AddSink(Action<LogSeverity, string> sink)
    {
        lock (_lock)
            _sinks = [.. _sinks, sink];
    }

    /// <summary>Removes a receiver added before.</summary>
    public void RemoveSink(Action<LogSeverity, string> sink)
    {
        lock (_lock)
            _sinks = _sinks.Where(s => s != sink).ToArray();
    }

    /// <summary>Longest message written whole, in characters; the rest of a longer one is cut and counted.</summary>
    public const int MaxMessageLength = 64 * 1024;

    /// <summary>Writes one message; one longer than <see cref="MaxMessageLength"/> is cut with "… (N more bytes)".</summary>
    public void Write(LogSeverity severity, string message)
    {
        message = Cut(message);
        lock (_lock)
        {
            foreach (var sink in _sinks)
            {
                try
                {
                    sink(severity, message);
                }
                catch (Exception e)
                {
                    Console.Error.WriteLine($"log sink failed: {e.Message}");
                }
            }
        }
    }

    /// <summary>A message cut to <see cref="MaxMessageLength"/> characters, with the UTF-8 byte count of what was cut.</summary>
    public static string Cut(string message)
    {
        if (message.Length <= MaxMessageLength)
            return message;
        int keep = MaxMessageLength;
        // Never split a surrogate pair.
        if (char.IsHighSurrogate(message[keep - 1]))
            keep--;
        int rest = System.Text.Encoding.UTF8.GetByteCount(message.AsSpan(keep));
        return string.Concat(message.AsSpan(0, keep), $"… ({rest} more bytes)");
    }

    /// <summary>Writes an ordinary line.</summary>
    public void Info(string message) => Write(LogSeverity.Info, message);

    /// <summary>Writes a line about something that went wrong while the game goes on.</summary>
    public void Warning(string message) => Write(LogSeverity.Warning, message);

    /// <summary>Writes a line about a failure.</summary>
    public void Error(string message) => Write(LogSeverity.Error, message);

    /// <summary>Writes a developer's detail, printed only when the host is asked for them.</summary>
    public void Debug(string message) => Write(LogSeverity.Debug, message);

    /// <summary>Writes an exception with what was being done when it happened.</summary>
    public void Exception(Exception exception, string? context = null) =>
        Write(LogSeverity.Exception, context is null ? exception.ToString() : $"{context}: {exception}");
}
