using Engine;
using Scripting;

namespace Net.WebRequest;

/// <summary>How scripts send HTTP requests: one at a time, the answer's text (or nil) given to a callback.</summary>
[ScriptVisible]
public static class WebRequestProxy
{
    /// <summary>
    /// Sends a GET to <paramref name="url"/> with the query of <paramref name="sendData"/>; then calls
    /// <c>call(self, text, callParam)</c>, leaving out self and callParam when they are nil; text is nil on failure.
    /// </summary>
    public static void sendGet(string url, ScriptTable? sendData, ScriptFunction? call = null, ScriptTable? self = null, object? callParam = null) =>
        WebRequestBase.Instance.send(url, sendData, call, self, callParam, ERequestMode.Get);

    /// <summary>Sends a POST of the form of <paramref name="sendData"/> to <paramref name="url"/>; calls back as <see cref="sendGet"/> does.</summary>
    public static void sendPost(string url, ScriptTable? sendData, ScriptFunction? call = null, ScriptTable? self = null, object? callParam = null) =>
        WebRequestBase.Instance.send(url, sendData, call, self, callParam, ERequestMode.Post);
}
