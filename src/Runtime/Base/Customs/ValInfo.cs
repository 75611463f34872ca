using Base.Net.Serialize;

namespace Base.Customs;

/// <summary>
/// One key or one value of a table blob while it is written or read. The byte spans point into a Lua string or
/// into the blob's storage, so a ValInfo lives only for the entry at hand and copies nothing.
/// </summary>
internal ref struct ValInfo
{
    /// <summary>The kind of the key or value.</summary>
    public LuakvType type;

    /// <summary>The length type, 0 to 3: which payload form the kind uses.</summary>
    public int lenType;

    /// <summary>The integer of an <see cref="LuakvType.Integer"/>, or the byte count of an <see cref="LuakvType.Array"/>.</summary>
    public int iVal;

    /// <summary>The double of a <see cref="LuakvType.Number"/>.</summary>
    public double dbVal;

    /// <summary>The bytes of a <see cref="LuakvType.String"/>.</summary>
    public ReadOnlySpan<byte> strBytes;

    /// <summary>The nested blob of an <see cref="LuakvType.Array"/> value.</summary>
    public TBinaryData? tempData;

    /// <summary>The stack position of a nested table while it is written.</summary>
    public int tblIdx;

    /// <summary>The filter key, carried into nested tables; <c>default</c> when no filter is set.</summary>
    public ReadOnlySpan<byte> tblFilter;
}
