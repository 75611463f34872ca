/*
 * Builds a table of serializer round trips. A row's Write puts a fixed value into a writer, its
 * Read takes the value back from a reader over the same data and turns it into text, and that text
 * is compared with Stream or Raw depending on the kind of serializer. The two lambdas of a row
 * must make matching calls, with the same overload and the same count or size, or the reader is
 * left at the wrong place. The small factories decide which expectation is filled in, and S, J and
 * V produce text that does not vary from run to run.
 */
using System.Globalization;
using Base.Net.Serialize;

namespace Runtime.Tests.Base.Net.Serialize;

/// <summary>
/// One field of the round-trip tables: a fixed value written through a serializer, how to read it back as
/// text, and the text expected from the typed stream and from the raw serializers (they differ where a stream
/// text keeps its terminating zero, or where a variant comes back in a wider cell).
/// </summary>
public sealed record RoundTripField(string Name, Action<INetSerializerBase> Write, Func<INetSerializerBase, string> Read, string? Stream, string? Raw)
{
    /// <summary>
    /// Six full-width characters, so the text takes more than one byte per character when encoded.
    /// As a constant it is already usable while the initializer of All runs.
    /// </summary>
    const string Chinese = "全角，标点！";

    /// <summary>
    /// Built once, when the type is initialized; a static readonly field declared below it would
    /// still be null while these rows are made. Readers start from a value other than the expected
    /// one, such as true for "bool false", so a read that leaves the variable untouched shows up.
    /// Counted arrays keep only the leading elements: 7, 8, 9 with count 2 gives "7,8". The size of
    /// a fixed text is no character count: "ab" in 6 returns with four zeros, yet '中' in 3 returns
    /// as two characters. Rows that return a constant, such as "skip", do not check a value by
    /// their text.
    /// </summary>
    public static readonly RoundTripField[] All =
    [
        Same("sbyte", w => { sbyte v = -5; w.Handle(ref v); }, r => { sbyte v = 0; r.Handle(ref v); return S(v); }, "-5"),
        Same("byte", w => { byte v = 250; w.Handle(ref v); }, r => { byte v = 0; r.Handle(ref v); return S(v); }, "250"),
        Same("short", w => { short v = -300; w.Handle(ref v); }, r => { short v = 0; r.Handle(ref v); return S(v); }, "-300"),
        Same("ushort", w => { ushort v = 65000; w.Handle(ref v); }, r => { ushort v = 0; r.Handle(ref v); return S(v); }, "65000"),
        Same("int", w => { int v = int.MinValue; w.Handle(ref v); }, r => { int v = 0; r.Handle(ref v); return S(v); }, S(int.MinValue)),
        Same("uint", w => { uint v = uint.MaxValue; w.Handle(ref v); }, r => { uint v = 0; r.Handle(ref v); return S(v); }, S(uint.MaxValue)),
        Long(-1), Long(1L << 23), Long(-(1L << 23) - 1), Long((1L << 55) - 1), Long(-(1L << 55) - 1), Long(long.MaxValue), Long(long.MinValue),
        ULong((1UL << 24) - 1), ULong(1UL << 24), ULong((1UL << 56) - 1), ULong(1UL << 56), ULong(ulong.MaxValue),
        Same("float", w => { float v = 3.25f; w.Handle(ref v); }, r => { float v = 0; r.Handle(ref v); return S(v); }, "3.25"),
        Same("double", w => { double v = -1e300; w.Handle(ref v); }, r => { double v = 0; r.Handle(ref v); return S(v); }, "-1E+300"),
        Same("bool true", w => { bool v = true; w.Handle(ref v); }, r => { bool v = false; r.Handle(ref v); return v.ToString(); }, "True"),
        Same("bool false", w => { bool v = false; w.Handle(ref v); }, r => { bool v = true; r.Handle(ref v); return v.ToString(); }, "False"),
        new("string", w => { string? v = Chinese; w.Handle(ref v); }, r => { string? v = null; r.Handle(ref v); return v!; }, Chinese + "\0", Chinese),
        new("chars", w => { char[]? v = ['中', 'a']; w.Handle(ref v); }, r => { char[]? v = null; r.Handle(ref v); return new string(v); }, "中a\0", "中a"),
        Same("byte[]", w => { byte[]? v = [1, 2, 3]; w.Handle(ref v); }, r => { byte[]? v = null; r.Handle(ref v); return Bytes.Hex(v!); }, "01 02 03"),
        Same("TBinaryData", w => { TBinaryData? v = Bytes.Data(4, 5); w.Handle(ref v); }, r => { TBinaryData? v = null; r.Handle(ref v); return Bytes.Content(v!); }, "04 05"),
        Same("NetStream", w => { NetStream? v = Nested(); w.Handle(ref v); }, r => { NetStream? v = null; r.Handle(ref v); return Bytes.Content(v!); }, Bytes.Content(Nested())),
        Same("short[]", w => { short[]? v = [-1, 2]; w.Handle(ref v); }, r => { short[]? v = null; r.Handle(ref v); return J(v); }, "-1,2"),
        Same("ushort[]", w => { ushort[]? v = [1]; w.Handle(ref v); }, r => { ushort[]? v = null; r.Handle(ref v); return J(v); }, "1"),
        Same("int[] empty", w => { int[]? v = []; w.Handle(ref v); }, r => { int[]? v = null; r.Handle(ref v); return J(v); }, ""),
        Same("uint[]", w => { uint[]? v = [3, uint.MaxValue]; w.Handle(ref v); }, r => { uint[]? v = null; r.Handle(ref v); return J(v); }, "3,4294967295"),
        Same("long[]", w => { long[]? v = [1L << 40, -1]; w.Handle(ref v); }, r => { long[]? v = null; r.Handle(ref v); return J(v); }, "1099511627776,-1"),
        Same("ulong[]", w => { ulong[]? v = [ulong.MaxValue]; w.Handle(ref v); }, r => { ulong[]? v = null; r.Handle(ref v); return J(v); }, S(ulong.MaxValue)),
        Same("float[]", w => { float[]? v = [0.5f]; w.Handle(ref v); }, r => { float[]? v = null; r.Handle(ref v); return J(v); }, "0.5"),
        Same("double[]", w => { double[]? v = [2.5, -0.25]; w.Handle(ref v); }, r => { double[]? v = null; r.Handle(ref v); return J(v); }, "2.5,-0.25"),
        Same("int[] first 2", w => { int[]? v = [7, 8, 9]; w.Handle(ref v, 2); }, r => { int[]? v = null; r.Handle(ref v, 2); return J(v); }, "7,8"),
        Same("short[] first 1", w => { short[]? v = [4, 5]; w.Handle(ref v, 1); }, r => { short[]? v = null; r.Handle(ref v, 1); return J(v); }, "4"),
        Same("ushort[] first 1", w => { ushort[]? v = [6]; w.Handle(ref v, 1); }, r => { ushort[]? v = null; r.Handle(ref v, 1); return J(v); }, "6"),
        Same("uint[] first 1", w => { uint[]? v = [9]; w.Handle(ref v, 1); }, r => { uint[]? v = null; r.Handle(ref v, 1); return J(v); }, "9"),
        Same("long[] first 2", w => { long[]? v = [long.MinValue, 3]; w.Handle(ref v, 2); }, r => { long[]? v = null; r.Handle(ref v, 2); return J(v); }, $"{long.MinValue},3"),
        Same("ulong[] first 1", w => { ulong[]? v = [1UL << 60]; w.Handle(ref v, 1); }, r => { ulong[]? v = null; r.Handle(ref v, 1); return J(v); }, S(1UL << 60)),
        Same("float[] first 1", w => { float[]? v = [-8f]; w.Handle(ref v, 1); }, r => { float[]? v = null; r.Handle(ref v, 1); return J(v); }, "-8"),
        Same("double[] first 1", w => { double[]? v = [1e-9, 2]; w.Handle(ref v, 1); }, r => { double[]? v = null; r.Handle(ref v, 1); return J(v); }, "1E-09"),
        Same("array count 0", w => { int[]? v = [1]; w.Handle(ref v, 0); }, r => { int[]? v = null; r.Handle(ref v, 0); return J(v); }, ""),
        new("record", w => { var v = SampleRecord.Make(3); w.Handle(ref v); }, r => { SampleRecord? v = null; r.Handle(ref v); return v!.ToString(); }, Records(true, 3), Records(false, 3)),
        new("record[]", w => { SampleRecord[]? v = [SampleRecord.Make(1), SampleRecord.Make(2)]; w.Handle(ref v); }, r => { SampleRecord[]? v = null; r.Handle(ref v); return J(v); }, Records(true, 1, 2), Records(false, 1, 2)),
        new("record[] first 1", w => { SampleRecord[]? v = [SampleRecord.Make(4), SampleRecord.Make(5)]; w.Handle(ref v, 1); }, r => { SampleRecord[]? v = null; r.Handle(ref v, 1); return J(v); }, Records(true, 4), Records(false, 4)),
        Same("skip", w => w.Skip(4), r => { r.Skip(4); return "skipped"; }, "skipped"),
        RawOnly("fixed string", w => { string? v = "ab"; w.Handle(ref v, 6); }, r => { string? v = null; r.Handle(ref v, 6); return v!; }, "ab\0\0\0\0"),
        RawOnly("fixed chars", w => { char[]? v = ['中']; w.Handle(ref v, 3); }, r => { char[]? v = null; r.Handle(ref v, 3); return new string(v); }, "中\0"),
        RawOnly("byte[] of 2", w => { byte[]? v = [8, 9, 10]; w.Handle(ref v, 2); }, r => { byte[]? v = null; r.Handle(ref v, 2); return Bytes.Hex(v!); }, "08 09"),
        RawOnly("null string writes nothing", w => { string? v = null; w.Handle(ref v); }, r => "nothing", "nothing"),
        CellOnly("rpc op", w => { uint v = 0xCAFE; w.HandleRpcOP(ref v); }, r => { uint v = 0; r.HandleRpcOP(ref v); return S(v); }, "51966"),
        CellOnly("null cell", w => ((NetStreamIn)w).HandleNull(), r => { r.SkipVariant(); return "skipped"; }, "skipped"),
        CellOnly("skip variant", w => w.SkipVariant(), r => { BaseVariant v = default; r.Handle(ref v); return V(v); }, "1:0:0:"),
        CellOnly("WriteLong", w => ((NetStreamIn)w).WriteLong(-(1L << 40)), r => { long v = 0; ((NetStreamOut)r).ReadLong(ref v); return S(v); }, S(-(1L << 40))),
        CellOnly("WriteULong", w => ((NetStreamIn)w).WriteULong(1UL << 63), r => { ulong v = 0; ((NetStreamOut)r).ReadULong(ref v); return S(v); }, S(1UL << 63)),
        CellOnly("binary align", w => ((NetStreamIn)w).WriteBinaryAlign4B(Bytes.Data(1, 2, 3, 4, 5)), r => Bytes.Content(((NetStreamOut)r).ReadBinaryAlign4B()), "01 02 03 04 05"),
        TextAlign(EncodeHelper.UTF8, "é中"), TextAlign(EncodeHelper.GBK, Chinese), TextAlign(EncodeHelper.Unicode, "ab", "ab\uFFFD"), TextAlign(EncodeHelper.ASCII, "plain"),
        Variant(new BaseVariant { type = 0 }, "1:0:0:"),
        Variant(new BaseVariant { type = 8, lVal = 65535 }, "8:65535:0:"),
        Variant(new BaseVariant { type = 9, lVal = -2 }, "9:-2:0:"),
        Variant(new BaseVariant { type = 10, lVal = 5 }, "16:5:0:"),
        Variant(new BaseVariant { type = 11, lVal = -7 }, "17:-7:0:"),
        Variant(new BaseVariant { type = 12, lVal = 5 }, "12:5:0:"),
        Variant(new BaseVariant { type = 32, lVal = -1 }, "32:-1:0:"),
        Variant(new BaseVariant { type = 13, lVal = -(1L << 30) }, $"27:{-(1L << 30)}:0:"),
        Variant(new BaseVariant { type = 33, lVal = 3 }, "13:3:0:"),
        Variant(new BaseVariant { type = 18, dbVal = 0.5 }, "18:0:0.5:"),
        Variant(new BaseVariant { type = 31, lVal = 0x1234 }, "31:4660:0:"),
        Variant(new BaseVariant { type = 34, dbVal = -2.75 }, "34:0:-2.75:"),
        Variant(new BaseVariant { type = 64, obj = new byte[] { 7, 8 } }, "64:0:0:07 08"),
        Variant(new BaseVariant { type = 67, obj = "文" }, "65:0:0:文\0"),
        Variant(new BaseVariant { type = 66, obj = new[] { 'x' } }, "65:0:0:x\0"),
    ];

    /// <summary>
    /// Fits only values whose text is identical from both kinds of serializer. Strings, chars and
    /// records need the full constructor, because the stream adds a zero to their text.
    /// </summary>
    static RoundTripField Same(string name, Action<INetSerializerBase> write, Func<INetSerializerBase, string> read, string expected) =>
        new(name, write, read, expected, expected);

    /// <summary>
    /// Leaves Stream null, which marks the row as having no expectation for the typed stream, so
    /// whoever walks the table must pass over it there instead of comparing with null.
    /// </summary>
    static RoundTripField RawOnly(string name, Action<INetSerializerBase> write, Func<INetSerializerBase, string> read, string expected) =>
        new(name, write, read, null, expected);

    /// <summary>
    /// Leaves Raw null and lets a row use members that only the stream interface has. The casts run
    /// when the lambdas run, not when the table is built, so building it is harmless, but running
    /// such a row on a serializer without that interface throws InvalidCastException. Some rows
    /// cast further, to NetStreamIn or NetStreamOut.
    /// </summary>
    static RoundTripField CellOnly(string name, Action<INetStreamSerializerBase> write, Func<INetStreamSerializerBase, string> read, string expected) =>
        new(name, w => write((INetStreamSerializerBase)w), r => read((INetStreamSerializerBase)r), expected, null);

    /// <summary>
    /// The values used sit at the edges of signed 24-bit and 56-bit ranges: 1 &lt;&lt; 23 and -(1
    /// &lt;&lt; 23) - 1 are just outside the first, (1 &lt;&lt; 55) - 1 is the top of the second
    /// and -(1 &lt;&lt; 55) - 1 is just below its bottom. The copy into a local keeps Handle, which
    /// takes a ref, from changing the captured value between runs.
    /// </summary>
    static RoundTripField Long(long value) =>
        Same($"long {value}", w => { long v = value; w.Handle(ref v); }, r => { long v = 0; r.Handle(ref v); return S(v); }, S(value));

    /// <summary>
    /// Unsigned counterpart, with edges at whole bytes: (1 &lt;&lt; 24) - 1 is the largest value
    /// that fits three bytes and 1 &lt;&lt; 24 needs a fourth; (1 &lt;&lt; 56) - 1 fits seven and 1
    /// &lt;&lt; 56 needs all eight.
    /// </summary>
    static RoundTripField ULong(ulong value) =>
        Same($"ulong {value}", w => { ulong v = value; w.Handle(ref v); }, r => { ulong v = 0; r.Handle(ref v); return S(v); }, S(value));

    // The terminator is one byte in every codec, so UTF-16 text ends in an odd byte that decodes as a replacement.
    static RoundTripField TextAlign(int type, string text, string? expected = null) =>
        CellOnly($"text align {type}", w => ((NetStreamIn)w).WriteStringAlign4B(text, type), r => ((NetStreamOut)r).ReadStringAlign4B(type), expected ?? text + "\0");

    // Sample records as read back: a stream keeps the terminating zero of the name.
    static string Records(bool stream, params int[] ids) => J(ids.Select(id =>
    {
        // Make returns a new object on each call, so changing the name here cannot leak into the
        // record that a row writes.
        var record = SampleRecord.Make(id);
        // For id 3 the stream text starts "3/记录3\0/", while the raw text has no zero before the
        // second slash.
        record.Name += stream ? "\0" : "";
        return record;
    }).ToArray());

    /// <summary>
    /// The name carries the type that is written, while the expected text starts with the type that
    /// is read back, and the two can differ: type 10 holding 5 returns as "16:5:0:", 13 returns as
    /// 27 and 33 as 13. Text given as type 66 or 67 returns as 65 with a terminating zero. A second
    /// row for the same type would get the same name.
    /// </summary>
    static RoundTripField Variant(BaseVariant value, string expected) =>
        CellOnly($"variant {value.type}", w => { BaseVariant v = value; w.Handle(ref v); }, r => { BaseVariant v = default; r.Handle(ref v); return V(v); }, expected);

    /// <summary>
    /// The "NetStream" row calls this twice, once to write and once for its expected content, so it
    /// must give equal content each time yet a separate stream, which keeps one use from disturbing
    /// the other.
    /// </summary>
    public static NetStreamIn Nested()
    {
        // The number goes in before the text; the order determines the content.
        var nested = new NetStreamIn();
        int number = 9;
        nested.Handle(ref number);
        string? text = "x";
        nested.Handle(ref text);
        return nested;
    }

    /// <summary>
    /// A null obj prints as nothing, which is why numeric variants end in a colon, as in
    /// "18:0:0.5:". Byte arrays need the hex branch, since an array would otherwise print only its
    /// type name; the same would happen to a char[] that came back unconverted.
    /// </summary>
    static string V(BaseVariant v) =>
        $"{v.type}:{v.lVal}:{S(v.dbVal)}:{(v.obj is byte[] bytes ? Bytes.Hex(bytes) : v.obj)}";

    /// <summary>
    /// The invariant culture keeps 3.25 from turning into "3,25" on a machine with other regional
    /// settings.
    /// </summary>
    static string S<T>(T v)
        where T : IFormattable => v.ToString(null, CultureInfo.InvariantCulture);

    /// <summary>
    /// Null gives "null" and an empty array gives "", so a reader that returns no array is told
    /// apart from one that returns an empty one. Elements that are not IFormattable, such as
    /// SampleRecord, use their own ToString.
    /// </summary>
    static string J<T>(T[]? v) => v is null ? "null" : string.Join(",", v.Select(e => e is IFormattable f ? f.ToString(null, CultureInfo.InvariantCulture) : e?.ToString()));

    /// <summary>
    /// Replaces the text a record generates from its members, which would include the delegates and
    /// both expectations.
    /// </summary>
    public override string ToString() => Name;
}
