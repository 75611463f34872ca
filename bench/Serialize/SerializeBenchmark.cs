/*
 * Times ten loops over the same sequence of ints, 0 up to count - 1, and prints how the project's
 * buffer and stream compare with plain span code. Run allocates the storage once and reuses it in
 * each round, where every write loop comes before the read loop that consumes its output. Time
 * wraps a loop into a Sample, a round's ten Samples form one Measure, and Ratio and PerOp turn the
 * collected Measures into the printed figures. The read loops return sums that feed one shared
 * checksum, which gives their work a visible result.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using Base.Net.Serialize;

namespace Bench.Serialize;

/// <summary>
/// Raw ints and int cells written and read through the buffer and the typed stream, against
/// BinaryPrimitives on a span doing the same byte work, with the managed allocation per operation.
/// </summary>
public sealed class SerializeBenchmark : IBenchmark
{
    /// <summary>
    /// Kept as a constant so that it converts implicitly to the ushort the baseline writes; the
    /// baseline reader compares it with a single byte, so it has to stay below 256.
    /// </summary>
    const int CellCode = (int)NetVariant.VT_INTEGER;

    public string Name => "serialize";

    public void Run(bool quick, TextWriter output)
    {
        int count = quick ? 20_000 : 1_000_000;
        int rounds = quick ? 3 : 15;
        byte[] raw = new byte[4 * count];
        byte[] cells = new byte[8 * count];
        var buffer = new TMemoryBufferEx(raw.Length);
        var writer = new NetStreamIn();
        var reader = new NetStreamOut();
        // Shares its array with the raw baseline. Both write the same ints at the same offsets, so
        // neither disturbs what the other reads.
        var cursor = new Cursor { Array = raw };
        long checksum = 0;

        // The loops are compiled fully optimised from the start, so tiering does not favour either side. Each
        // round measures both sides back to back, and the report takes the median of the rounds' ratios, which
        // holds up better than lone timings on a busy machine. The first round also grows the stream to its full
        // size, so allocation is read from the last round.
        var measures = new List<Measure>();
        for (int round = 0; round < rounds; round++)
        {
            // Arguments run in order, so each read finds the data its write has just left; moving
            // a read ahead of its write would make the first round read empty storage. The
            // delegates are created before Time is entered, so their own allocation stays out of
            // the byte counts.
            measures.Add(new Measure(
                Time(() => WriteRawBaseline(raw, count)),
                Time(() => checksum += ReadRawBaseline(raw, count)),
                Time(() => WriteRaw(buffer, count)),
                Time(() => checksum += ReadRaw(buffer, count)),
                Time(() => WriteCellsBaseline(cells, count)),
                Time(() => checksum += ReadCellsBaseline(cells, count)),
                Time(() => WriteCells(writer, count)),
                Time(() => checksum += ReadCells(reader, writer, count)),
                Time(() => WriteCursor(cursor, count)),
                Time(() => checksum += ReadCursor(cursor, count))));
        }
        Measure last = measures[^1];

        // One complete read adds 199,990,000 for 20,000 values, so a zero total means that no loop
        // delivered its data.
        if (checksum == 0)
        {
            throw new InvalidOperationException("the reads returned nothing");
        }
        output.WriteLine($"   {count} values, median of {rounds} rounds; ratio = ours / BinaryPrimitives on Span<byte>");
        output.WriteLine($"   raw int write   {Ratio(measures, m => m.RawWrite, m => m.RawWriteBase, count)}");
        output.WriteLine($"   raw int read    {Ratio(measures, m => m.RawRead, m => m.RawReadBase, count)}");
        output.WriteLine($"   int cell write  {Ratio(measures, m => m.CellWrite, m => m.CellWriteBase, count)}");
        output.WriteLine($"   int cell read   {Ratio(measures, m => m.CellRead, m => m.CellReadBase, count)}");
        // Within a round, ours over baseline equals ours over cursor times cursor over baseline.
        // These two lines print the factors separately, which shows how much of the ratio comes
        // from keeping the position in an object.
        output.WriteLine($"   floor of a position kept in an object: write {Stats.Median(measures.Select(m => m.CursorWrite.Seconds / m.RawWriteBase.Seconds)):F2}x, "
            + $"read {Stats.Median(measures.Select(m => m.CursorRead.Seconds / m.RawReadBase.Seconds)):F2}x BinaryPrimitives");
        output.WriteLine($"   ours against that floor: raw write {Stats.Median(measures.Select(m => m.RawWrite.Seconds / m.CursorWrite.Seconds)):F2}x, "
            + $"raw read {Stats.Median(measures.Select(m => m.RawRead.Seconds / m.CursorRead.Seconds)):F2}x");
        output.WriteLine($"   allocated per op: raw write {PerOp(last.RawWrite, count)}, raw read {PerOp(last.RawRead, count)}, "
            + $"cell write {PerOp(last.CellWrite, count)}, cell read {PerOp(last.CellRead, count)} bytes");
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void WriteRawBaseline(byte[] into, int count)
    {
        Span<byte> span = into;
        for (int i = 0; i < count; i++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(span[(4 * i)..], i);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static long ReadRawBaseline(byte[] from, int count)
    {
        ReadOnlySpan<byte> span = from;
        // The sum needs a long: for 1,000,000 values it reaches 499,999,500,000, far beyond int.
        long sum = 0;
        for (int i = 0; i < count; i++)
        {
            sum += BinaryPrimitives.ReadInt32LittleEndian(span[(4 * i)..]);
        }
        return sum;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void WriteRaw(TMemoryBufferEx buffer, int count)
    {
        buffer.Reset();
        for (int i = 0; i < count; i++)
        {
            buffer.WriteInt(i);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static long ReadRaw(TMemoryBufferEx buffer, int count)
    {
        // The previous round left the read position behind the last int, so it goes back to the
        // start before the same data is read again.
        buffer.ReadPos = 0;
        long sum = 0;
        for (int i = 0; i < count; i++)
        {
            sum += buffer.ReadInt();
        }
        return sum;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void WriteCellsBaseline(byte[] into, int count)
    {
        Span<byte> span = into;
        for (int i = 0; i < count; i++)
        {
            // A cell takes eight bytes: the code in two, two zero bytes, then the value in four.
            // For i = 5 the code lands at offset 40, the zeros at 42 and the value at 44.
            Span<byte> cell = span[(8 * i)..];
            BinaryPrimitives.WriteUInt16LittleEndian(cell, CellCode);
            BinaryPrimitives.WriteUInt16LittleEndian(cell[2..], 0);
            BinaryPrimitives.WriteInt32LittleEndian(cell[4..], i);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static long ReadCellsBaseline(byte[] from, int count)
    {
        ReadOnlySpan<byte> span = from;
        long sum = 0;
        for (int i = 0; i < count; i++)
        {
            ReadOnlySpan<byte> cell = span[(8 * i)..];
            // The branch stands for the type check a typed read has to make; a cell with another
            // code adds nothing to the sum.
            if (cell[0] == CellCode)
            {
                sum += BinaryPrimitives.ReadInt32LittleEndian(cell[4..]);
            }
        }
        return sum;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void WriteCells(NetStreamIn writer, int count)
    {
        writer.Reset();
        for (int i = 0; i < count; i++)
        {
            // Handle takes its argument by reference, so it gets a copy and cannot change the loop
            // counter.
            int v = i;
            writer.Handle(ref v);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static long ReadCells(NetStreamOut reader, NetStreamIn from, int count)
    {
        // The reader is attached to the writer's current content and moved past the header before
        // the first Handle, which expects to stand on a cell.
        reader.Reset(from);
        reader.SkipHeader();
        long sum = 0;
        for (int i = 0; i < count; i++)
        {
            // Starts from zero for each cell, so a Handle that stored nothing would add nothing
            // instead of counting the previous value twice.
            int v = 0;
            reader.Handle(ref v);
            sum += v;
        }
        return sum;
    }

    readonly record struct Sample(double Seconds, long Bytes);

    /// <summary>
    /// The parameter order must match the order of the Time calls in Run. All ten have the same
    /// type, so the compiler would accept swapped entries and the report would silently mix them
    /// up.
    /// </summary>
    readonly record struct Measure(Sample RawWriteBase, Sample RawReadBase, Sample RawWrite, Sample RawRead,
        Sample CellWriteBase, Sample CellReadBase, Sample CellWrite, Sample CellRead, Sample CursorWrite, Sample CursorRead);

    // The least a buffer whose position lives in an object can do: every access stores the position back to
    // memory and the next one loads it again, where the baseline keeps its index in a register.
    sealed class Cursor
    {
        public byte[] Array = [];
        public int Pos;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void WriteCursor(Cursor cursor, int count)
    {
        // After a full pass Pos equals the array length, where no int fits any more, so each pass
        // has to begin by rewinding it.
        cursor.Pos = 0;
        for (int i = 0; i < count; i++)
        {
            int at = cursor.Pos;
            BinaryPrimitives.WriteInt32LittleEndian(cursor.Array.AsSpan(at), i);
            cursor.Pos = at + 4;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static long ReadCursor(Cursor cursor, int count)
    {
        cursor.Pos = 0;
        long sum = 0;
        for (int i = 0; i < count; i++)
        {
            int at = cursor.Pos;
            sum += BinaryPrimitives.ReadInt32LittleEndian(cursor.Array.AsSpan(at));
            cursor.Pos = at + 4;
        }
        return sum;
    }

    static Sample Time(Action run)
    {
        // The byte counter is read outside the timed span, before the clock starts and after it
        // stops. It covers the calling thread only, which is enough because the loops run on it.
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        run();
        double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        return new Sample(seconds, GC.GetAllocatedBytesForCurrentThread() - bytes);
    }

    static string Ratio(List<Measure> measures, Func<Measure, Sample> ours, Func<Measure, Sample> baseline, int count)
    {
        // This is the median of the per-round ratios, not the ratio of the two medians printed
        // beside it, so they need not agree. With ours 2, 4, 9 and baseline 1, 4, 3 the ratios are
        // 2, 1, 3 and the median is 2, while the medians 4 and 3 would give 1.33.
        double ratio = Stats.Median(measures.Select(m => ours(m).Seconds / baseline(m).Seconds));
        double oursNs = Stats.Median(measures.Select(m => ours(m).Seconds)) * 1e9 / count;
        double baselineNs = Stats.Median(measures.Select(m => baseline(m).Seconds)) * 1e9 / count;
        return $"{Goal.AtMost(1.5).Beside(ratio)}  ({oursNs:F2} ns against {baselineNs:F2} ns per value)";
    }

    /// <summary>
    /// The cast comes before the division, as whole-number division would drop small amounts: 100
    /// bytes over 20,000 values prints 0.005, not 0.
    /// </summary>
    static string PerOp(Sample sample, int count) => $"{(double)sample.Bytes / count:F3}";
}
