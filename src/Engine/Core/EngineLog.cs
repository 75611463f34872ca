namespace Engine;

/// <summary>Severity of an engine log message.</summary>
[ScriptVisible]
public enum LogSeverity
{
    Info,
    Warning,
    Error,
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

    /// <summary>Writes one message.</summary>
    public void Write(LogSeverity severity, string message)
    {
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

    public void Info(string message) => Write(LogSeverity.Info, message);

    public void Warning(string message) => Write(LogSeverity.Warning, message);

    public void Error(string message) => Write(LogSeverity.Error, message);

    public void Debug(string message) => Write(LogSeverity.Debug, message);

    /// <summary>Writes an exception with what was being done when it happened.</summary>
    public void Exception(Exception exception, string? context = null) =>
        Write(LogSeverity.Exception, context is null ? exception.ToString() : $"{context}: {exception}");
}
