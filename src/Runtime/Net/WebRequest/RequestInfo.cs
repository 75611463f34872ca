using Scripting;

namespace Net.WebRequest;

/// <summary>One queued HTTP request of a script: where it goes, what it sends and whom it calls back.</summary>
internal sealed class RequestInfo
{
    /// <summary>The address; for a GET already followed by "?" and the query.</summary>
    public string url = "";

    /// <summary>The script's table of parameters, or null.</summary>
    public ScriptTable? tab;

    /// <summary>The script function called with the result, or null for no callback.</summary>
    public ScriptFunction? call;

    /// <summary>The script table passed first to the callback, or null.</summary>
    public ScriptTable? self;

    /// <summary>Any value passed last to the callback, or null.</summary>
    public object? callParam;

    /// <summary>GET or POST.</summary>
    public ERequestMode mode;

    /// <summary>The form of a POST: one text field per entry of <see cref="tab"/>, in the table's order.</summary>
    public List<KeyValuePair<string, string>>? wwwForm;
}
