/*
 * Fixes the format of typed cells, in which a value is preceded by a code and most bodies are
 * padded to 4 bytes. One table gives the bytes the writer must produce, another gives bytes to the
 * reader with the result and the number of bytes it must consume, and round trips join the two
 * sides. Other tests cover the header that follows the write position, the errors for short,
 * corrupt or refused input, and what the resets do. The small helpers at the end preset their
 * targets, so that a reader which leaves a value alone can be told from one that sets it.
 */
using Base.Net.Serialize;

namespace Runtime.Tests.Base.Net.Serialize;

public sealed class NetStreamTest
{
    /// <summary>
    /// A long takes the shortest of three forms: code 0D with 3 bytes, 1B with 7, or 21 with a
    /// length and 8 bytes, so 2^23 - 1 needs 4 bytes in all and 2^23 needs 8. A text's length
    /// includes its closing zero, and padding comes after: "ab" has length 3 and one byte of
    /// padding, "abc" has length 4 and none. An array starts with a bare 2-byte count unless the
    /// caller gives one. A given count is cut to 16 signed bits, so 0x10001 writes one element and
    /// -1 writes none.
    /// </summary>
    public static TheoryData<string, Action<NetStreamIn>, string> Cells => new()
    {
        { "int 5", s => { int v = 5; s.Handle(ref v); }, "11 00 00 00 05 00 00 00" },
        { "uint", s => { uint v = 0xDEADBEEF; s.Handle(ref v); }, "10 00 00 00 EF BE AD DE" },
        { "long -1", s => { long v = -1; s.Handle(ref v); }, "0D FF FF FF" },
        { "long 2^23 - 1", s => { long v = (1L << 23) - 1; s.Handle(ref v); }, "0D FF FF 7F" },
        { "long -2^23", s => { long v = -(1L << 23); s.Handle(ref v); }, "0D 00 00 80" },
        { "long 2^23", s => { long v = 1L << 23; s.Handle(ref v); }, "1B 00 00 80 00 00 00 00" },
        { "long -2^23 - 1", s => { long v = -(1L << 23) - 1; s.Handle(ref v); }, "1B FF FF 7F FF FF FF FF" },
        { "long 2^55 - 1", s => { long v = (1L << 55) - 1; s.Handle(ref v); }, "1B FF FF FF FF FF FF 7F" },
        { "long -2^55", s => { long v = -(1L << 55); s.Handle(ref v); }, "1B 00 00 00 00 00 00 80" },
        { "long 2^55", s => { long v = 1L << 55; s.Handle(ref v); }, "21 00 08 00 00 00 00 00 00 00 80 00" },
        { "long -2^55 - 1", s => { long v = -(1L << 55) - 1; s.Handle(ref v); }, "21 00 08 00 FF FF FF FF FF FF 7F FF" },
        { "ulong 2^24 - 1", s => { ulong v = (1UL << 24) - 1; s.Handle(ref v); }, "0C FF FF FF" },
        { "ulong 2^24", s => { ulong v = 1UL << 24; s.Handle(ref v); }, "1A 00 00 00 01 00 00 00" },
        { "ulong 2^56 - 1", s => { ulong v = (1UL << 56) - 1; s.Handle(ref v); }, "1A FF FF FF FF FF FF FF" },
        { "ulong 2^56", s => { ulong v = 1UL << 56; s.Handle(ref v); }, "20 00 08 00 00 00 00 00 00 00 00 01" },
        { "sbyte -1", s => { sbyte v = -1; s.Handle(ref v); }, "09 00 FF FF" },
        { "short -2", s => { short v = -2; s.Handle(ref v); }, "09 00 FE FF" },
        { "byte 200", s => { byte v = 200; s.Handle(ref v); }, "08 00 C8 00" },
        { "ushort", s => { ushort v = 0xBEEF; s.Handle(ref v); }, "08 00 EF BE" },
        { "bool true", s => { bool v = true; s.Handle(ref v); }, "08 00 01 00" },
        { "bool false", s => { bool v = false; s.Handle(ref v); }, "08 00 00 00" },
        { "float", s => { float v = 1; s.Handle(ref v); }, "12 00 00 00 00 00 80 3F" },
        { "double", s => { double v = 1; s.Handle(ref v); }, "22 00 08 00 00 00 00 00 00 00 F0 3F" },
        { "text ab", s => { string? v = "ab"; s.Handle(ref v); }, "41 00 03 00 61 62 00 00" },
        { "text empty", s => { string? v = ""; s.Handle(ref v); }, "41 00 01 00 00 00 00 00" },
        { "text abc", s => { string? v = "abc"; s.Handle(ref v); }, "41 00 04 00 61 62 63 00" },
        { "text 中文", s => { string? v = "中文"; s.Handle(ref v); }, "41 00 05 00 D6 D0 CE C4 00 00 00 00" },
        { "chars", s => { char[]? v = ['a']; s.Handle(ref v); }, "41 00 02 00 61 00 00 00" },
        { "bytes 5", s => { byte[]? v = [1, 2, 3, 4, 5]; s.Handle(ref v); }, "40 00 05 00 01 02 03 04 05 00 00 00" },
        { "bytes empty", s => { byte[]? v = []; s.Handle(ref v); }, "40 00 00 00" },
        { "binary unread", s => { TBinaryData? v = Bytes.Consumed(1, 2, 3); s.Handle(ref v); }, "40 00 02 00 02 03 00 00" },
        { "binary first 1", s => { TBinaryData? v = Bytes.Consumed(1, 2, 3); s.Handle(ref v, 1); }, "40 00 01 00 02 00 00 00" },
        { "nested stream", s => { NetStream? v = OneInt(1); s.Handle(ref v); }, "40 00 0C 00 0C 00 11 00 00 00 01 00 00 00" },
        { "nested stream padded", s => { NetStream? v = new NetStreamIn(); v.WriteByte(0xAA); s.Handle(ref v); }, "40 00 05 00 05 00 AA 00 00 00" },
        { "short array", s => { short[]? v = [1, 2]; s.Handle(ref v); }, "02 00 09 00 01 00 09 00 02 00" },
        { "int array first 1", s => { int[]? v = [7, 8]; s.Handle(ref v, 1); }, "11 00 00 00 07 00 00 00" },
        { "int array first 0", s => { int[]? v = [7, 8]; s.Handle(ref v, 0); }, "" },
        { "count taken as 16 bits", s => { int[]? v = [7, 8]; s.Handle(ref v, 0x10001); }, "11 00 00 00 07 00 00 00" },
        { "negative count", s => { int[]? v = [7, 8]; s.Handle(ref v, -1); }, "" },
        { "header", s => { NetMsgHeader? v = new(0x1234); s.Handle(ref v); }, "08 00 12 00 08 00 34 00" },
        { "header array", s => { NetMsgHeader[]? v = [new(0x0102)]; s.Handle(ref v); }, "01 00 08 00 01 00 08 00 02 00" },
        { "header array first 1", s => { NetMsgHeader[]? v = [new(0x0102), new(0x0304)]; s.Handle(ref v, 1); }, "08 00 01 00 08 00 02 00" },
        { "null", s => s.HandleNull(), "01 00 00 00" },
        { "skip variant", s => s.SkipVariant(), "01 00 00 00" },
        { "skip 3", s => s.Skip(3), "00 00 00" },
        { "rpc op", s => { uint v = 0x01020304; s.HandleRpcOP(ref v); }, "1F 00 04 00 04 03 02 01" },
        { "binary align", s => s.WriteBinaryAlign4B(Bytes.Consumed(9, 0x0A, 0x0B, 0x0C)), "03 00 0A 0B 0C 00" },
        { "text align utf-8", s => s.WriteStringAlign4B("é", EncodeHelper.UTF8), "03 00 C3 A9 00 00" },
        { "text align gbk", s => s.WriteStringAlign4B("中文", EncodeHelper.GBK), "05 00 D6 D0 CE C4 00 00 00 00" },
        { "text align unicode", s => s.WriteStringAlign4B("a", EncodeHelper.Unicode), "03 00 61 00 00 00" },
        { "WriteLong", s => s.WriteLong(-1), "0D FF FF FF" },
        { "WriteULong", s => s.WriteULong(1UL << 24), "1A 00 00 00 01 00 00 00" },
        { "variant 0", s => Variant(s, new BaseVariant { type = 0 }), "01 00 00 00" },
        { "variant 8", s => Variant(s, new BaseVariant { type = 8, lVal = 0x10005 }), "08 00 05 00" },
        { "variant 9", s => Variant(s, new BaseVariant { type = 9, lVal = -2 }), "09 00 FE FF" },
        { "variant 10", s => Variant(s, new BaseVariant { type = 10, lVal = 5 }), "10 00 00 00 05 00 00 00" },
        { "variant 11", s => Variant(s, new BaseVariant { type = 11, lVal = -1 }), "11 00 00 00 FF FF FF FF" },
        { "variant 26", s => Variant(s, new BaseVariant { type = 26, lVal = 5 }), "0C 05 00 00" },
        { "variant 27", s => Variant(s, new BaseVariant { type = 27, lVal = -1 }), "0D FF FF FF" },
        { "variant 18", s => Variant(s, new BaseVariant { type = 18, dbVal = 1 }), "12 00 00 00 00 00 80 3F" },
        { "variant 31", s => Variant(s, new BaseVariant { type = 31, lVal = 7 }), "1F 00 04 00 07 00 00 00" },
        { "variant 34", s => Variant(s, new BaseVariant { type = 34, dbVal = 1 }), "22 00 08 00 00 00 00 00 00 00 F0 3F" },
        { "variant 64", s => Variant(s, new BaseVariant { type = 64, obj = new byte[] { 1 } }), "40 00 01 00 01 00 00 00" },
        { "variant 66", s => Variant(s, new BaseVariant { type = 66, obj = "a" }), "41 00 02 00 61 00 00 00" },
        { "variant 35", s => Variant(s, new BaseVariant { type = 35, lVal = 1 }), "" },
    };

    [Theory]
    [MemberData(nameof(Cells))]
    public void CellsHaveTheirExactLayoutAndTheHeaderFollows(string name, Action<NetStreamIn> write, string cell)
    {
        var stream = new NetStreamIn();
        // A new stream already holds its header, with size and maximum both counting its own 4
        // bytes.
        Assert.Equal("04 00 04 00", Bytes.Content(stream));

        write(stream);

        // The expected header has room for one byte of size, so a row's cell may be at most 251
        // bytes long.
        int size = 4 + Bytes.Of(cell).Length;
        string header = Bytes.Hex([(byte)size, 0, (byte)size, 0]);
        // Trim removes the space left behind the header when a row expects no bytes at all.
        Assert.True(($"{header} {cell}").Trim() == Bytes.Content(stream), $"{name}: {Bytes.Content(stream)}");
        Assert.Equal((size, size), (stream.StreamSize, stream.StreamMaxSize));
    }

    // A cell updates the header inline only while the stream's own follower is its only one.
    [Fact]
    public void CellsNotifyAReplacingFollowerAndAreOnlyCountedWhileMeasuring()
    {
        var replaced = new NetStreamIn();
        var heard = new List<int>();
        // Assigning the property replaces the stream's own follower, which is the one that keeps
        // the header up to date.
        replaced.OnWritePosChange = heard.Add;
        int v = 5;
        replaced.Handle(ref v);
        // The cell is reported once, with the position after it: 4 + 8 = 12.
        Assert.Equal([12], heard);
        Assert.Equal("04 00 04 00 11 00 00 00 05 00 00 00", Bytes.Content(replaced));
        // With the follower gone, StreamSize and the header bytes stay at 4 although 12 bytes are
        // in the buffer.
        Assert.Equal(4, replaced.StreamSize);

        var measured = new NetStreamIn();
        measured.GetSizeBegin();
        measured.Handle(ref v);
        // Between GetSizeBegin and GetSizeEnd a cell is counted but not stored, and the header
        // does not move. The write after that works normally again.
        Assert.Equal(8, measured.GetSizeEnd());
        Assert.Equal("04 00 04 00", Bytes.Content(measured));
        measured.Handle(ref v);
        Assert.Equal("0C 00 0C 00 11 00 00 00 05 00 00 00", Bytes.Content(measured));
    }

    [Fact]
    public void WritingABufferLeavesItsPositionsAlone()
    {
        TBinaryData data = Bytes.Consumed(1, 2, 3);
        var stream = new NetStreamIn();
        stream.Handle(ref data!);
        stream.WriteBinaryAlign4B(data);
        // Writing takes the unread bytes without consuming them, so the same buffer can be written
        // twice, as it is here.
        Assert.Equal((1, 3), (data.ReadPos, data.WritePos));
    }

    /// <summary>
    /// The number at the end is the read position after the call. A reader that meets a code it
    /// does not accept leaves its target at 42 and consumes just the code byte, as Int does on 22.
    /// The int reader takes codes 0B, 11 and 1F. Text under 41 and 43 keeps its closing zero in the
    /// result, while the sample under 42 has none. A variant with the unknown code 23 stores the
    /// type and consumes nothing, but SkipVariant moves one byte on 05. A second SkipHeader has no
    /// effect.
    /// </summary>
    public static TheoryData<string, Func<NetStreamOut, string>, string, int> Readers => new()
    {
        { "0B FF FF FF", s => Int(s), "-1", 4 },
        { "0B 00 00 80", s => Int(s), "-8388608", 4 },
        { "11 00 00 00 05 00 00 00", s => Int(s), "5", 8 },
        { "1F 00 04 00 07 00 00 00", s => Int(s), "7", 8 },
        { "22 00 08 00 00 00 00 00 00 00 F0 3F", s => Int(s), "42", 1 },
        { "0A FF FF FF", s => { uint v = 42; s.Handle(ref v); return $"{v}"; }, "16777215", 4 },
        { "10 00 00 00 EF BE AD DE", s => { uint v = 42; s.Handle(ref v); return $"{v}"; }, "3735928559", 8 },
        { "11 00 00 00 05 00 00 00", s => { uint v = 42; s.Handle(ref v); return $"{v}"; }, "42", 1 },
        { "0D FF FF FF", s => Long(s), "-1", 4 },
        { "1B 00 00 80 00 00 00 00", s => Long(s), "8388608", 8 },
        { "1B 00 00 00 00 00 00 80", s => Long(s), $"{-(1L << 55)}", 8 },
        { "21 00 08 00 FF FF FF FF FF FF 7F FF", s => Long(s), $"{-(1L << 55) - 1}", 12 },
        { "0C FF FF FF", s => Long(s), "42", 1 },
        { "0C FF FF FF", s => ULong(s), "16777215", 4 },
        { "1A FF FF FF FF FF FF FF", s => ULong(s), $"{(1UL << 56) - 1}", 8 },
        { "20 00 08 00 00 00 00 00 00 00 00 01", s => ULong(s), $"{1UL << 56}", 12 },
        { "0D FF FF FF", s => ULong(s), "42", 1 },
        { "09 00 FE FF", s => { short v = 0; s.Handle(ref v); return $"{v}"; }, "-2", 4 },
        { "08 00 EF BE", s => { ushort v = 0; s.Handle(ref v); return $"{v}"; }, "48879", 4 },
        { "08 00 34 12", s => { byte v = 0; s.Handle(ref v); return $"{v}"; }, "52", 4 },
        { "09 00 FF FF", s => { sbyte v = 0; s.Handle(ref v); return $"{v}"; }, "-1", 4 },
        { "08 00 02 00", s => { bool v = false; s.Handle(ref v); return $"{v}"; }, "True", 4 },
        { "12 00 00 00 00 00 80 3F", s => { float v = 0; s.Handle(ref v); return $"{v}"; }, "1", 8 },
        { "22 00 08 00 00 00 00 00 00 00 F0 3F", s => { double v = 0; s.Handle(ref v); return $"{v}"; }, "1", 12 },
        { "1F 00 04 00 04 03 02 01", s => { uint v = 0; s.HandleRpcOP(ref v); return $"{v}"; }, "16909060", 8 },
        { "41 00 03 00 61 62 00 00", s => Text(s), "ab\0", 8 },
        { "42 00 04 00 61 00 62 00", s => Text(s), "ab", 8 },
        { "43 00 03 00 C3 A9 00 00", s => Text(s), "é\0", 8 },
        { "41 00 03 00 61 62 00 00", s => { char[]? v = null; s.Handle(ref v); return new string(v); }, "ab\0", 8 },
        { "40 00 05 00 01 02 03 04 05 00 00 00", s => { byte[]? v = null; s.Handle(ref v); return Bytes.Hex(v!); }, "01 02 03 04 05", 12 },
        { "40 00 02 00 0A 0B 00 00", s => { TBinaryData? v = Bytes.Consumed(7, 7); s.Handle(ref v); return Bytes.Content(v!); }, "0A 0B", 8 },
        { "40 00 0A 00 0C 00 01 02 03 04 05 06 EE EE", s => { NetStream? v = null; s.Handle(ref v); return Bytes.Content(v!); }, "0A 00 0A 00 01 02 03 04 05 06", 14 },
        { "40 00 05 00 05 00 AA 00 00 00", s => { NetStream? v = null; s.Handle(ref v); return Bytes.Content(v!); }, "05 00 05 00 AA", 10 },
        { "02 00 09 00 01 00 09 00 02 00", s => { short[]? v = null; s.Handle(ref v); return string.Join(",", v!); }, "1,2", 10 },
        { "11 00 00 00 07 00 00 00", s => { int[]? v = null; s.Handle(ref v, 1); return string.Join(",", v!); }, "7", 8 },
        { "01 00 00 00", s => Variant(s), "1:99:0.5:keep", 4 },
        { "0C FF FF FF", s => Variant(s), "12:16777215:0.5:keep", 4 },
        { "12 00 00 00 00 00 80 3F", s => Variant(s), "18:99:1:keep", 8 },
        { "41 00 03 00 61 62 00 00", s => Variant(s), "65:99:0.5:ab\0", 8 },
        { "40 00 01 00 09 00 00 00", s => Variant(s), "64:99:0.5:System.Byte[]", 8 },
        { "23 00 00 00", s => Variant(s), "35:99:0.5:keep", 0 },
        { "43 00 05 00 61 62 63 64 65 00 00 00", s => Skip(s), "", 12 },
        { "40 00 05 00 01 02 03 04 05 00 00 00", s => Skip(s), "", 12 },
        { "22 00 08 00 00 00 00 00 00 00 F0 3F", s => Skip(s), "", 12 },
        { "11 00 00 00 05 00 00 00", s => Skip(s), "", 8 },
        { "0D FF FF FF", s => Skip(s), "", 4 },
        { "05 00 00 00", s => Skip(s), "", 1 },
        { "03 00 0A 0B 0C 00", s => Bytes.Content(s.ReadBinaryAlign4B()), "0A 0B 0C", 6 },
        { "03 00 C3 A9 00 00", s => s.ReadStringAlign4B(EncodeHelper.UTF8), "é\0", 6 },
        { "0C 00 10 00", s => { s.SkipHeader(); s.SkipHeader(); return $"{s.StreamSize}/{s.StreamMaxSize}/{s.HeaderSkiped}"; }, "12/16/True", 4 },
    };

    [Theory]
    [MemberData(nameof(Readers))]
    public void ReadersAcceptTheirCellsAndConsumeExactly(string content, Func<NetStreamOut, string> read, string expected, int consumed)
    {
        var stream = new NetStreamOut();
        // The rows hold bare cells without a stream header, so SkipHeader is not called unless the
        // row does it itself.
        stream.Reset(Bytes.Buffer(content));

        Assert.Equal(expected, read(stream));
        // The position matters as much as the value, because the next cell is read from wherever
        // this one stopped.
        Assert.Equal(consumed, stream.ReadPos);
    }

    [Fact]
    public void EveryOverloadRoundTripsThroughTheStreams()
    {
        // Fields without an expected stream text cannot be written as cells and are left to the
        // raw round trip.
        RoundTripField[] fields = RoundTripField.All.Where(f => f.Stream is not null).ToArray();
        var writer = new NetStreamIn();
        foreach (RoundTripField field in fields)
        {
            field.Write(writer);
        }
        var reader = new NetStreamOut();
        reader.Reset(writer);
        reader.SkipHeader();
        // The header's size must equal everything written, its own 4 bytes included.
        Assert.Equal(writer.WritePos, reader.StreamSize);
        foreach (RoundTripField field in fields)
        {
            // Fields are read in the order they were written, and the name in the pair identifies
            // the one that failed.
            Assert.Equal((field.Name, field.Stream), (field.Name, field.Read(reader)));
        }
        Assert.Equal(writer.WritePos, reader.ReadPos);
    }

    /// <summary>
    /// In the joint round trip one bad field disturbs those behind it; here a failure stays with
    /// its own field, and the last check shows whether it consumed too little or too much.
    /// </summary>
    [Theory]
    [MemberData(nameof(SingleFields))]
    public void EachOverloadRoundTripsOnItsOwn(RoundTripField field)
    {
        var writer = new NetStreamIn();
        field.Write(writer);
        var reader = new NetStreamOut();
        reader.Reset(writer);
        reader.SkipHeader();
        Assert.Equal(field.Stream, field.Read(reader));
        Assert.Equal(writer.WritePos, reader.ReadPos);
    }

    public static TheoryData<RoundTripField> SingleFields => new(RoundTripField.All.Where(f => f.Stream is not null));

    [Fact]
    public void ShortCellsRaiseTheBufferErrorWhereTheFailingReadBegan()
    {
        var stream = new NetStreamOut();
        // The int cell lacks two of its four value bytes.
        stream.Reset(Bytes.Buffer("11 00 00 00 05 00"));
        int v = 1;
        var error = Assert.Throws<BufferException>(() => stream.Handle(ref v));
        Assert.Equal("Buffer Error: ReadUnsafeBuff: readPos + readSize great than writePos", error.Text);
        // The code's 4 bytes stay consumed and the target keeps its old value, so a caller that
        // catches the error cannot read the same cell again from here.
        Assert.Equal((4, 1), (stream.ReadPos, v));

        // A reset makes the reader usable after a failure. This text claims 9 bytes where 2
        // follow, and the position stops behind the length.
        stream.Reset(Bytes.Buffer("41 00 09 00 61 62"));
        string? text = "keep";
        Assert.Throws<BufferException>(() => stream.Handle(ref text));
        Assert.Equal((4, "keep"), (stream.ReadPos, text));
    }

    /// <summary>
    /// Counts are signed 16-bit numbers, so FF FF is -1. A nested stream must count at least its
    /// own 4-byte header, which a size of 2 does not. In the last row size 8 leaves a body of 4
    /// bytes, of which one is present.
    /// </summary>
    public static TheoryData<string, Action<NetStreamOut>, string> CorruptInput => new()
    {
        { "FF FF", s => { int[]? v = null; s.Handle(ref v); }, "Buffer Error: ReadArray: count less than 0" },
        { "FF FF", s => { NetMsgHeader[]? v = null; s.Handle(ref v); }, "Buffer Error: ReadArray: count less than 0" },
        { "40 00 FF FF", s => { byte[]? v = null; s.Handle(ref v); }, "Buffer Error: Read: readSize less than 0" },
        { "40 00 02 00 02 00", s => { NetStream? v = null; s.Handle(ref v); }, "Buffer Error: ReadStream: size less than 4" },
        { "40 00 08 00 08 00 01", s => { NetStream? v = null; s.Handle(ref v); }, "Buffer Error: Read: readPos + readSize great than writePos" },
    };

    [Theory]
    [MemberData(nameof(CorruptInput))]
    public void CorruptCountsRaiseTheBufferError(string content, Action<NetStreamOut> read, string text)
    {
        var stream = new NetStreamOut();
        stream.Reset(Bytes.Buffer(content));
        Assert.Equal(text, Assert.Throws<BufferException>(() => read(stream)).Text);
    }

    /// <summary>
    /// The overloads with a fixed count exist because the raw serializers share the interface; on a
    /// stream they throw. Binary differs: its counted form is refused by the reader, while the
    /// writer accepts it.
    /// </summary>
    [Fact]
    public void UnsupportedFormsRaiseTheirFixedTexts()
    {
        var writer = new NetStreamIn();
        var reader = new NetStreamOut();
        string? text = "a";
        char[]? chars = ['a'];
        byte[]? bytes = [1];
        TBinaryData? data = Bytes.Consumed(1);
        Assert.Equal("Not implemented.", Assert.Throws<NotSupportedException>(() => writer.Handle(ref text, 4)).Message);
        Assert.Equal("Not implemented.", Assert.Throws<NotSupportedException>(() => writer.Handle(ref chars, 4)).Message);
        Assert.Equal("Not implemented.", Assert.Throws<NotSupportedException>(() => writer.Handle(ref bytes, 1)).Message);
        Assert.Equal("Not implemented.", Assert.Throws<NotSupportedException>(() => reader.Handle(ref text, 4)).Message);
        Assert.Equal("Not implemented.", Assert.Throws<NotSupportedException>(() => reader.Handle(ref chars, 4)).Message);
        Assert.Equal("Not implemented.", Assert.Throws<NotSupportedException>(() => reader.Handle(ref bytes, 1)).Message);
        Assert.Equal("Not implemented.", Assert.Throws<NotSupportedException>(() => reader.Handle(ref data, 1)).Message);
        // Both directions give the same text, although it names the writer's class.
        Assert.Equal("Don't call GetStream in NetStreamIn;", Assert.Throws<InvalidOperationException>(() => writer.GetStream()).Message);
        Assert.Equal("Don't call GetStream in NetStreamIn;", Assert.Throws<InvalidOperationException>(() => reader.GetStream()).Message);
        // An encoding number outside the supported ones is refused, here 4 when writing and -1
        // when reading.
        Assert.Equal("错误的类型, 与string不匹配", Assert.Throws<ArgumentException>(() => writer.WriteStringAlign4B("a", 4)).Message);
        Assert.Equal("错误的类型, 与string不匹配", Assert.Throws<ArgumentException>(() => reader.ReadStringAlign4B(-1)).Message);
        // None of the refused calls has written anything: the position is still right behind the
        // header.
        Assert.Equal(4, writer.WritePos);
    }

    [Fact]
    public void NullValuesAndOversizedBodiesAreRefusedBeforeWriting()
    {
        var writer = new NetStreamIn();
        string? text = null;
        byte[]? bytes = null;
        int[]? ints = null;
        SampleRecord? record = null;
        Assert.Throws<ArgumentNullException>(() => writer.Handle(ref text));
        Assert.Throws<ArgumentNullException>(() => writer.Handle(ref bytes));
        Assert.Throws<ArgumentNullException>(() => writer.Handle(ref ints));
        Assert.Throws<ArgumentNullException>(() => writer.Handle(ref record));
        // Lengths must fit a signed 16-bit number, at most 32767. The text reaches 32768 with its
        // closing zero, and the byte array has that length by itself.
        string? longText = new('x', 32767);
        byte[]? longBytes = new byte[32768];
        Assert.Throws<ArgumentOutOfRangeException>(() => writer.Handle(ref longText));
        Assert.Throws<ArgumentOutOfRangeException>(() => writer.Handle(ref longBytes));
        BaseVariant wrong = new() { type = 64, obj = "not bytes" };
        Assert.Throws<ArgumentException>(() => writer.Handle(ref wrong));
        // The checks come before the first byte, so not even a cell code is left behind by a
        // refused value.
        Assert.Equal(4, writer.WritePos);
    }

    [Fact]
    public void ResetsRewriteOrShareTheHeader()
    {
        var writer = new NetStreamIn();
        int v = 1;
        writer.Handle(ref v);
        // A reset without a buffer drops the cells and writes a new empty header.
        writer.Reset();
        Assert.Equal("04 00 04 00", Bytes.Content(writer));

        var shared = new TMemoryBufferEx(16);
        shared.WriteUShort(0xEEEE);
        var appended = new NetStreamIn();
        appended.Reset(shared);
        // Reset on a shared buffer adds a header behind what is already there: 2 + 4 = 6.
        Assert.Equal(6, appended.WritePos);
        appended.ResetToContinue(shared);
        // ResetToContinue adds no header and takes up at the position behind the two shared bytes.
        Assert.Equal(2, appended.WritePos);

        var reader = new NetStreamOut();
        reader.Reset(Bytes.Buffer("08 00 08 00"));
        reader.SkipHeader();
        reader.Reset();
        // The flag has to be cleared, because SkipHeader does nothing while it is set and the
        // header of the next content would then be read as a cell.
        Assert.False(reader.HeaderSkiped);
    }


    static NetStreamIn OneInt(int value)
    {
        var stream = new NetStreamIn();
        stream.Handle(ref value);
        return stream;
    }

    /// <summary>
    /// The parameter gives the table rows a variable to pass by reference, which an object created
    /// in place is not.
    /// </summary>
    static void Variant(NetStreamIn s, BaseVariant v) => s.Handle(ref v);

    /// <summary>
    /// The 42 comes back when the cell's code is not one this type accepts; Long and ULong work the
    /// same way.
    /// </summary>
    static string Int(NetStreamOut s)
    {
        int v = 42;
        s.Handle(ref v);
        return $"{v}";
    }

    static string Long(NetStreamOut s)
    {
        long v = 42;
        s.Handle(ref v);
        return $"{v}";
    }

    static string ULong(NetStreamOut s)
    {
        ulong v = 42;
        s.Handle(ref v);
        return $"{v}";
    }

    static string Text(NetStreamOut s)
    {
        string? v = null;
        s.Handle(ref v);
        return v!;
    }

    static string Skip(NetStreamOut s)
    {
        // There is no value to return, so for these rows the consumed length is what gets checked.
        s.SkipVariant();
        return "";
    }

    static string Variant(NetStreamOut s)
    {
        // The preset members show which one a cell sets: an int-like cell replaces 99, a float
        // 0.5, and text or bytes replace "keep".
        var v = new BaseVariant { lVal = 99, dbVal = 0.5, obj = "keep" };
        s.Handle(ref v);
        return $"{v.type}:{v.lVal}:{v.dbVal}:{v.obj}";
    }
}
