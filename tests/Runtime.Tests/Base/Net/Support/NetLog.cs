/*
 * Puts itself in the static LogEx.LogHandler and keeps each message as text until disposal
 * restores the handler it found, so nested instances must be disposed in reverse order.
 */
using Base.Log;

namespace Runtime.Tests.Base.Net.Support;

/// <summary>Captures what the transports log through the levelled log and the engine log, for the life of a test.</summary>
public sealed class NetLog : ILogHandler, IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this reads the earlier handler before
    /// it is replaced.
    /// </summary>
    readonly ILogHandler? _previous = LogEx.LogHandler;
    readonly List<string> _lines = new();

    public NetLog() => LogEx.LogHandler = this;

    public string[] Lines
    {
        get
        {
            // Copying under the lock lets a test enumerate the result while another thread logs.
            lock (_lines)
            {
                return _lines.ToArray();
            }
        }
    }

    public int Count(string text) => Lines.Count(line => line.Contains(text, StringComparison.Ordinal));

    public void Info(object? message, int level) => Add(message);

    public void Warning(object? message) => Add(message);

    public void Error(object? message) => Add(message);

    public void Exception(Exception? exception) => Add(exception);

    public void Dispose() => LogEx.LogHandler = _previous;

    void Add(object? message)
    {
        lock (_lines)
        {
            _lines.Add(message?.ToString() ?? "");
        }
    }
}
