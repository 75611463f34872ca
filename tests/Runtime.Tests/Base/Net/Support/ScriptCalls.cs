using Base.Net;
using Base.Net.Serialize;

namespace Runtime.Tests.Base.Net.Support;

/// <summary>One call the transports made into the scripts, with a copy of what the reader still held.</summary>
public sealed record ScriptCall(string Name, int Index, int First, int Second, byte[] Rest, object? Fourth);

/// <summary>Stands in for the scripts' peer table: records every call the transports make through the hook.</summary>
public sealed class ScriptCalls : IDisposable
{
    readonly List<ScriptCall> _calls = new();

    public ScriptCalls() => NetScriptHook.CallLua = Record;

    public Action<ScriptCall, object?>? OnCall { get; set; }

    public ScriptCall[] All => _calls.ToArray();

    public ScriptCall[] Named(string name) => _calls.Where(c => c.Name == name).ToArray();

    public void Clear()
    {
        _calls.Clear();
        _calls.TrimExcess();
    }

    public void Dispose() => NetScriptHook.CallLua = null;

    bool Record(string name, object? a1, object? a2, object? a3, object? a4)
    {
        byte[] rest = a3 is TMemoryBufferEx web ? web.ToByteArray() : a4 is TMemoryBufferEx reader ? reader.ToByteArray() : [];
        var call = new ScriptCall(name, Convert.ToInt32(a1), Convert.ToInt32(a2), a3 is TMemoryBufferEx ? 0 : Convert.ToInt32(a3), rest, a4);
        _calls.Add(call);
        OnCall?.Invoke(call, a4);
        return true;
    }
}
