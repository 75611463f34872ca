using System.Globalization;
using Engine;

namespace Base.Log;

/// <summary>
/// The levelled logging facade: a level filter, a master switch and a replaceable handler. Any thread
/// may log; nothing is formatted or handed on unless the message passes the filter.
/// </summary>
[ScriptVisible]
public static class LogEx
{
    static volatile int logLevel = (int)LogType.Info;
    static volatile bool enable = true;
    static volatile ILogHandler? logHandler = new DefaultLogHandler();

    /// <summary>Where messages go; null silences the log.</summary>
    public static ILogHandler? LogHandler
    {
        get => logHandler;
        set => logHandler = value;
    }

    /// <summary>The most detailed level printed; a negative value prints everything.</summary>
    public static int LogLevel
    {
        get => logLevel;
        set => logLevel = value;
    }

    /// <summary>The master switch.</summary>
    public static bool Enable
    {
        get => enable;
        set => enable = value;
    }

    /// <summary>Logs an information message (level 3).</summary>
    public static void Info(object? message)
    {
        if (CanPrintLog((int)LogType.Info))
            logHandler?.Info(message, (int)LogType.Info);
    }

    /// <summary>Logs a formatted information message (level 3).</summary>
    public static void InfoFormat(string format, params object?[] args)
    {
        if (CanPrintLog((int)LogType.Info))
            logHandler?.Info(Format(format, args), (int)LogType.Info);
    }

    /// <summary>Logs an information message of detail level <paramref name="d"/> (level 3 + d).</summary>
    public static void InfoWithLevel(object? message, int d)
    {
        int level = DetailLevel(d);
        if (CanPrintLog(level))
            logHandler?.Info(message, level);
    }

    /// <summary>Logs a formatted information message of detail level <paramref name="d"/> (level 3 + d).</summary>
    public static void InfoWithLevelFormat(int d, string format, params object?[] args)
    {
        int level = DetailLevel(d);
        if (CanPrintLog(level))
            logHandler?.Info(Format(format, args), level);
    }

    /// <summary>Logs a warning (level 2).</summary>
    public static void Warning(object? message)
    {
        if (CanPrintLog((int)LogType.Warnning))
            logHandler?.Warning(message);
    }

    /// <summary>Logs a formatted warning (level 2).</summary>
    public static void WarningFormat(string format, params object?[] args)
    {
        if (CanPrintLog((int)LogType.Warnning))
            logHandler?.Warning(Format(format, args));
    }

    /// <summary>Logs an error (level 1).</summary>
    public static void Error(object? message)
    {
        if (CanPrintLog((int)LogType.Error))
            logHandler?.Error(message);
    }

    /// <summary>Logs a formatted error (level 1).</summary>
    public static void ErrorFormat(string format, params object?[] args)
    {
        if (CanPrintLog((int)LogType.Error))
            logHandler?.Error(Format(format, args));
    }

    /// <summary>Logs an exception (level 0).</summary>
    public static void Exception(Exception? exception)
    {
        if (CanPrintLog((int)LogType.Exception))
            logHandler?.Exception(exception);
    }

    /// <summary>True when a message of <paramref name="level"/> would be handed to the handler.</summary>
    internal static bool CanPrintLog(int level)
    {
        if (!enable || logHandler is null)
            return false;
        int most = logLevel;
        return most >= level || most < 0;
    }

    // A huge detail level must stay huge rather than wrap round to a negative level that always prints.
    static int DetailLevel(int d) => d > int.MaxValue - (int)LogType.Info ? int.MaxValue : (int)LogType.Info + d;

    static string Format(string format, object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(format);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args ?? []);
        }
        catch (FormatException e)
        {
            throw new FormatException($"log format \"{format}\" does not fit its {args?.Length ?? 0} arguments: {e.Message}", e);
        }
    }

    /// <summary>Writes each message to the engine log of the current world at the matching severity.</summary>
    public sealed class DefaultLogHandler : ILogHandler
    {
        /// <summary>Writes an information message; the level is not shown.</summary>
        public void Info(object? message, int level) => Write(LogSeverity.Info, Text(message));

        /// <summary>Writes a warning.</summary>
        public void Warning(object? message) => Write(LogSeverity.Warning, Text(message));

        /// <summary>Writes an error.</summary>
        public void Error(object? message) => Write(LogSeverity.Error, Text(message));

        /// <summary>Writes an exception record.</summary>
        public void Exception(Exception? exception)
        {
            var log = EngineLogOrNull();
            if (log is null)
                Console.Error.WriteLine($"{LogSeverity.Exception}: {Text(exception)}");
            else if (exception is null)
                log.Write(LogSeverity.Exception, Text(null));
            else
                log.Exception(exception);
        }

        static string Text(object? message) => message?.ToString() ?? "null";

        static void Write(LogSeverity severity, string text)
        {
            var log = EngineLogOrNull();
            if (log is null)
                Console.Error.WriteLine($"{severity}: {text}");
            else
                log.Write(severity, text);
        }

        // Workers may log before the world exists or while it goes away; their messages go to standard error then.
        static EngineLog? EngineLogOrNull()
        {
            try
            {
                return World.HasCurrent ? World.Current.Log : null;
            }
            catch (InvalidOperationException)
            {
                return null;
            }
        }
    }
}
