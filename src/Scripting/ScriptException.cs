namespace Scripting;

/// <summary>A script error that reached C#: the script's message and, when the VM gave one, its traceback.</summary>
public sealed class ScriptException : Exception
{
    private const string TracebackMarker = "\nstack traceback:";

    /// <summary>Creates the exception from the script's message and traceback.</summary>
    public ScriptException(string scriptMessage, string? traceback = null, Exception? inner = null)
        : base(traceback is null ? scriptMessage : scriptMessage + "\n" + traceback, inner)
    {
        ScriptMessage = scriptMessage;
        Traceback = traceback;
    }

    /// <summary>The error message as the script raised it (position prefix included).</summary>
    public string ScriptMessage { get; }

    /// <summary>The stack traceback of the failing script ("stack traceback:" and its frames), or null.</summary>
    public string? Traceback { get; }

    /// <summary>Splits the text of the VM's message handler into message and traceback.</summary>
    internal static ScriptException FromHandlerText(string text)
    {
        int at = text.LastIndexOf(TracebackMarker, StringComparison.Ordinal);
        return at < 0
            ? new ScriptException(text)
            : new ScriptException(text[..at], text[(at + 1)..]);
    }
}
