namespace Base.Customs;

/// <summary>Kinds of keys and values in a table blob; the number is what the blob stores.</summary>
internal enum LuakvType
{
    /// <summary>No kind; never written.</summary>
    NULL = -1,

    /// <summary>Text bytes.</summary>
    String = 0,

    /// <summary>A 32-bit integer in 1 to 4 bytes.</summary>
    Integer = 1,

    /// <summary>An 8-byte double.</summary>
    Number = 2,

    /// <summary>A boolean held in the length-type bits, with no payload.</summary>
    Boolean = 3,

    /// <summary>A nested blob object: its byte count, then its bytes.</summary>
    Array = 4,

    /// <summary>A nested table: its entries, then the end marker.</summary>
    Table = 5,
}
