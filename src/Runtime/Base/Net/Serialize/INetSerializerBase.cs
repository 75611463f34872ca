using Engine;

namespace Base.Net.Serialize;

/// <summary>
/// One overload set for both directions: every operation takes its value by reference; a writer reads it,
/// a reader stores into it. Implemented by the typed streams and by the raw message serializers.
/// Scripts cannot name a C# type argument, so the object forms are hidden from them.
/// </summary>
[ScriptVisible]
public interface INetSerializerBase
{
    /// <summary>Writes or reads a signed byte.</summary>
    void Handle(ref sbyte val);

    /// <summary>Writes or reads a byte.</summary>
    void Handle(ref byte val);

    /// <summary>Writes or reads a 16-bit integer.</summary>
    void Handle(ref short val);

    /// <summary>Writes or reads an unsigned 16-bit integer.</summary>
    void Handle(ref ushort val);

    /// <summary>Writes or reads a 32-bit integer.</summary>
    void Handle(ref int val);

    /// <summary>Writes or reads an unsigned 32-bit integer.</summary>
    void Handle(ref uint val);

    /// <summary>Writes or reads a 64-bit integer.</summary>
    void Handle(ref long val);

    /// <summary>Writes or reads an unsigned 64-bit integer.</summary>
    void Handle(ref ulong val);

    /// <summary>Writes or reads a single-precision float.</summary>
    void Handle(ref float val);

    /// <summary>Writes or reads a double-precision float.</summary>
    void Handle(ref double val);

    /// <summary>Writes or reads a flag.</summary>
    void Handle(ref bool val);

    /// <summary>Writes or reads a text.</summary>
    void Handle(ref string? val);

    /// <summary>Writes or reads a text as characters.</summary>
    void Handle(ref char[]? val);

    /// <summary>Writes or reads a byte array.</summary>
    void Handle(ref byte[]? val);

    /// <summary>Writes the unread bytes of a binary buffer, or reads them into one.</summary>
    void Handle(ref TBinaryData? val);

    /// <summary>Writes or reads a nested stream.</summary>
    void Handle(ref NetStream? val);

    /// <summary>Writes or reads an array of 16-bit integers.</summary>
    void Handle(ref short[]? val);

    /// <summary>Writes or reads an array of unsigned 16-bit integers.</summary>
    void Handle(ref ushort[]? val);

    /// <summary>Writes or reads an array of 32-bit integers.</summary>
    void Handle(ref int[]? val);

    /// <summary>Writes or reads an array of unsigned 32-bit integers.</summary>
    void Handle(ref uint[]? val);

    /// <summary>Writes or reads an array of 64-bit integers.</summary>
    void Handle(ref long[]? val);

    /// <summary>Writes or reads an array of unsigned 64-bit integers.</summary>
    void Handle(ref ulong[]? val);

    /// <summary>Writes or reads an array of single-precision floats.</summary>
    void Handle(ref float[]? val);

    /// <summary>Writes or reads an array of double-precision floats.</summary>
    void Handle(ref double[]? val);

    /// <summary>Writes or reads an object that serializes itself; a reader creates it when null.</summary>
    [ScriptHidden]
    void Handle<T>(ref T? val)
        where T : class, INetSerializable, new();

    /// <summary>Writes or reads an array of objects that serialize themselves.</summary>
    [ScriptHidden]
    void Handle<T>(ref T[]? val)
        where T : class, INetSerializable, new();

    /// <summary>Writes or reads a text in a field of fixed width.</summary>
    void Handle(ref string? val, int strLen);

    /// <summary>Writes or reads characters in a field of fixed width.</summary>
    void Handle(ref char[]? val, int strLen);

    /// <summary>Writes or reads valCount bytes.</summary>
    void Handle(ref byte[]? val, int valCount);

    /// <summary>Writes or reads valCount bytes of a binary buffer.</summary>
    void Handle(ref TBinaryData? val, int valCount);

    /// <summary>Writes or reads the first valCount elements, without a count.</summary>
    void Handle(ref short[]? val, int valCount);

    /// <summary>Writes or reads the first valCount elements, without a count.</summary>
    void Handle(ref ushort[]? val, int valCount);

    /// <summary>Writes or reads the first valCount elements, without a count.</summary>
    void Handle(ref int[]? val, int valCount);

    /// <summary>Writes or reads the first valCount elements, without a count.</summary>
    void Handle(ref uint[]? val, int valCount);

    /// <summary>Writes or reads the first valCount elements, without a count.</summary>
    void Handle(ref long[]? val, int valCount);

    /// <summary>Writes or reads the first valCount elements, without a count.</summary>
    void Handle(ref ulong[]? val, int valCount);

    /// <summary>Writes or reads the first valCount elements, without a count.</summary>
    void Handle(ref float[]? val, int valCount);

    /// <summary>Writes or reads the first valCount elements, without a count.</summary>
    void Handle(ref double[]? val, int valCount);

    /// <summary>Writes or reads the first valCount objects, without a count.</summary>
    [ScriptHidden]
    void Handle<T>(ref T[]? val, int valCount)
        where T : class, INetSerializable, new();

    /// <summary>A writer appends byteCount zero bytes; a reader passes over byteCount bytes.</summary>
    void Skip(int byteCount);

    /// <summary>The typed stream that continues this message, or null where there is none.</summary>
    INetStreamSerializerBase? GetStream();

    /// <summary>True when unread bytes are present.</summary>
    bool IsEmpty();
}
