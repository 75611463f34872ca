namespace Base.Log;

/// <summary>Where <see cref="LogEx"/> sends the messages that pass its filter; the handler turns each message into text.</summary>
[Engine.ScriptVisible]
public interface ILogHandler
{
    /// <summary>An information message with its filter level (3 plus its detail level).</summary>
    void Info(object? message, int level);

    /// <summary>A warning.</summary>
    void Warning(object? message);

    /// <summary>An error.</summary>
    void Error(object? message);

    /// <summary>An exception record.</summary>
    void Exception(Exception? exception);
}
