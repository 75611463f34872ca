using Engine;

namespace Game;

/// <summary>
/// Writes engine log messages to standard output, and to a log file when one is given, as
/// "[Severity] text". A message of several lines keeps its lines and is written in one piece. Debug messages are
/// written only when asked for. Rich-text tags (&lt;color=green&gt;) become colours on a terminal and are taken out
/// of files and pipes.
/// </summary>
public sealed class LogOutput : IDisposable
{
    readonly object _lock = new();
    readonly TextWriter _console;
    readonly bool _debug;
    readonly bool _colours;
    StreamWriter? _file;

    /// <summary>
    /// Writes to <paramref name="console"/> and, when <paramref name="filePath"/> is given, to that file (replaced);
    /// debug messages too when <paramref name="debug"/> is true; <paramref name="colours"/> when the console is a terminal.
    /// </summary>
    public LogOutput(TextWriter console, string? filePath, bool debug = false, bool colours = false)
    {
        _console = console;
        _debug = debug;
        _colours = colours;
        if (filePath is null)
            return;
        try
        {
            _file = new StreamWriter(filePath, append: false) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"cannot write the log file '{filePath}': {e.Message}");
        }
    }

    /// <summary>The line or lines written for one message, without the final line break.</summary>
    public static string Format(LogSeverity severity, string message) =>
        $"[{severity}] {message.ReplaceLineEndings("\n").TrimEnd('\n')}";

    /// <summary>Writes one message; safe from any thread.</summary>
    public void Write(LogSeverity severity, string message)
    {
        if (severity == LogSeverity.Debug && !_debug)
            return;
        string text = Format(severity, message) + "\n";
        string plain = RichText.Strip(text);
        lock (_lock)
        {
            _console.Write(_colours ? RichText.ToTerminal(text) : plain);
            _console.Flush();
            _file?.Write(plain);
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
