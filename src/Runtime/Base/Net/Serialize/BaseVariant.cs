using Engine;

namespace Base.Net.Serialize;

/// <summary>One cell value of any type: the type code and the payload field that code uses.</summary>
[ScriptVisible]
public struct BaseVariant
{
    /// <summary>Type code of the cell (a <see cref="NetVariant"/> value below 256).</summary>
    public byte type;

    /// <summary>Integer payload, or the operation code of an operation reference.</summary>
    public long lVal;

    /// <summary>Float and double payload.</summary>
    public double dbVal;

    /// <summary>Byte array of a binary cell, or the text of a text cell.</summary>
    public object? obj;
}
