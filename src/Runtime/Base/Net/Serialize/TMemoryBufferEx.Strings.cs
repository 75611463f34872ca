using System.Buffers;
using System.Buffers.Binary;
using System.Text;

namespace Base.Net.Serialize;

// Strings: "Unicode" forms move raw UTF-16LE code units, GBK and UTF-8 forms go through their codec.
// Prefixed forms carry a signed 16-bit byte count; fixed forms fill a field of exact width.
public partial class TMemoryBufferEx
{
    /// <summary>Longest body a signed 16-bit length prefix can announce.</summary>
    internal const int MaxPrefixedBytes = short.MaxValue;

    internal static readonly Encoding encodingGBK = EncodeHelper.GetEncoder(EncodeHelper.GBK)!;

    /// <summary>Writes an int16 byte count and the text's UTF-16 code units; null writes nothing. Returns the byte count.</summary>
    public int WriteString(string? val) => val is null ? 0 : WritePrefixed(val, null);

    /// <summary>Writes an int16 byte count and the characters as UTF-16 code units; null writes nothing.</summary>
    public int WriteString(char[]? val) => val is null ? 0 : WritePrefixed(val, null);

    /// <summary>Writes an int16 byte count and the GBK bytes; null writes nothing. Returns the byte count.</summary>
    public int WriteStringGBK(string? val) => val is null ? 0 : WritePrefixed(val, encodingGBK);

    /// <summary>Writes an int16 byte count and the GBK bytes of the characters; null writes nothing.</summary>
    public int WriteStringGBK(char[]? val) => val is null ? 0 : WritePrefixed(val, encodingGBK);

    /// <summary>Writes an int16 byte count and the UTF-8 bytes; null writes nothing. Returns the byte count.</summary>
    public int WriteStringUtf8(string? val) => val is null ? 0 : WritePrefixed(val, Encoding.UTF8);

    /// <summary>Writes an int16 byte count and the UTF-8 bytes of the characters; null writes nothing.</summary>
    public int WriteStringUtf8(char[]? val) => val is null ? 0 : WritePrefixed(val, Encoding.UTF8);

    /// <summary>Writes exactly destStrLen code units: the text cut or zero-filled. Returns the byte count.</summary>
    public int WriteString(string? val, int destStrLen) => WriteFixed(val, null, FieldBytes(destStrLen, 2));

    /// <summary>Writes exactly destStrLen code units: the characters cut or zero-filled.</summary>
    public int WriteString(char[]? val, int destStrLen) => WriteFixed(val, null, FieldBytes(destStrLen, 2));

    /// <summary>Writes exactly destByteLen bytes of GBK: cut (possibly inside a character) or zero-filled.</summary>
    public int WriteStringGBK(string? val, int destByteLen) => WriteFixed(val, encodingGBK, FieldBytes(destByteLen, 1));

    /// <summary>Writes exactly destByteLen bytes of GBK characters: cut or zero-filled.</summary>
    public int WriteStringGBK(char[]? val, int destByteLen) => WriteFixed(val, encodingGBK, FieldBytes(destByteLen, 1));

    /// <summary>Writes exactly destByteLen bytes of UTF-8: cut (possibly inside a character) or zero-filled.</summary>
    public int WriteStringUtf8(string? val, int destByteLen) => WriteFixed(val, Encoding.UTF8, FieldBytes(destByteLen, 1));

    /// <summary>Writes exactly destByteLen bytes of UTF-8 characters: cut or zero-filled.</summary>
    public int WriteStringUtf8(char[]? val, int destByteLen) => WriteFixed(val, Encoding.UTF8, FieldBytes(destByteLen, 1));

    /// <summary>Reads an int16 byte count and that many bytes as UTF-16 code units.</summary>
    public string ReadString() => ReadText(ReadShort(), null);

    /// <summary>Reads a prefixed UTF-16 text and returns its byte count through readSize.</summary>
    public string ReadString(out int readSize) => ReadText(readSize = ReadShort(), null);

    /// <summary>Reads destStrLen code units.</summary>
    public string ReadString(int destStrLen) => ReadText(FieldBytes(destStrLen, 2), null);

    /// <summary>Reads a prefixed GBK text.</summary>
    public string ReadStringGBK() => ReadText(ReadShort(), encodingGBK);

    /// <summary>Reads a prefixed GBK text and returns its byte count through readSize.</summary>
    public string ReadStringGBK(out int readSize) => ReadText(readSize = ReadShort(), encodingGBK);

    /// <summary>Reads readBytesCount bytes as GBK.</summary>
    public string ReadStringGBK(int readBytesCount) => ReadText(readBytesCount, encodingGBK);

    /// <summary>Reads a prefixed UTF-8 text.</summary>
    public string ReadStringUtf8() => ReadText(ReadShort(), Encoding.UTF8);

    /// <summary>Reads a prefixed UTF-8 text and returns its byte count through readSize.</summary>
    public string ReadStringUtf8(out int readSize) => ReadText(readSize = ReadShort(), Encoding.UTF8);

    /// <summary>Reads readBytesCount bytes as UTF-8.</summary>
    public string ReadStringUtf8(int readBytesCount) => ReadText(readBytesCount, Encoding.UTF8);

    /// <summary>Reads a prefixed UTF-16 text as characters.</summary>
    public char[] ReadChars() => ReadTextChars(ReadShort(), null);

    /// <summary>Reads a prefixed UTF-16 text as characters and returns its byte count through readSize.</summary>
    public char[] ReadChars(out int readSize) => ReadTextChars(readSize = ReadShort(), null);

    /// <summary>Reads destStrLen code units as characters.</summary>
    public char[] ReadChars(int destStrLen) => ReadTextChars(FieldBytes(destStrLen, 2), null);

    /// <summary>Reads a prefixed GBK text as characters.</summary>
    public char[] ReadCharsGBK() => ReadTextChars(ReadShort(), encodingGBK);

    /// <summary>Reads a prefixed GBK text as characters and returns its byte count through readSize.</summary>
    public char[] ReadCharsGBK(out int readSize) => ReadTextChars(readSize = ReadShort(), encodingGBK);

    /// <summary>Reads readBytesCount bytes of GBK as characters.</summary>
    public char[] ReadCharsGBK(int readBytesCount) => ReadTextChars(readBytesCount, encodingGBK);

    /// <summary>Reads a prefixed UTF-8 text as characters.</summary>
    public char[] ReadCharsUtf8() => ReadTextChars(ReadShort(), Encoding.UTF8);

    /// <summary>Reads a prefixed UTF-8 text as characters and returns its byte count through readSize.</summary>
    public char[] ReadCharsUtf8(out int readSize) => ReadTextChars(readSize = ReadShort(), Encoding.UTF8);

    /// <summary>Reads readBytesCount bytes of UTF-8 as characters.</summary>
    public char[] ReadCharsUtf8(int readBytesCount) => ReadTextChars(readBytesCount, Encoding.UTF8);

    // Reads byteCount bytes as text; null stands for raw UTF-16 code units. Every byte decodes, zero padding included.
    internal string ReadText(int byteCount, Encoding? codec)
    {
        int at = BeginRead(byteCount, ReadError);
        ReadOnlySpan<byte> bytes = buffer.AsSpan(at, byteCount);
        string text = codec is null ? new string(DecodeRaw(bytes)) : codec.GetString(bytes);
        EndRead(byteCount);
        return text;
    }

    internal char[] ReadTextChars(int byteCount, Encoding? codec)
    {
        int at = BeginRead(byteCount, ReadError);
        ReadOnlySpan<byte> bytes = buffer.AsSpan(at, byteCount);
        char[] chars;
        if (codec is null)
        {
            chars = DecodeRaw(bytes);
        }
        else
        {
            chars = new char[codec.GetCharCount(bytes)];
            codec.GetChars(bytes, chars);
        }
        EndRead(byteCount);
        return chars;
    }

    // Byte count of a text in a codec; null stands for raw UTF-16 code units.
    private static int EncodedLength(ReadOnlySpan<char> text, Encoding? codec) =>
        codec is null ? text.Length * 2 : codec.GetByteCount(text);

    // Encodes a text into exactly its encoded length of bytes.
    private static void Encode(ReadOnlySpan<char> text, Encoding? codec, Span<byte> into)
    {
        if (codec is not null)
        {
            codec.GetBytes(text, into);
            return;
        }
        for (int i = 0; i < text.Length; i++)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(into[(2 * i)..], text[i]);
        }
    }

    // Raw UTF-16 keeps every code unit; an odd last byte becomes a replacement character.
    private static char[] DecodeRaw(ReadOnlySpan<byte> bytes)
    {
        char[] units = new char[(bytes.Length + 1) / 2];
        for (int i = 0; i < bytes.Length / 2; i++)
        {
            units[i] = (char)BinaryPrimitives.ReadUInt16LittleEndian(bytes[(2 * i)..]);
        }
        if ((bytes.Length & 1) != 0)
        {
            units[^1] = '\uFFFD';
        }
        return units;
    }

    // A length that does not fit its prefix would make the field unreadable, so it is refused before anything is written.
    internal static void CheckFits(int length, int max, string field)
    {
        if (length > max)
        {
            throw new ArgumentOutOfRangeException(field, length, $"{field} of {length} exceeds the {max} its length field can hold.");
        }
    }

    private int WritePrefixed(ReadOnlySpan<char> text, Encoding? codec)
    {
        int count = EncodedLength(text, codec);
        CheckFits(count, MaxPrefixedBytes, "text bytes");
        int at = BeginWrite(2 + count);
        if (at < 0)
        {
            return count;
        }
        Span<byte> field = buffer.AsSpan(at, 2 + count);
        BinaryPrimitives.WriteInt16LittleEndian(field, (short)count);
        Encode(text, codec, field[2..]);
        EndWrite(2 + count);
        return count;
    }

    private int WriteFixed(ReadOnlySpan<char> text, Encoding? codec, int width)
    {
        int count = EncodedLength(text, codec);
        int at = BeginWrite(width);
        if (at < 0)
        {
            return width;
        }
        Span<byte> field = buffer.AsSpan(at, width);
        if (count <= width)
        {
            Encode(text, codec, field);
            field[count..].Clear();
        }
        else
        {
            byte[] whole = ArrayPool<byte>.Shared.Rent(count);
            Encode(text, codec, whole);
            whole.AsSpan(0, width).CopyTo(field);
            ArrayPool<byte>.Shared.Return(whole);
        }
        EndWrite(width);
        return width;
    }

    // Byte width of a fixed field of width units.
    private static int FieldBytes(int width, int unitBytes)
    {
        long bytes = (long)width * unitBytes;
        if (bytes < 0 || bytes > Array.MaxLength)
        {
            throw new ArgumentOutOfRangeException(nameof(width), width, "A field width must be 0 or more and fit a byte array.");
        }
        return (int)bytes;
    }
}
