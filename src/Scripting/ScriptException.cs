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

    /// <summary>The file the message names in front ("file:line: text"), or null when it names none.</summary>
    public string? File => Position(ScriptMessage)?.File;

    /// <summary>The line the message names in front, or null.</summary>
    public int? Line => Position(ScriptMessage)?.Line;

    /// <summary>The "file:line: " that Lua puts in front of a message, when there is one.</summary>
    public static (string File, int Line)? Position(string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var match = s_position.Match(message);
        return match.Success && int.TryParse(match.Groups[2].ValueSpan, System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out int line)
            ? (match.Groups[1].Value, line)
            : null;
    }

    // A chunk name without colons, then the line: "Assets/x/main.bytes:12: ...".
    private static readonly System.Text.RegularExpressions.Regex s_position = new(@"^([^:\n]+):(\d+): ", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    /// <summary>Splits the text of the VM's message handler into message and traceback.</summary>
    internal static ScriptException FromHandlerText(string text)
    {
        int at = text.LastIndexOf(TracebackMarker, StringComparison.Ordinal);
        return at < 0
            ? new ScriptException(text)
            : new ScriptException(text[..at], text[(at + 1)..]);
    }
}
