/*
 * Supplies the table from which a fuzzer draws fields, pairing a writer that makes its own random
 * value with a reader that returns what it found as text. A pair holds no expected value, so a
 * caller has to compare the texts or the bytes itself. The two flags tell which family of
 * serializers may run a pair, and the three small factories below set them. Random values come
 * from the Random passed in, so a generator with the same seed and the same sequence of fields
 * repeats the same values. The helpers at the end turn results into text that can be compared.
 */
using System.Globalization;
using Base.Net.Serialize;

namespace Runtime.Tests.Base.Net.Serialize;

/// <summary>
/// One kind of field for the fuzzer: how to write a random value of it and how to read one back as text.
/// Stream fields go through typed cells only, raw fields through the raw serializers only.
/// </summary>
public sealed record FuzzField(string Name, bool OnStream, bool OnRaw, Action<INetSerializerBase, Random> Write, Func<INetSerializerBase, string> Read)
{
    /// <summary>
    /// These are the limits at which the typed long changes its form: a signed 24-bit payload ends
    /// at 2^23 - 1 and -2^23, a signed 56-bit one at 2^55 - 1 and -2^55. Cast to ulong, the
    /// negative entries become very large values and take the longest form.
    /// </summary>
    static readonly long[] LongEdges = [0, 1, -1, (1L << 23) - 1, 1L << 23, -(1L << 23), -(1L << 23) - 1, (1L << 55) - 1, 1L << 55, -(1L << 55), long.MinValue, long.MaxValue];
    /// <summary>
    /// The lengths vary so that padding and cutting both occur: in a fixed field of 6 bytes "ab" is
    /// filled with zeros, while "全角，标点！", 12 bytes in GBK, is cut.
    /// </summary>
    static readonly string[] Texts = ["", "ab", "中文", "全角，标点！", "mixed 混合 text", "x"];

    /// <summary>
    /// A reader is not necessarily the inverse of its writer: "skip" writes 0 to 4 bytes but reads
    /// over 3, "any" writes a long and skips it as a variant, and "textAlign" draws one of four
    /// encodings but decodes as GBK. Narrow casts keep the low bits, so (sbyte)r.Next() can be
    /// negative although r.Next() is not. Float and double come back as their bits in hex, which
    /// tells apart values that would print alike. The stream entries cast to NetStreamIn or
    /// NetStreamOut and would throw InvalidCastException on a raw serializer.
    /// </summary>
    public static readonly FuzzField[] All =
    [
        Both("sbyte", (w, r) => { sbyte v = (sbyte)r.Next(); w.Handle(ref v); }, s => { sbyte v = 0; s.Handle(ref v); return Str(v); }),
        Both("byte", (w, r) => { byte v = (byte)r.Next(); w.Handle(ref v); }, s => { byte v = 0; s.Handle(ref v); return Str(v); }),
        Both("short", (w, r) => { short v = (short)r.Next(); w.Handle(ref v); }, s => { short v = 0; s.Handle(ref v); return Str(v); }),
        Both("ushort", (w, r) => { ushort v = (ushort)r.Next(); w.Handle(ref v); }, s => { ushort v = 0; s.Handle(ref v); return Str(v); }),
        Both("int", (w, r) => { int v = r.Next(int.MinValue, int.MaxValue); w.Handle(ref v); }, s => { int v = 0; s.Handle(ref v); return Str(v); }),
        Both("uint", (w, r) => { uint v = (uint)r.NextInt64(); w.Handle(ref v); }, s => { uint v = 0; s.Handle(ref v); return Str(v); }),
        Both("long", (w, r) => { long v = RandomLong(r); w.Handle(ref v); }, s => { long v = 0; s.Handle(ref v); return Str(v); }),
        Both("ulong", (w, r) => { ulong v = (ulong)RandomLong(r); w.Handle(ref v); }, s => { ulong v = 0; s.Handle(ref v); return Str(v); }),
        Both("float", (w, r) => { float v = (float)r.NextDouble(); w.Handle(ref v); }, s => { float v = 0; s.Handle(ref v); return BitConverter.SingleToUInt32Bits(v).ToString("X8"); }),
        Both("double", (w, r) => { double v = r.NextDouble(); w.Handle(ref v); }, s => { double v = 0; s.Handle(ref v); return BitConverter.DoubleToUInt64Bits(v).ToString("X16"); }),
        Both("bool", (w, r) => { bool v = r.Next(2) == 1; w.Handle(ref v); }, s => { bool v = false; s.Handle(ref v); return Str(v); }),
        Both("string", (w, r) => { string? v = Texts[r.Next(Texts.Length)]; w.Handle(ref v); }, s => { string? v = null; s.Handle(ref v); return v ?? "null"; }),
        Both("chars", (w, r) => { char[]? v = Texts[r.Next(Texts.Length)].ToCharArray(); w.Handle(ref v); }, s => { char[]? v = null; s.Handle(ref v); return v is null ? "null" : new string(v); }),
        Both("bytes", (w, r) => { byte[]? v = RandomBytes(r); w.Handle(ref v); }, s => { byte[]? v = null; s.Handle(ref v); return Hex(v); }),
        Both("binary", (w, r) => { TBinaryData? v = Binary(RandomBytes(r)); w.Handle(ref v); }, s => { TBinaryData? v = null; s.Handle(ref v); return Hex(v?.ToByteArray()); }),
        Both("stream", (w, r) => { NetStream? v = NestedStream(r); w.Handle(ref v); }, s => { NetStream? v = null; s.Handle(ref v); return Hex(v?.ToByteArray()); }),
        Both("short[]", (w, r) => { short[]? v = [(short)r.Next(), -1]; w.Handle(ref v); }, s => { short[]? v = null; s.Handle(ref v); return Join(v); }),
        Both("ushort[]", (w, r) => { ushort[]? v = [(ushort)r.Next()]; w.Handle(ref v); }, s => { ushort[]? v = null; s.Handle(ref v); return Join(v); }),
        Both("int[]", (w, r) => { int[]? v = [r.Next(), -r.Next(), 7]; w.Handle(ref v); }, s => { int[]? v = null; s.Handle(ref v); return Join(v); }),
        Both("uint[]", (w, r) => { uint[]? v = [(uint)r.NextInt64()]; w.Handle(ref v); }, s => { uint[]? v = null; s.Handle(ref v); return Join(v); }),
        Both("long[]", (w, r) => { long[]? v = [RandomLong(r), RandomLong(r)]; w.Handle(ref v); }, s => { long[]? v = null; s.Handle(ref v); return Join(v); }),
        Both("ulong[]", (w, r) => { ulong[]? v = [(ulong)RandomLong(r)]; w.Handle(ref v); }, s => { ulong[]? v = null; s.Handle(ref v); return Join(v); }),
        Both("float[]", (w, r) => { float[]? v = [1.5f, (float)r.NextDouble()]; w.Handle(ref v); }, s => { float[]? v = null; s.Handle(ref v); return Join(v); }),
        Both("double[]", (w, r) => { double[]? v = [r.NextDouble()]; w.Handle(ref v); }, s => { double[]? v = null; s.Handle(ref v); return Join(v); }),
        Both("int[3]", (w, r) => { int[]? v = [r.Next(), 2, 3]; w.Handle(ref v, 3); }, s => { int[]? v = null; s.Handle(ref v, 3); return Join(v); }),
        Both("long[2]", (w, r) => { long[]? v = [RandomLong(r), RandomLong(r)]; w.Handle(ref v, 2); }, s => { long[]? v = null; s.Handle(ref v, 2); return Join(v); }),
        Both("record", (w, r) => { var v = SampleRecord.Make(r.Next(100)); w.Handle(ref v); }, s => { SampleRecord? v = null; s.Handle(ref v); return v?.ToString() ?? "null"; }),
        Both("record[]", (w, r) => { SampleRecord[]? v = [SampleRecord.Make(1), SampleRecord.Make(r.Next(100))]; w.Handle(ref v); }, s => { SampleRecord[]? v = null; s.Handle(ref v); return Join(v); }),
        Both("record[1]", (w, r) => { SampleRecord[]? v = [SampleRecord.Make(r.Next(100))]; w.Handle(ref v, 1); }, s => { SampleRecord[]? v = null; s.Handle(ref v, 1); return Join(v); }),
        Both("skip", (w, r) => w.Skip(r.Next(5)), s => { s.Skip(3); return "skipped"; }),
        Stream("null", (w, r) => ((NetStreamIn)w).HandleNull(), s => { ((NetStreamOut)s).SkipVariant(); return "skipped"; }),
        Stream("rpcop", (w, r) => { uint v = (uint)r.NextInt64(); ((NetStreamIn)w).HandleRpcOP(ref v); }, s => { uint v = 0; ((NetStreamOut)s).HandleRpcOP(ref v); return Str(v); }),
        Stream("variant", (w, r) => { BaseVariant v = RandomVariant(r); ((NetStreamIn)w).Handle(ref v); }, s => { BaseVariant v = default; ((NetStreamOut)s).Handle(ref v); return $"{v.type}:{v.lVal}:{v.dbVal:R}:{(v.obj is byte[] b ? Hex(b) : v.obj)}"; }),
        Stream("any", (w, r) => { long v = RandomLong(r); w.Handle(ref v); }, s => { ((NetStreamOut)s).SkipVariant(); return "skipped"; }),
        Stream("binaryAlign", (w, r) => ((NetStreamIn)w).WriteBinaryAlign4B(Binary(RandomBytes(r))), s => Hex(((NetStreamOut)s).ReadBinaryAlign4B().ToByteArray())),
        Stream("textAlign", (w, r) => ((NetStreamIn)w).WriteStringAlign4B(Texts[r.Next(Texts.Length)], r.Next(4)), s => ((NetStreamOut)s).ReadStringAlign4B(EncodeHelper.GBK)),
        Stream("header", (w, r) => w.Skip(4), s => { ((NetStreamOut)s).SkipHeader(); return "header"; }),
        Raw("fixedText", (w, r) => { string? v = Texts[r.Next(Texts.Length)]; w.Handle(ref v, 6); }, s => { string? v = null; s.Handle(ref v, 6); return v ?? "null"; }),
        Raw("bytes[4]", (w, r) => { byte[]? v = [1, 2, 3, (byte)r.Next()]; w.Handle(ref v, 4); }, s => { byte[]? v = null; s.Handle(ref v, 4); return Hex(v); }),
        Raw("binary[2]", (w, r) => { TBinaryData? v = Binary([9, (byte)r.Next()]); w.Handle(ref v, 2); }, s => { TBinaryData? v = null; s.Handle(ref v, 2); return Hex(v?.ToByteArray()); }),
    ];

    /// <summary>
    /// For calls that both families accept through the shared base type, so neither lambda may
    /// cast.
    /// </summary>
    static FuzzField Both(string name, Action<INetSerializerBase, Random> write, Func<INetSerializerBase, string> read) => new(name, true, true, write, read);

    /// <summary>
    /// For typed cells, whose lambdas may cast to the stream classes because OnRaw is false.
    /// </summary>
    static FuzzField Stream(string name, Action<INetSerializerBase, Random> write, Func<INetSerializerBase, string> read) => new(name, true, false, write, read);

    /// <summary>
    /// For the counted overloads of text, bytes and binary, which the streams answer with
    /// NotSupportedException either when writing or when reading.
    /// </summary>
    static FuzzField Raw(string name, Action<INetSerializerBase, Random> write, Func<INetSerializerBase, string> read) => new(name, false, true, write, read);

    /// <summary>
    /// About one draw in three is spread over the whole range and the rest are edges, since a
    /// uniform long would almost never fit the 3-byte form. The upper bound is exclusive, so
    /// long.MaxValue can come from the edges alone.
    /// </summary>
    static long RandomLong(Random r) => r.Next(3) == 0 ? r.NextInt64(long.MinValue, long.MaxValue) : LongEdges[r.Next(LongEdges.Length)];

    static byte[] RandomBytes(Random r)
    {
        // Lengths run from 0 to 6, which covers the empty body and every remainder of the padding
        // to 4 bytes.
        byte[] bytes = new byte[r.Next(7)];
        r.NextBytes(bytes);
        return bytes;
    }

    static TBinaryData Binary(byte[] bytes)
    {
        // Nothing is read from the buffer after the write, so all the bytes count as unread, and
        // the unread part is what a binary field writes.
        TBinaryData data = new(16);
        data.Write(bytes);
        return data;
    }

    static NetStream NestedStream(Random r)
    {
        // The nested stream carries its own 4-byte header, then an int cell of 8 bytes and a text
        // cell; with "ab" that makes 4 + 8 + 8 = 20 bytes.
        NetStreamIn nested = new();
        int v = r.Next();
        nested.Handle(ref v);
        string? text = Texts[r.Next(Texts.Length)];
        nested.Handle(ref text);
        return nested;
    }

    static BaseVariant RandomVariant(Random r)
    {
        // These are type codes the variant writer is asked to handle. Code 35 is left out, because
        // the writer puts out nothing for it.
        byte[] types = [0, 1, 8, 9, 10, 11, 12, 13, 16, 17, 18, 26, 27, 31, 32, 33, 34, 64, 65, 66, 67];
        byte type = types[r.Next(types.Length)];
        // The writer picks the member that belongs to the type, so the others may hold unrelated
        // values. Type 64 must have a byte array in obj, or the writer throws ArgumentException.
        // An lVal too wide for its type is cut: type 8 with 0x10005 is written as 5.
        return new BaseVariant
        {
            type = type,
            lVal = RandomLong(r),
            dbVal = r.NextDouble(),
            obj = type == 64 ? RandomBytes(r) : Texts[r.Next(Texts.Length)],
        };
    }

    /// <summary>
    /// The invariant culture keeps the text of a number, such as its minus sign, independent of the
    /// machine's settings.
    /// </summary>
    static string Str<T>(T v)
        where T : IFormattable => v.ToString(null, CultureInfo.InvariantCulture);

    /// <summary>
    /// bool does not implement IFormattable, so the generic overload cannot take it.
    /// </summary>
    static string Str(bool v) => v ? "true" : "false";

    /// <summary>
    /// A null array gives "null" and an empty one gives "", so the two results stay distinct.
    /// </summary>
    static string Join<T>(T[]? v) => v is null ? "null" : string.Join(",", v);

    static string Hex(byte[]? v) => v is null ? "null" : Convert.ToHexString(v);
}
