/*
 * Pins down the buffer's exact behaviour: when it compacts or grows, how values and texts are laid
 * out in bytes, which error text a short read gives and which position notices go out. The tables
 * Writes, Reads and Failures hold one operation per row with its expected outcome, and the
 * theories run them; Writes feeds both the storing and the measuring test, so a row must hold for
 * both. Bytes converts between hex text and buffers, and PositionLog lists notices as r or w with
 * the new position.
 */
using Base.Net.Serialize;

namespace Runtime.Tests.Base.Net.Serialize;

public sealed class TMemoryBufferExTest
{
    // A buffer over an array of the given capacity whose bytes are a pattern, so moved content can be checked.
    static TMemoryBufferEx Positioned(int capacity, int readPos, int writePos)
    {
        byte[] array = new byte[capacity];
        for (int i = 0; i < capacity; i++)
        {
            // 251 does not divide the powers of two that sizes are made of, so content shifted by
            // such an amount shows: index 1024 holds 20, not the 0 of index 0.
            array[i] = (byte)(i % 251);
        }
        // The third argument is a length, not an end position, hence the subtraction.
        return new TMemoryBufferEx(array, readPos, writePos - readPos);
    }

    /// <summary>
    /// Compare the rows with capacity 1024 and read position 100: needing 50 fits into the 100
    /// bytes already read, so the content moves down in place, while needing 200 does not and the
    /// array doubles. A full 65536 grows by 4096 only. Enough room at the end does not rule out a
    /// move: the 15000 row has exactly 6000 free and still compacts, whereas the 9000 row with
    /// exactly 3100 free stays put.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 100, 1024, 0, 0, "")]
    [InlineData(1024, 0, 1024, 1, 2048, 0, 1024, "")]
    [InlineData(65536, 0, 65536, 1, 69632, 0, 65536, "")]
    [InlineData(1024, 100, 1024, 200, 2048, 0, 924, "")]
    [InlineData(1024, 100, 1024, 50, 1024, 0, 924, "r0 w924")]
    [InlineData(12000, 5000, 11000, 1000, 12000, 0, 6000, "r0 w6000")]
    [InlineData(30000, 5000, 25000, 5000, 30000, 5000, 25000, "")]
    [InlineData(15000, 5001, 9000, 6000, 15000, 0, 3999, "r0 w3999")]
    [InlineData(9000, 3001, 5900, 3100, 9000, 3001, 5900, "")]
    [InlineData(2048, 0, 100, 1000, 2048, 0, 100, "")]
    public void ReserveCompactsOrGrowsAsTheRulesSay(int capacity, int readPos, int writePos, int need,
        int expectedCapacity, int expectedRead, int expectedWrite, string expectedMoves)
    {
        TMemoryBufferEx buffer = Positioned(capacity, readPos, writePos);
        // Taken before Reserve, because the unread bytes must survive both a move and a growth.
        byte[] content = buffer.ToByteArray();
        var moves = new PositionLog(buffer);

        buffer.Reserve(need);

        Assert.Equal((expectedCapacity, expectedRead, expectedWrite), (buffer.Capacity, buffer.ReadPos, buffer.WritePos));
        // Growth may set ReadPos from 100 to 0 without a notice, while compaction in place reports
        // both positions. A follower that tracks positions depends on this difference.
        Assert.Equal(expectedMoves, moves.ToString());
        Assert.Equal(content, buffer.ToByteArray());
        Assert.True(buffer.Space >= need);
    }

    [Fact]
    public void ConstructorsSizeOrAdoptTheArray()
    {
        Assert.Equal(10240, new TMemoryBufferEx().Capacity);
        // A negative size is not refused but gives the smallest default of 1024.
        Assert.Equal(1024, new TMemoryBufferEx(-1).Capacity);
        Assert.Equal(10240, new TBinaryData().Capacity);
        Assert.Equal(10240, new NetStream().Capacity);
        byte[] array = [1, 2, 3, 4, 5, 6];
        var whole = new TMemoryBufferEx(array);
        var part = new TMemoryBufferEx(array, 2, 3);
        Assert.Same(array, whole.GetBuffer());
        Assert.Equal((0, 6), (whole.ReadPos, whole.WritePos));
        // Offset 2 and length 3 give a write position of 5, which leaves 2 bytes in front and 6 -
        // 5 = 1 behind.
        Assert.Equal((2, 5, 2, 1), (part.ReadPos, part.WritePos, part.PreSpace, part.Space));
        // 4 + 3 is 7, one past the array's 6 bytes.
        Assert.Throws<ArgumentOutOfRangeException>(() => new TMemoryBufferEx(array, 4, 3));
    }

    /// <summary>
    /// Scalars are stored lowest byte first, and WriteBytes keeps the low bytes of its value. A
    /// text without a size gets a two-byte prefix that counts bytes, not characters: "ab" in UTF-16
    /// starts with 04 00. A text with a size has no prefix and is cut or filled with zeros, even
    /// inside a character, as in "aé" cut to 61 C3. That size is in bytes for GBK and UTF-8 but in
    /// characters for WriteString. Null writes nothing without a size and zeros with one.
    /// </summary>
    public static TheoryData<string, Action<TMemoryBufferEx>, string> Writes => new()
    {
        { "WriteByte", b => b.WriteByte(0xAB), "AB" },
        { "WriteSByte", b => b.WriteSByte(-2), "FE" },
        { "WriteShort", b => b.WriteShort(-2), "FE FF" },
        { "WriteUShort", b => b.WriteUShort(0x1234), "34 12" },
        { "WriteInt", b => b.WriteInt(-2), "FE FF FF FF" },
        { "WriteUInt", b => b.WriteUInt(0x12345678), "78 56 34 12" },
        { "WriteFloat", b => b.WriteFloat(1.0f), "00 00 80 3F" },
        { "WriteInt64", b => b.WriteInt64(-2), "FE FF FF FF FF FF FF FF" },
        { "WriteUInt64", b => b.WriteUInt64(0x0102030405060708), "08 07 06 05 04 03 02 01" },
        { "WriteDouble", b => b.WriteDouble(1.0), "00 00 00 00 00 00 F0 3F" },
        { "WriteBytes 3", b => b.WriteBytes(0x11223344, 3), "44 33 22" },
        { "WriteBytes 1", b => b.WriteBytes(0x1FF, 1), "FF" },
        { "Write range", b => b.Write([1, 2, 3, 4], 1, 2), "02 03" },
        { "Write whole", b => b.Write([9, 8]), "09 08" },
        { "Fill", b => b.Fill(0x7E, 3), "7E 7E 7E" },
        { "WriteString", b => b.WriteString("ab"), "04 00 61 00 62 00" },
        { "WriteString chars", b => b.WriteString(['中']), "02 00 2D 4E" },
        { "WriteStringGBK", b => b.WriteStringGBK("中文"), "04 00 D6 D0 CE C4" },
        { "WriteStringGBK chars", b => b.WriteStringGBK(['a', '中']), "03 00 61 D6 D0" },
        { "WriteStringUtf8", b => b.WriteStringUtf8("é"), "02 00 C3 A9" },
        { "WriteStringGBK null", b => b.WriteStringGBK((string?)null), "" },
        { "WriteStringUtf8 null chars", b => b.WriteStringUtf8((char[]?)null), "" },
        { "WriteStringGBK null fixed", b => b.WriteStringGBK((string?)null, 8), "00 00 00 00 00 00 00 00" },
        { "WriteStringUtf8 cut", b => b.WriteStringUtf8("abcdef", 4), "61 62 63 64" },
        { "WriteStringUtf8 cut in character", b => b.WriteStringUtf8("aé", 2), "61 C3" },
        { "WriteStringGBK cut in character", b => b.WriteStringGBK("中文", 3), "D6 D0 CE" },
        { "WriteStringGBK filled", b => b.WriteStringGBK(['a'], 3), "61 00 00" },
        { "WriteString fixed cut", b => b.WriteString("abc", 2), "61 00 62 00" },
        { "WriteString fixed filled", b => b.WriteString(['a'], 2), "61 00 00 00" },
        { "WriteString null fixed", b => b.WriteString((string?)null, 2), "00 00 00 00" },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void WritesStoreExactBytesAndNotifyOnce(string name, Action<TMemoryBufferEx> write, string expected)
    {
        // The longest row stores 8 bytes, so no row has to grow the buffer here.
        var buffer = new TMemoryBufferEx(16);
        var moves = new PositionLog(buffer);

        write(buffer);

        Assert.True(expected == Bytes.Content(buffer), $"{name}: {Bytes.Content(buffer)}");
        // Prefix and text together give one notice with the final position, unlike prefixed reads,
        // which give two. A write that stores nothing gives none.
        Assert.Equal(expected.Length == 0 ? "" : $"w{buffer.WritePos}", moves.ToString());
    }

    [Theory]
    [MemberData(nameof(Writes))]
    public void MeasuringCountsWhatTheWriteWouldAdd(string name, Action<TMemoryBufferEx> write, string expected)
    {
        var buffer = new TMemoryBufferEx(2);
        var moves = new PositionLog(buffer);

        // Between GetSizeBegin and GetSizeEnd a write only adds to a count. The capacity of 2 is
        // smaller than most rows, so measuring must also cope with sizes that do not fit the
        // array.
        buffer.GetSizeBegin();
        write(buffer);
        int measured = buffer.GetSizeEnd();

        Assert.True(Bytes.Of(expected).Length == measured, name);
        Assert.Equal(0, buffer.WritePos);
        Assert.Equal("", moves.ToString());
    }

    // Scalar writes go straight to the array only while no follower listens and nothing is measured: each change of
    // the array, the follower or the measuring must show in the very next write.
    [Fact]
    public void WritesFollowChangesOfTheArrayTheFollowerAndTheMeasuring()
    {
        // Leaves 4 of the 64 bytes free. The array adopted next has only 2 of 8 left, so a limit
        // remembered from the old array would let the next int run past its end.
        var buffer = new TMemoryBufferEx(64);
        for (int i = 0; i < 15; i++)
        {
            buffer.WriteInt(i);
        }

        // A smaller adopted array: the write after its content grows it rather than passing its end.
        byte[] small = [1, 2, 3, 4, 5, 6, 0, 0];
        buffer.Reset(small, 0, 6);
        buffer.WriteInt(-1);
        Assert.NotSame(small, buffer.GetBuffer());
        Assert.Equal("01 02 03 04 05 06 FF FF FF FF", Bytes.Content(buffer));

        // A follower set after plain writes hears the next one, and none after it is taken away.
        var heard = new List<int>();
        buffer.OnWritePosChange = heard.Add;
        buffer.WriteUShort(7);
        buffer.OnWritePosChange = null;
        buffer.WriteUShort(8);
        // The content was 10 bytes long, so the heard write ends at 12; the one ending at 14 went
        // unheard.
        Assert.Equal([12], heard);

        // Measuring counts without storing; once it ends, writes store again.
        buffer.GetSizeBegin();
        buffer.WriteInt64(9);
        Assert.Equal(8, buffer.GetSizeEnd());
        Assert.Equal(14, buffer.WritePos);
        buffer.WriteByte(10);
        Assert.Equal("01 02 03 04 05 06 FF FF FF FF 07 00 08 00 0A", Bytes.Content(buffer));

        // Sharing another buffer's smaller array: the first write fits it, the second grows away from it.
        var other = new TMemoryBufferEx(6);
        buffer.Reset(other);
        // The shared array has 6 bytes: the first int ends at 4, the second would end at 8. The
        // two zeros left in the other buffer show that no part of the second int was stored there
        // before the growth.
        buffer.WriteInt(0x11111111);
        buffer.WriteInt(0x22222222);
        Assert.Equal("11 11 11 11 00 00", Bytes.Hex(other.GetBuffer()));
        Assert.Equal("11 11 11 11 22 22 22 22", Bytes.Content(buffer));
    }

    // Scalar reads skip the follower's notice only while none is set; a short read fails alike with or without one.
    [Fact]
    public void ReadsFollowChangesOfTheReadFollower()
    {
        // Holds a 2-byte 1, a 4-byte 2, an 8-byte 3 and a 2-byte 4, 16 bytes in all. Only the
        // second is read with a follower set, which is why just position 6 is heard.
        TMemoryBufferEx buffer = Bytes.Buffer("01 00 02 00 00 00 03 00 00 00 00 00 00 00 04 00");
        var heard = new List<int>();
        Assert.Equal(1, buffer.ReadUShort());
        buffer.OnReadPosChange = heard.Add;
        Assert.Equal(2, buffer.ReadInt());
        buffer.OnReadPosChange = null;
        Assert.Equal(3, buffer.ReadInt64());
        Assert.Equal([6], heard);

        // Two bytes are left at 14 and an int needs four. The failed read neither moves nor
        // notifies, so the ReadUShort at the end still finds the 4.
        buffer.OnReadPosChange = heard.Add;
        Assert.Throws<BufferException>(() => buffer.ReadInt());
        buffer.OnReadPosChange = null;
        Assert.Throws<BufferException>(() => buffer.ReadInt());
        Assert.Equal(14, buffer.ReadPos);
        Assert.Equal([6], heard);
        Assert.Equal(4, buffer.ReadUShort());
    }

    [Fact]
    public void MeasuringAnIntAndAShortTextGivesNineBytes()
    {
        var buffer = new TMemoryBufferEx(4);
        buffer.GetSizeBegin();
        buffer.WriteInt(1);
        buffer.WriteStringGBK("abc");
        // Made up of 4 bytes for the int, 2 for the length prefix and 3 for the text.
        Assert.Equal(9, buffer.GetSizeEnd());
        Assert.Equal(0, buffer.WritePos);
        // Each measured write still reserves its own size: the 5-byte text grew the array from 4 to 8.
        Assert.Equal(8, buffer.Capacity);
        // The measured sizes must not linger as an offset: the first real write starts at 0.
        buffer.WriteInt(1);
        Assert.Equal(4, buffer.WritePos);
    }

    [Fact]
    public void StringWritesReturnTheirByteCount()
    {
        // The returned count leaves out the prefix: "中文" returns 4 although 6 bytes are stored.
        // With a size, the whole field counts, filling included, so "a" in 3 UTF-16 characters
        // returns 6.
        var buffer = new TMemoryBufferEx();
        Assert.Equal(0, buffer.WriteStringGBK((string?)null));
        Assert.Equal(8, buffer.WriteStringGBK((string?)null, 8));
        Assert.Equal(4, buffer.WriteStringGBK("中文"));
        Assert.Equal(4, buffer.WriteString("ab"));
        Assert.Equal(6, buffer.WriteString("a", 3));
        Assert.Equal(4, buffer.WriteStringUtf8("abcdef", 4));
    }

    [Fact]
    public void NullWriteAdvancesWithoutCopying()
    {
        // The array holds 0, 1, 2 and so on, but the content is empty. A null source turns the
        // next 16 bytes into content as they stand, so the pattern showing up proves that nothing
        // was copied or cleared.
        var buffer = Positioned(32, 0, 0);
        var moves = new PositionLog(buffer);
        buffer.Write(null, 0, 16);
        Assert.Equal(16, buffer.WritePos);
        Assert.Equal("w16", moves.ToString());
        Assert.Equal(Enumerable.Range(0, 16).Select(i => (byte)i), buffer.ToByteArray());
    }

    /// <summary>
    /// Each row gives the content, the read, its result as text, the final position and the
    /// notices. A prefixed text notifies after the prefix and again after the text, even if it is
    /// empty, hence "r2 r2". Reads with a size keep trailing zeros instead of stopping at them, and
    /// half a GBK character decodes to a question mark. ReadToBuffUntil returns the terminator too
    /// and notifies once, and Read with null skips bytes and returns how many.
    /// </summary>
    public static TheoryData<string, Func<TMemoryBufferEx, object>, string, int, string> Reads => new()
    {
        { "AB", b => b.ReadByte(), "171", 1, "r1" },
        { "FE", b => b.ReadSByte(), "-2", 1, "r1" },
        { "FE FF", b => b.ReadShort(), "-2", 2, "r2" },
        { "FE FF", b => b.ReadUShort(), "65534", 2, "r2" },
        { "FE FF FF FF", b => b.ReadInt(), "-2", 4, "r4" },
        { "78 56 34 12", b => b.ReadUInt(), "305419896", 4, "r4" },
        { "00 00 80 3F", b => b.ReadFloat(), "1", 4, "r4" },
        { "FE FF FF FF FF FF FF FF", b => b.ReadInt64(), "-2", 8, "r8" },
        { "08 07 06 05 04 03 02 01", b => b.ReadUInt64(), "72623859790382856", 8, "r8" },
        { "00 00 00 00 00 00 F0 3F", b => b.ReadDouble(), "1", 8, "r8" },
        { "04 00 61 00 62 00 99", b => b.ReadString(), "ab", 6, "r2 r6" },
        { "02 00 2D 4E", b => new string(b.ReadChars()), "中", 4, "r2 r4" },
        { "04 00 D6 D0 CE C4", b => b.ReadStringGBK(), "中文", 6, "r2 r6" },
        { "04 00 D6 D0 CE C4", b => new string(b.ReadCharsGBK()), "中文", 6, "r2 r6" },
        { "02 00 C3 A9", b => b.ReadStringUtf8(), "é", 4, "r2 r4" },
        { "02 00 C3 A9", b => new string(b.ReadCharsUtf8()), "é", 4, "r2 r4" },
        { "00 00", b => b.ReadStringGBK(), "", 2, "r2 r2" },
        { "61 62 00 00", b => b.ReadStringUtf8(4), "ab\0\0", 4, "r4" },
        { "61 62 00 00", b => new string(b.ReadCharsUtf8(4)), "ab\0\0", 4, "r4" },
        { "D6 D0 CE", b => b.ReadStringGBK(3), "中?", 3, "r3" },
        { "D6 D0 00", b => new string(b.ReadCharsGBK(3)), "中\0", 3, "r3" },
        { "61 00 00 00", b => b.ReadString(2), "a\0", 4, "r4" },
        { "61 00 62 00", b => new string(b.ReadChars(1)), "a", 2, "r2" },
        { "01 02 03", b => Bytes.Content(b.ReadToBuff(2)), "01 02", 2, "r2" },
        { "41 42 00 43", b => Bytes.Content(b.ReadToBuffUntil(0)), "41 42 00", 3, "r3" },
        { "00 43", b => Bytes.Content(b.ReadToBuffUntil(0)), "00", 1, "r1" },
        { "01 02 03", b => b.Read(null, 0, 2), "2", 2, "r2" },
        { "01 02 03", b => { byte[] into = new byte[3]; b.Read(into, 1, 2); return Bytes.Hex(into); }, "00 01 02", 2, "r2" },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void ReadsDecodeExactBytesAndNotify(string content, Func<TMemoryBufferEx, object> read, string expected, int readPos, string expectedMoves)
    {
        TMemoryBufferEx buffer = Bytes.Buffer(content);
        var moves = new PositionLog(buffer);

        object value = read(buffer);

        // The invariant culture keeps the text of numbers independent of the machine's settings.
        Assert.Equal(expected, Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(readPos, buffer.ReadPos);
        Assert.Equal(expectedMoves, moves.ToString());
    }

    [Fact]
    public void PrefixedReadsReportTheirByteCount()
    {
        // Four texts in a row: UTF-16, GBK and twice UTF-8. The counts are bytes without the
        // prefix, so "ab" gives 4 in the first and 2 in the second, and the single "é" gives 2.
        TMemoryBufferEx buffer = Bytes.Buffer("04 00 61 00 62 00 02 00 61 62 03 00 61 62 63 02 00 C3 A9");
        Assert.Equal("ab", buffer.ReadString(out int unicode));
        Assert.Equal("ab", buffer.ReadStringGBK(out int gbk));
        Assert.Equal("abc", new string(buffer.ReadCharsUtf8(out int utf8)));
        Assert.Equal("é", buffer.ReadStringUtf8(out int last));
        Assert.Equal((4, 2, 3, 2), (unicode, gbk, utf8, last));
    }

    /// <summary>
    /// The last two columns are the read position and the number of notices after the error. A
    /// failed scalar read moves nothing, but a prefixed text has already consumed its prefix, so it
    /// stops at 2 with one notice. The prefix is signed: FF FF is -1 and fails as a negative size,
    /// not as too long. A missing terminator leaves the scanned bytes consumed without any notice.
    /// </summary>
    public static TheoryData<string, Action<TMemoryBufferEx>, string, int, int> Failures => new()
    {
        { "", b => b.ReadByte(), "Buffer Error: ReadByte: readPos great than writePos", 0, 0 },
        { "", b => b.ReadSByte(), "Buffer Error: ReadSByte: readPos great than writePos", 0, 0 },
        { "01", b => b.ReadShort(), "Buffer Error: ReadUnsafeBuff: readPos + readSize great than writePos", 0, 0 },
        { "01 02 03", b => b.ReadInt(), "Buffer Error: ReadUnsafeBuff: readPos + readSize great than writePos", 0, 0 },
        { "01 02 03", b => b.ReadFloat(), "Buffer Error: ReadUnsafeBuff: readPos + readSize great than writePos", 0, 0 },
        { "01 02 03 04 05 06 07", b => b.ReadUInt64(), "Buffer Error: ReadUnsafeBuff: readPos + readSize great than writePos", 0, 0 },
        { "01 02 03 04 05 06 07", b => b.ReadDouble(), "Buffer Error: ReadUnsafeBuff: readPos + readSize great than writePos", 0, 0 },
        { "01 02", b => b.Read(null, 0, 3), "Buffer Error: Read: readPos + readSize great than writePos", 0, 0 },
        { "01 02", b => b.ReadToBuff(3), "Buffer Error: Read: readPos + readSize great than writePos", 0, 0 },
        { "05 00 61", b => b.ReadStringGBK(), "Buffer Error: Read: readPos + readSize great than writePos", 2, 1 },
        { "FF FF 61", b => b.ReadStringUtf8(), "Buffer Error: Read: readSize less than 0", 2, 1 },
        { "01 02", b => b.ReadStringGBK(3), "Buffer Error: Read: readPos + readSize great than writePos", 0, 0 },
        { "01 02", b => b.ReadPos = 3, "Buffer Error: ReadPos set: value great than writePos", 0, 0 },
        { "01 02", b => b.ReadPos = -1, "Buffer Error: ReadPos set: value less than 0", 0, 0 },
        { "41 42", b => b.ReadToBuffUntil(0), "Buffer Error: ReadByte: readPos great than writePos", 2, 0 },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void ShortContentRaisesTheFixedTextAndMovesNothingMore(string content, Action<TMemoryBufferEx> read, string text, int readPos, int notifications)
    {
        TMemoryBufferEx buffer = Bytes.Buffer(content);
        int notified = 0;
        buffer.OnReadPosChange = _ => notified++;

        var error = Assert.Throws<BufferException>(() => read(buffer));

        Assert.Equal(text, error.Text);
        Assert.StartsWith(text, error.Message);
        Assert.Equal(readPos, buffer.ReadPos);
        // The write position must stay at the end of the content whichever read failed.
        Assert.Equal(Bytes.Of(content).Length, buffer.WritePos);
        Assert.Equal(notifications, notified);
    }

    [Fact]
    public void ErrorTextIsFollowedByTheCallersStack()
    {
        TMemoryBufferEx buffer = Bytes.Buffer("01");
        var error = Assert.Throws<BufferException>(() => buffer.ReadInt());
        // Message is Text followed directly by the stack, so cutting off the length of Text leaves
        // the frames alone.
        string stack = error.Message[error.Text.Length..];
        string firstFrame = stack.Split('\n')[0];
        Assert.Contains(nameof(ErrorTextIsFollowedByTheCallersStack), firstFrame);
        // The buffer's own frames are left out, so the first line names the code that made the bad
        // read.
        Assert.DoesNotContain("TMemoryBufferEx.", stack);

        var stream = new NetStreamOut();
        stream.Reset(Bytes.Buffer("11 00 00"));
        int target = 0;
        var cellError = Assert.Throws<BufferException>(() => stream.Handle(ref target));
        // After the two-byte code only one byte is left for the int. Handle belongs to the stream
        // and not to the buffer class, so its frame is kept and comes first.
        Assert.StartsWith("   at Base.Net.Serialize.NetStreamOut.Handle", cellError.Message[cellError.Text.Length..]);
    }

    [Fact]
    public void ReadPosSetterNotifiesTheNewPosition()
    {
        TMemoryBufferEx buffer = Bytes.Buffer("01 02 03");
        var moves = new PositionLog(buffer);
        buffer.ReadPos = 3;
        // The setter may also go back, which makes bytes that were already read unread again: Size
        // is 3 - 1 = 2.
        buffer.ReadPos = 1;
        Assert.Equal("r3 r1", moves.ToString());
        Assert.Equal(2, buffer.Size);
    }

    [Fact]
    public void ScannedBytesStayConsumedWhenTheTerminatorIsMissing()
    {
        TMemoryBufferEx buffer = Bytes.Buffer("41 42 43");
        // Starting at 1 tells the two outcomes apart: the position ends at 3, where the scan gave
        // up, and does not return to 1.
        buffer.ReadByte();
        Assert.Throws<BufferException>(() => buffer.ReadToBuffUntil(0));
        Assert.Equal(3, buffer.ReadPos);
    }

    [Fact]
    public void CompactionMovesTheContentAndNotifiesReadThenWrite()
    {
        TMemoryBufferEx buffer = Positioned(64, 10, 30);
        byte[] content = buffer.ToByteArray();
        var moves = new PositionLog(buffer);
        buffer.MoveDataToBegin();
        // Read is reported before write; followers that keep both positions see them in this
        // order.
        Assert.Equal("r0 w20", moves.ToString());
        Assert.Equal(content, buffer.GetBuffer().AsSpan(0, 20).ToArray());
        // The content already starts at 0, so the second call has nothing to move and adds no
        // notice.
        buffer.MoveDataToBegin();
        Assert.Equal("r0 w20", moves.ToString());
    }

    [Fact]
    public void ResetSharesTheArrayUntilOneHolderGrows()
    {
        var first = new TMemoryBufferEx(8);
        first.WriteInt(7);
        var second = new TMemoryBufferEx(0);
        // Takes over the array and the positions, not a copy. From here both write at index 4,
        // each by its own write position, so 0x55 shows up in the first buffer's array although
        // its own content still ends at 4.
        second.Reset(first);
        second.WriteByte(0x55);
        Assert.Same(first.Buff, second.Buff);
        Assert.Equal(0x55, first.Buff[4]);
        Assert.Equal((0, 5), (second.ReadPos, second.WritePos));

        // 5 + 10 bytes do not fit into 8, so the second buffer moves to an array of its own.
        second.Write(new byte[10]);
        Assert.NotSame(first.Buff, second.Buff);
        // Overwrites index 4 of the old array; the second buffer keeps its 0x55, as the two no
        // longer share anything.
        first.WriteByte(0x66);
        Assert.Equal(0x55, second.Buff[4]);
        Assert.Equal(0x66, first.Buff[4]);
    }

    [Fact]
    public void CloneCopiesTheUnreadBytesToAFreshStart()
    {
        TMemoryBufferEx source = Bytes.Buffer("01 02 03 04");
        source.ReadByte();
        // Room for 2 bytes while 3 are unread, so the copy has to grow.
        var copy = new TMemoryBufferEx(2);
        copy.Clone(source);
        Assert.Equal("02 03 04", Bytes.Content(copy));
        Assert.Equal(0, copy.ReadPos);
        Assert.NotSame(source.Buff, copy.Buff);
        Assert.Equal(1, source.ReadPos);

        // Source and target are the same object here. The unread bytes must come through intact
        // and start at 0, as for any other target.
        source.Clone(source);
        Assert.Equal("02 03 04", Bytes.Content(source));
        Assert.Equal(0, source.ReadPos);
    }

    [Fact]
    public void ByteArraysCopyTheUnreadBytes()
    {
        TMemoryBufferEx buffer = Bytes.Buffer("01 02 03");
        buffer.ReadByte();
        Assert.Equal("02 03", Bytes.Hex(buffer.ToByteArray()));
        Assert.Equal("02", Bytes.Hex(buffer.ToByteArray(1)));
        // Only 2 bytes are unread, so asking for 3 is refused even though the array began with 3
        // bytes of content.
        Assert.Throws<ArgumentOutOfRangeException>(() => buffer.ToByteArray(3));
        Assert.Equal(1, buffer.ReadPos);
    }

    [Fact]
    public void BinaryDataIsEmptyMeansDataIsPresent()
    {
        var data = new TBinaryData();
        Assert.False(data.IsEmpty());
        data.WriteByte(1);
        Assert.True(data.IsEmpty());
        // Reading the only byte turns the answer back to false, so it depends on unread bytes and
        // not on whether anything was ever written.
        data.ReadByte();
        Assert.False(data.IsEmpty());
    }

    /// <summary>
    /// Multiples of four, zero included, stay as they are; anything else goes up to the next one,
    /// so 5 gives 8.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 4)]
    [InlineData(4, 4)]
    [InlineData(5, 8)]
    [InlineData(32767, 32768)]
    public void SizeAlign4BRoundsUp(int size, int aligned) => Assert.Equal(aligned, TBinaryData.SizeAlign4B(size));

    [Fact]
    public void MisusedArgumentsAreRefusedBeforeAnythingMoves()
    {
        var buffer = new TMemoryBufferEx(8);
        // The value is an int, so at most 4 bytes can be taken from it.
        Assert.Throws<ArgumentOutOfRangeException>(() => buffer.WriteBytes(1, 5));
        Assert.Throws<ArgumentOutOfRangeException>(() => buffer.Write(null, 0, -1));
        // Offset 1 plus count 2 is 3, past the 2 bytes of the source.
        Assert.Throws<ArgumentOutOfRangeException>(() => buffer.Write([1, 2], 1, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => buffer.Fill(0, -1));
        // The signed two-byte prefix holds at most 32767. The last assertion shows that this
        // length itself is still accepted, so the limit is inclusive.
        Assert.Throws<ArgumentOutOfRangeException>(() => buffer.WriteStringGBK(new string('x', 32768)));
        // Each refused call must leave the buffer empty; otherwise a caller that catches the error
        // would go on with half a value stored.
        Assert.Equal(0, buffer.WritePos);
        Assert.Equal(32767, buffer.WriteStringGBK(new string('x', 32767)));
    }
}
