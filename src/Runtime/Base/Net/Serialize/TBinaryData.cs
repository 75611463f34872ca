using Engine;

namespace Base.Net.Serialize;

/// <summary>Byte buffer of script table blobs, player data and message serializers.</summary>
[ScriptVisible]
public class TBinaryData : TMemoryBufferEx
{
    /// <summary>New buffer of 10240 bytes.</summary>
    public TBinaryData()
        : base(DefaultCapacity)
    {
    }

    /// <summary>New buffer of initSize bytes; −1 means 1024.</summary>
    public TBinaryData(int initSize)
        : base(initSize)
    {
    }

    /// <summary>True when the buffer holds unread bytes: it tells that data is present, despite its name.</summary>
    public virtual bool IsEmpty() => writePos != readPos;

    /// <summary>The size rounded up to a multiple of 4.</summary>
    public static int SizeAlign4B(int size) => (size + 3) & ~3;
}
