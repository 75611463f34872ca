using Engine;

namespace Base.Net.Serialize;

/// <summary>A nested, self-sized message stream.</summary>
[ScriptVisible]
public class NetStream : TBinaryData
{
}
