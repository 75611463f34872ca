using System.Buffers.Binary;
using System.Text;

namespace GameServer;

/// <summary>
/// The few typed cells the server writes and reads in message bodies: the two protocol bytes, then a stream
/// header (u16 size and u16 max size, both counted from the header on) and its cells. Int cells are
/// u16 17, u16 0, int32; text cells u16 code, u16 byte count, the bytes and zeros to a multiple of 4, where
/// the server writes GBK (code 65) with its terminating zero counted and reads GBK, UTF-16LE (66) or UTF-8 (67).
/// </summary>
public sealed class MessageCells
{
    const ushort IntCode = 17;
    const ushort GbkCode = 65;
    const ushort Utf16Code = 66;
    const ushort Utf8Code = 67;
    const int StreamStart = 2;
    const int HeaderSize = 4;

    static readonly Encoding s_gbk = CreateGbk();

    readonly MemoryStream _bytes = new();

    /// <summary>A message of the two protocol bytes and an empty stream.</summary>
    public MessageCells(byte firstProtol, byte secondProtol)
    {
        _bytes.WriteByte(firstProtol);
        _bytes.WriteByte(secondProtol);
        _bytes.Write(stackalloc byte[HeaderSize]);
    }

    /// <summary>Appends an int cell.</summary>
    public MessageCells Int(int value)
    {
        Span<byte> cell = stackalloc byte[8];
        BinaryPrimitives.WriteUInt16LittleEndian(cell, IntCode);
        BinaryPrimitives.WriteUInt16LittleEndian(cell[2..], 0);
        BinaryPrimitives.WriteInt32LittleEndian(cell[4..], value);
        _bytes.Write(cell);
        return this;
    }

    /// <summary>Appends a GBK text cell; the terminating zero is counted.</summary>
    public MessageCells Text(string text)
    {
        byte[] encoded = s_gbk.GetBytes(text);
        int count = encoded.Length + 1;
        if (count > short.MaxValue)
        {
            throw new ArgumentException($"a text of {encoded.Length} GBK bytes does not fit a cell", nameof(text));
        }
        Span<byte> head = stackalloc byte[4];
        BinaryPrimitives.WriteUInt16LittleEndian(head, GbkCode);
        BinaryPrimitives.WriteUInt16LittleEndian(head[2..], (ushort)count);
        _bytes.Write(head);
        _bytes.Write(encoded);
        _bytes.Write(new byte[Align4(count) - encoded.Length]);
        return this;
    }

    /// <summary>The message's bytes, its stream header filled in.</summary>
    public byte[] ToArray()
    {
        byte[] message = _bytes.ToArray();
        int size = message.Length - StreamStart;
        if (size > ushort.MaxValue)
        {
            throw new InvalidOperationException($"a stream of {size} bytes does not fit its 16-bit header");
        }
        BinaryPrimitives.WriteUInt16LittleEndian(message.AsSpan(StreamStart), (ushort)size);
        BinaryPrimitives.WriteUInt16LittleEndian(message.AsSpan(StreamStart + 2), (ushort)size);
        return message;
    }

    /// <summary>
    /// The first cell of a message's stream read as text, terminating zeros included; a cell of another type
    /// reads as an empty text, as the client's reader leaves its target unset. Throws
    /// <see cref="InvalidDataException"/> naming the fault when the message is too short for the cell.
    /// </summary>
    public static string FirstText(ReadOnlySpan<byte> message)
    {
        int at = StreamStart + HeaderSize;
        if (message.Length < at + 4)
        {
            throw new InvalidDataException($"a message of {message.Length} bytes holds no cell after its stream header");
        }
        ushort code = BinaryPrimitives.ReadUInt16LittleEndian(message[at..]);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(message[(at + 2)..]);
        if (code is not (GbkCode or Utf16Code or Utf8Code))
        {
            return "";
        }
        if (message.Length - at - 4 < count)
        {
            throw new InvalidDataException($"the text cell counts {count} bytes but {message.Length - at - 4} follow");
        }
        ReadOnlySpan<byte> body = message.Slice(at + 4, count);
        return code switch
        {
            GbkCode => s_gbk.GetString(body),
            Utf8Code => Encoding.UTF8.GetString(body),
            _ => CodeUnits(body),
        };
    }

    // UTF-16 code units as they stand, unpaired surrogates included; an odd last byte is a replacement character.
    static string CodeUnits(ReadOnlySpan<byte> body)
    {
        var units = new char[(body.Length + 1) / 2];
        for (int i = 0; i < body.Length / 2; i++)
        {
            units[i] = (char)BinaryPrimitives.ReadUInt16LittleEndian(body[(2 * i)..]);
        }
        if ((body.Length & 1) != 0)
        {
            units[^1] = '\uFFFD';
        }
        return new string(units);
    }

    static int Align4(int count) => (count + 3) & ~3;

    // What GBK cannot represent becomes the codec's replacement rather than a look-alike character.
    static Encoding CreateGbk()
    {
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        return Encoding.GetEncoding("GBK", EncoderFallback.ReplacementFallback, DecoderFallback.ReplacementFallback);
    }
}
