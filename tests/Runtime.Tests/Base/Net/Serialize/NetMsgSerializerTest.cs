/*
 * Fixes the byte layout of whole messages: two protocol bytes, raw fields without type codes, and
 * an optional stream of typed cells with a header of its own. Message and Received prepare the two
 * ends, and a test then moves between the raw calls and the stream from GetStream, which share one
 * buffer and one position. The table of raw fields fixes single layouts, and the round trips check
 * that readers consume just what writers produced. The last tests cover nested streams and the
 * reuse of arrays the caller passes in.
 */
using Base.Net.Serialize;

namespace Runtime.Tests.Base.Net.Serialize;

public sealed class NetMsgSerializerTest
{
    // A message as the message pool hands it out, with its two protocol bytes written.
    static NetMsgSerializerIn Message(ushort opcode)
    {
        var message = new NetMsgSerializerIn();
        message.ResetStream();
        message.Reset();
        NetMsgHeader? header = new(opcode);
        // The header writes the opcode high byte first, so 0x0102 becomes 01 02.
        message.Handle(ref header);
        return message;
    }

    // A reader over received bytes, positioned after the protocol bytes as the dispatch does.
    static NetMsgSerializerOut Received(byte[] bytes)
    {
        var reader = new NetMsgSerializerOut();
        reader.ResetStream();
        reader.Reset(new TMemoryBufferEx(bytes));
        // Without this step the protocol bytes would be taken for the first field or for the
        // stream header.
        reader.ReadPos += 2;
        return reader;
    }

    /// <summary>
    /// The header counts itself and the cell, 4 + 8 = 12 = 0x0C, but not the two protocol bytes in
    /// front.
    /// </summary>
    [Fact]
    public void OneIntCellMessageHasItsExactBytes()
    {
        NetMsgSerializerIn message = Message(0x0102);
        int seven = 7;
        message.GetStream()!.Handle(ref seven);
        Assert.Equal("01 02 0C 00 0C 00 11 00 00 00 07 00 00 00", Bytes.Content(message));
    }

    /// <summary>
    /// A second GetStream returns the same object and reserves nothing more. The four bytes stay
    /// zero until a cell is written, whereas a NetStreamIn on its own starts with 04 00 04 00.
    /// </summary>
    [Fact]
    public void TheHeaderIsReservedOnceAndStaysZeroWithoutCells()
    {
        NetMsgSerializerIn message = Message(0x0102);
        Assert.Same(message.GetStream(), message.GetStream());
        Assert.Equal("01 02 00 00 00 00", Bytes.Content(message));
    }

    /// <summary>
    /// Callers that may hold a plain serializer have to expect null here; the message serializers
    /// return a stream.
    /// </summary>
    [Fact]
    public void PlainSerializersHaveNoStream()
    {
        Assert.Null(new NetSerializerIn().GetStream());
        Assert.Null(new NetSerializerOut().GetStream());
    }

    /// <summary>
    /// The size is taken from the stream's start to the write position, so the raw int is included
    /// once the next cell follows: 4 + 8 + 4 + 8 = 24 = 0x18.
    /// </summary>
    [Fact]
    public void RawFieldsBetweenCellsAreCountedByTheHeaderWhenTheStreamContinues()
    {
        NetMsgSerializerIn message = Message(0x0A0B);
        int one = 1, two = 2;
        message.GetStream()!.Handle(ref one);
        message.WriteInt(0x55);
        message.GetStream()!.Handle(ref two);
        Assert.Equal("0A 0B 18 00 18 00 11 00 00 00 01 00 00 00 55 00 00 00 11 00 00 00 02 00 00 00", Bytes.Content(message));
    }

    [Fact]
    public void AResetMessageStartsANewStream()
    {
        NetMsgSerializerIn message = Message(0x0102);
        int v = 1;
        message.GetStream()!.Handle(ref v);
        // After the reset the next GetStream reserves a header at the current position, here
        // offset 1 behind the single raw byte, and the size starts again at 4 + 8 = 12.
        message.Reset();
        message.WriteByte(9);
        message.GetStream()!.Handle(ref v);
        Assert.Equal("09 0C 00 0C 00 11 00 00 00 01 00 00 00", Bytes.Content(message));
    }

    [Fact]
    public void AMessageIsReadRawThenCellByCellWithTheReaderFollowing()
    {
        NetMsgSerializerIn message = Message(0x0304);
        message.WriteInt(-9);
        INetStreamSerializerBase cells = message.GetStream()!;
        string? text = "你好";
        long big = long.MinValue;
        cells.Handle(ref text);
        cells.Handle(ref big);

        NetMsgSerializerOut reader = Received(message.ToByteArray());
        Assert.Equal(-9, reader.ReadInt());
        INetStreamSerializerBase stream = reader.GetStream()!;
        // Two protocol bytes, the raw int's 4 and the stream header's 4 make 10, so getting the
        // stream has already moved the reader past the header.
        Assert.Equal(10, reader.ReadPos);
        string? gotText = null;
        stream.Handle(ref gotText);
        Assert.Equal("你好\0", gotText);
        // The text is 4 GBK bytes and a zero, padded to 8 behind a 4-byte cell head, so the reader
        // moves from 10 to 22.
        Assert.Equal(22, reader.ReadPos);
        Assert.Same(stream, reader.GetStream());
        // Asking for the stream again must not skip another four bytes.
        Assert.Equal(22, reader.ReadPos);
        long gotBig = 0;
        stream.Handle(ref gotBig);
        Assert.Equal(long.MinValue, gotBig);
        Assert.Equal(message.WritePos, reader.ReadPos);
        // IsEmpty is false even though the reader stands at the end of the message, so it cannot
        // serve as a test for unread bytes.
        Assert.False(reader.IsEmpty());
    }

    [Fact]
    public void AMessageLongerThanItsArrayKeepsEveryByte()
    {
        NetMsgSerializerIn message = Message(0x0102);
        INetStreamSerializerBase cells = message.GetStream()!;
        for (int i = 0; i < 2000; i++)
        {
            int v = i;
            cells.Handle(ref v);
        }
        // 2000 int cells of 8 bytes make 16000, to which the stream header adds 4 and the protocol
        // bytes 2. The header therefore holds 16004, or 0x3E84, written low byte first.
        Assert.Equal(2 + 4 + 16000, message.Size);
        Assert.Equal("01 02 84 3E 84 3E", Bytes.Hex(message.ToByteArray(6)));

        INetStreamSerializerBase stream = Received(message.ToByteArray()).GetStream()!;
        for (int i = 0; i < 2000; i++)
        {
            // The preset -1 is not among the written values, so a read that leaves its target
            // untouched is noticed.
            int v = -1;
            stream.Handle(ref v);
            Assert.Equal(i, v);
        }
    }

    [Fact]
    public void OpCodesSplitIntoTwoBytesHighFirst()
    {
        Assert.Equal(0x1234, NetMsgHeader.MakeOpCode(0x12, 0x34));
        // The second part is cut to 8 bits, so 0x1FF adds 0xFF and does not spill into the high
        // byte.
        Assert.Equal(0x12FF, NetMsgHeader.MakeOpCode(0x12, 0x1FF));
        var header = new NetMsgHeader(0x1234);
        Assert.Equal((0x12, 0x34, 0x1234), (header.firstProtol, header.secondProtol, header.GetOpCode()));

        var raw = new NetSerializerIn();
        raw.Handle(ref header!);
        Assert.Equal("12 34", Bytes.Content(raw));
        var reader = new NetSerializerOut();
        reader.Reset(raw);
        // The reader creates the header object when it is given null.
        NetMsgHeader? back = null;
        reader.Handle(ref back);
        Assert.Equal(0x1234, back!.GetOpCode());
    }

    /// <summary>
    /// Counts and numbers are low byte first, and the opcode is the exception. A string has a
    /// 2-byte length and no closing zero, and a null string writes nothing. The counted text forms
    /// write no length and are cut or filled with zeros: "中文字" in 4 bytes keeps two characters. A
    /// counted binary still writes its length, and either binary form starts at the first unread
    /// byte. A stream is written as it is, because its own header already gives its size.
    /// </summary>
    public static TheoryData<string, Action<NetSerializerIn>, string> RawFields => new()
    {
        { "sbyte", w => { sbyte v = -1; w.Handle(ref v); }, "FF" },
        { "byte", w => { byte v = 7; w.Handle(ref v); }, "07" },
        { "short", w => { short v = -2; w.Handle(ref v); }, "FE FF" },
        { "ushort", w => { ushort v = 0x1234; w.Handle(ref v); }, "34 12" },
        { "int", w => { int v = 5; w.Handle(ref v); }, "05 00 00 00" },
        { "uint", w => { uint v = 0xDEADBEEF; w.Handle(ref v); }, "EF BE AD DE" },
        { "long", w => { long v = -1; w.Handle(ref v); }, "FF FF FF FF FF FF FF FF" },
        { "ulong", w => { ulong v = 1; w.Handle(ref v); }, "01 00 00 00 00 00 00 00" },
        { "float", w => { float v = 1; w.Handle(ref v); }, "00 00 80 3F" },
        { "double", w => { double v = 1; w.Handle(ref v); }, "00 00 00 00 00 00 F0 3F" },
        { "bool", w => { bool v = true; w.Handle(ref v); }, "01" },
        { "string", w => { string? v = "ab"; w.Handle(ref v); }, "02 00 61 62" },
        { "null string", w => { string? v = null; w.Handle(ref v); }, "" },
        { "chars", w => { char[]? v = ['中']; w.Handle(ref v); }, "02 00 D6 D0" },
        { "fixed string cut", w => { string? v = "中文字"; w.Handle(ref v, 4); }, "D6 D0 CE C4" },
        { "fixed string filled", w => { string? v = "ab"; w.Handle(ref v, 4); }, "61 62 00 00" },
        { "fixed chars", w => { char[]? v = ['a']; w.Handle(ref v, 2); }, "61 00" },
        { "bytes", w => { byte[]? v = [1, 2]; w.Handle(ref v); }, "02 00 01 02" },
        { "bytes first 1", w => { byte[]? v = [1, 2]; w.Handle(ref v, 1); }, "01" },
        { "binary", w => { TBinaryData? v = Bytes.Consumed(1, 2, 3); w.Handle(ref v); }, "02 00 02 03" },
        { "binary first 1", w => { TBinaryData? v = Bytes.Consumed(1, 2, 3); w.Handle(ref v, 1); }, "01 00 02" },
        { "stream", w => { NetStream? v = RoundTripField.Nested(); w.Handle(ref v); }, Bytes.Content(RoundTripField.Nested()) },
        { "rpc stream", w => ((NetMsgSerializerIn)w).WriteRpcStreamAlign4B(RoundTripField.Nested()), Bytes.Content(RoundTripField.Nested()) },
        { "short array", w => { short[]? v = [1, 2]; w.Handle(ref v); }, "02 00 01 00 02 00" },
        { "int array first 1", w => { int[]? v = [7, 8]; w.Handle(ref v, 1); }, "07 00 00 00" },
        { "header", w => { NetMsgHeader? v = new(0x1234); w.Handle(ref v); }, "12 34" },
        { "header array", w => { NetMsgHeader[]? v = [new(0x0102)]; w.Handle(ref v); }, "01 00 01 02" },
        { "skip", w => w.Skip(2), "00 00" },
    };

    [Theory]
    [MemberData(nameof(RawFields))]
    public void RawFieldsHaveNoCodesAndNoPadding(string name, Action<NetSerializerIn> write, string expected)
    {
        // The "rpc stream" row casts its argument to NetMsgSerializerIn, so the writer has to be
        // of that type.
        var writer = new NetMsgSerializerIn();
        write(writer);
        Assert.True(expected == Bytes.Content(writer), $"{name}: {Bytes.Content(writer)}");
    }

    [Fact]
    public void EveryOverloadRoundTripsThroughTheRawSerializers()
    {
        RoundTripField[] fields = RoundTripField.All.Where(f => f.Raw is not null).ToArray();
        var writer = new NetSerializerIn();
        foreach (RoundTripField field in fields)
        {
            field.Write(writer);
        }
        var reader = new NetSerializerOut();
        reader.Reset(writer);
        // Raw fields carry no type codes, so they must be read in the order they were written; one
        // wrong width would shift all that follow. The name is part of the comparison so that a
        // failure tells which field broke.
        foreach (RoundTripField field in fields)
        {
            Assert.Equal((field.Name, field.Raw), (field.Name, field.Read(reader)));
        }
        Assert.Equal(writer.WritePos, reader.ReadPos);
    }

    /// <summary>
    /// The count means different things on the two sides: the writer puts a length before the first
    /// 2 bytes, while the reader takes 2 bytes at once. What one writes, the other cannot read back
    /// with the same call.
    /// </summary>
    [Fact]
    public void CountedBinaryIsWrittenWithALengthButReadWithout()
    {
        var writer = new NetSerializerIn();
        TBinaryData? data = Bytes.Data(5, 6, 7);
        writer.Handle(ref data, 2);
        Assert.Equal("02 00 05 06", Bytes.Content(writer));

        var reader = new NetSerializerOut();
        reader.Reset(Bytes.Buffer("05 06 07"));
        TBinaryData? read = null;
        reader.Handle(ref read, 2);
        Assert.Equal(("05 06", 2), (Bytes.Content(read!), reader.ReadPos));
    }

    /// <summary>
    /// The header gives size 10 and maximum 12. The reader copies the 6 body bytes, passes over the
    /// two EE bytes up to 12 and leaves 77 unread; the copy's header then says 10 twice.
    /// </summary>
    [Fact]
    public void ARawStreamCopiesItsBodyAndSkipsUpToItsMaxSize()
    {
        var reader = new NetSerializerOut();
        reader.Reset(Bytes.Buffer("0A 00 0C 00 01 02 03 04 05 06 EE EE 77"));
        NetStream? stream = null;
        reader.Handle(ref stream);
        Assert.Equal("0A 00 0A 00 01 02 03 04 05 06", Bytes.Content(stream!));
        Assert.Equal(12, reader.ReadPos);
    }

    [Fact]
    public void ARawStreamFieldComesBackAsAStreamReader()
    {
        var nested = new NetStreamIn();
        double pi = Math.PI;
        nested.Handle(ref pi);
        NetMsgSerializerIn message = Message(0x0102);
        message.WriteRpcStreamAlign4B(nested);
        message.WriteByte(0xFF);

        NetMsgSerializerOut reader = Received(message.ToByteArray());
        NetStreamOut back = reader.ReadRpcStreamAlign4B();
        // The returned stream still begins with its header, which has to be skipped before the
        // first cell is read.
        back.SkipHeader();
        double got = 0;
        back.Handle(ref got);
        Assert.Equal(Math.PI, got);
        // The byte behind the nested stream shows that the reader stopped at its end, 4 + 12 = 16
        // bytes on.
        Assert.Equal(0xFF, reader.ReadByte());
    }

    [Fact]
    public void ReadersReuseATargetOfTheRightLength()
    {
        var reader = new NetSerializerOut();
        // The bytes hold a counted array of two, then two bytes without a count, then the ints 5
        // and 6.
        reader.Reset(Bytes.Buffer("02 00 01 02 03 04 05 00 00 00 06 00 00 00"));
        byte[]? bytes = new byte[2];
        byte[] given = bytes;
        reader.Handle(ref bytes);
        // An array of the right length is filled in place, so whoever else holds it sees its
        // content change.
        Assert.Same(given, bytes);
        reader.Handle(ref bytes, 2);
        Assert.Same(given, bytes);
        int[]? ints = new int[2];
        int[] givenInts = ints;
        reader.Handle(ref ints, 2);
        Assert.Same(givenInts, ints);
        Assert.Equal([5, 6], givenInts);
    }
}
