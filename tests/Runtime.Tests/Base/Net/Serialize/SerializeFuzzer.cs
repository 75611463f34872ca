/*
 * Replays random read sequences over generated inputs and collects what goes wrong in one Report.
 * Run draws a seed per case; RunCase turns it into content and a plan of fields, then calls
 * Execute twice with the same operation seed but different surrounding bytes, and compares the two
 * transcripts. Execute logs the value and position of each step, and makes a failure of an
 * unexpected exception, a position outside the content or a changed input array.
 */
using System.Diagnostics;
using System.Text;
using Base.Net.Serialize;

namespace Runtime.Tests.Base.Net.Serialize;

/// <summary>
/// Feeds random bytes and broken valid messages to every reader and checks that only the buffer's own error
/// escapes, that no read leaves the content (each case runs twice with different bytes around the content and
/// must read the same), and that no reader moves a position outside the content or writes into its input.
/// </summary>
public sealed class SerializeFuzzer
{
    /// <summary>
    /// Both the number of reads in a buffer case and the exclusive upper bound of a random plan's
    /// length, so such a plan holds 1 to 13 fields.
    /// </summary>
    const int MaxOps = 14;

    readonly int _seed;

    public SerializeFuzzer(int seed) => _seed = seed;

    /// <summary>What a run did and what it found.</summary>
    public sealed class Report
    {
        public long Cases;
        /// <summary>
        /// Counts steps, including those that throw, and both executions of a case add to it; Cases
        /// goes up once for the pair.
        /// </summary>
        public long Reads;
        public long BufferErrors;
        public readonly List<string> Failures = new();

        public override string ToString() =>
            $"{Cases} cases, {Reads} reads, {BufferErrors} buffer errors, {Failures.Count} failures";
    }

    /// <summary>
    /// RunCase casts a number from 0 to 3 to this type, so the values must stay contiguous from
    /// zero, and a new member is only drawn once the bound there is raised.
    /// </summary>
    enum Reader
    {
        Buffer,
        Stream,
        Raw,
        Message,
    }

    /// <summary>Runs up to maxCases cases, stopping early when the budget is spent or failures pile up.</summary>
    public Report Run(int maxCases, TimeSpan budget)
    {
        var report = new Report();
        var master = new Random(_seed);
        var clock = Stopwatch.StartNew();
        // The limits are tested between cases only: a reader that never returns is not stopped
        // here, and one case can carry the failure count past five.
        while (report.Cases < maxCases && clock.Elapsed < budget && report.Failures.Count < 5)
        {
            RunCase(master.Next(), report);
            report.Cases++;
        }
        return report;
    }

    void RunCase(int caseSeed, Report report)
    {
        var rng = new Random(caseSeed);
        var reader = (Reader)rng.Next(4);
        byte[] content = MakeInput(rng, reader, out Plan written);
        // Reading back the written fields gets past the type checks and deep into the content; a
        // random plan tries readers on data meant for others. Noise leaves the written plan empty,
        // so a stream or raw case with that plan reads nothing.
        Plan plan = rng.Next(2) == 0 ? written : RandomPlan(rng);
        int opSeed = rng.Next();
        // The operation seed is shared so both executions try the same reads; only the seed for
        // the surrounding bytes differs.
        string first = Execute(content, new Random(caseSeed ^ 0x5A5A), reader, plan, opSeed, report);
        string second = Execute(content, new Random(~caseSeed), reader, plan, opSeed, report);
        // A failed step ends its transcript early, so the two texts could differ for that reason
        // alone; they are compared only while the run has no failure.
        if (first != second && report.Failures.Count == 0)
        {
            report.Failures.Add($"case {caseSeed}: the bytes around the content changed what {reader} read from {Convert.ToHexString(content)}:\n{first}\n---\n{second}");
        }
    }

    // The fields to read: raw ones first (raw reader, message prefix), then cells (stream, message body).
    sealed record Plan(List<FuzzField> Raw, List<FuzzField> Cells);

    // Random bytes, or a valid stream or message that is then cut short and perhaps has a byte changed.
    static byte[] MakeInput(Random rng, Reader reader, out Plan written)
    {
        written = new Plan(new List<FuzzField>(), new List<FuzzField>());
        // Buffer cases get noise each time, the others one time in four. The length runs from 0 to
        // 63, so empty input occurs too.
        if (reader == Reader.Buffer || rng.Next(4) == 0)
        {
            byte[] noise = new byte[rng.Next(64)];
            rng.NextBytes(noise);
            return noise;
        }
        TMemoryBufferEx source;
        int fields = rng.Next(1, 8);
        switch (reader)
        {
            case Reader.Stream:
                var stream = new NetStreamIn();
                WriteFields(stream, rng, fields, onStream: true, written.Cells);
                source = stream;
                break;
            case Reader.Raw:
                var raw = new NetSerializerIn();
                WriteFields(raw, rng, fields, onStream: false, written.Raw);
                source = raw;
                break;
            default:
                var message = new NetMsgSerializerIn();
                // These two bytes stand before the fields; Execute steps over them with its
                // "protocol" step.
                message.WriteByte((byte)rng.Next(256));
                message.WriteByte((byte)rng.Next(256));
                WriteFields(message, rng, rng.Next(3), onStream: false, written.Raw);
                WriteFields(message.GetStream()!, rng, fields, onStream: true, written.Cells);
                source = message;
                break;
        }
        byte[] whole = source.ToByteArray();
        // The bound is one above the length, so the cut may leave nothing or keep the whole
        // message.
        byte[] cut = whole.AsSpan(0, rng.Next(whole.Length + 1)).ToArray();
        if (cut.Length > 0 && rng.Next(3) == 0)
        {
            // Flips a single bit: with bit 2 drawn, 04 becomes 00. Small changes keep most of the
            // structure valid, so reading gets further than with noise.
            cut[rng.Next(cut.Length)] ^= (byte)(1 << rng.Next(8));
        }
        return cut;
    }

    static void WriteFields(INetSerializerBase into, Random rng, int count, bool onStream, List<FuzzField> written)
    {
        FuzzField[] fitting = Fitting(onStream);
        for (int i = 0; i < count; i++)
        {
            FuzzField field = fitting[rng.Next(fitting.Length)];
            field.Write(into, rng);
            written.Add(field);
        }
    }

    static Plan RandomPlan(Random rng) => new(RandomFields(rng, Fitting(onStream: false)), RandomFields(rng, Fitting(onStream: true)));

    /// <summary>
    /// ToList makes the draws happen once, here. A lazy sequence would draw again at each
    /// enumeration, and the two executions would read different fields.
    /// </summary>
    static List<FuzzField> RandomFields(Random rng, FuzzField[] fitting) =>
        Enumerable.Range(0, rng.Next(1, MaxOps)).Select(_ => fitting[rng.Next(fitting.Length)]).ToList();

    static FuzzField[] Fitting(bool onStream) => FuzzField.All.Where(f => onStream ? f.OnStream : f.OnRaw).ToArray();

    // Reads the content placed between random bytes and returns what was read, step by step.
    static string Execute(byte[] content, Random surround, Reader reader, Plan plan, int opSeed, Report report)
    {
        int before = surround.Next(8);
        // There is at least one byte after the content, so a reader that goes one too far picks up
        // a random byte and shows as a difference between the executions. With 3 bytes before, 10
        // of content and 4 drawn, the array has 18.
        byte[] array = new byte[before + content.Length + 1 + surround.Next(8)];
        surround.NextBytes(array);
        content.CopyTo(array, before);
        byte[] pristine = (byte[])array.Clone();
        int end = before + content.Length;
        var transcript = new StringBuilder();
        var ops = new Random(opSeed);

        void Check(TMemoryBufferEx buffer, string what)
        {
            // Reading must not move WritePos at all. ReadPos may equal the end, which means that
            // everything has been read.
            if (buffer.WritePos != end || buffer.ReadPos < before || buffer.ReadPos > end)
            {
                throw new InvalidDataException($"{what} left positions {buffer.ReadPos}..{buffer.WritePos} outside the content {before}..{end}");
            }
        }

        // Runs one read and returns whether the case may go on. A BufferException is an accepted
        // result: its text goes into the transcript and the next step continues from wherever the
        // position was left. Any other exception, or a bad position, is reported and ends the
        // case.
        bool Step(TMemoryBufferEx buffer, string name, Func<string> read)
        {
            report.Reads++;
            try
            {
                // Name and equals sign are appended before read runs, so a buffer error leaves
                // "name=name!text" in the transcript, in both executions alike.
                transcript.Append(name).Append('=').Append(read());
            }
            catch (BufferException e)
            {
                report.BufferErrors++;
                transcript.Append(name).Append("!").Append(e.Text);
            }
            catch (Exception e)
            {
                report.Failures.Add($"{reader} {name} threw {e.GetType().Name}: {e.Message} on {Convert.ToHexString(content)}\n{e.StackTrace}");
                return false;
            }
            // The position is written relative to the content, because the number of bytes in
            // front differs between the two executions.
            transcript.Append(" @").Append(buffer.ReadPos - before).Append('\n');
            try
            {
                Check(buffer, name);
            }
            catch (InvalidDataException e)
            {
                report.Failures.Add($"{reader}: {e.Message} on {Convert.ToHexString(content)}");
                return false;
            }
            return true;
        }

        switch (reader)
        {
            case Reader.Buffer:
                var plain = new TMemoryBufferEx(array, before, content.Length);
                for (int i = 0; i < MaxOps; i++)
                {
                    var (name, read) = BufferRead(plain, ops, content.Length, before);
                    if (!Step(plain, name, read))
                    {
                        break;
                    }
                }
                break;
            case Reader.Stream:
                var stream = new NetStreamOut();
                stream.Reset(array, before, content.Length);
                Steps(stream, stream, plan.Cells);
                break;
            case Reader.Raw:
                var raw = new NetSerializerOut();
                raw.Reset(array, before, content.Length);
                Steps(raw, raw, plan.Raw);
                break;
            case Reader.Message:
                var message = new NetMsgSerializerOut();
                message.ResetStream();
                message.Reset(new TMemoryBufferEx(array, before, content.Length));
                // On content shorter than two bytes the setter raises the buffer error, which Step
                // accepts, so the fields are then read from the unmoved position.
                if (Step(message, "protocol", () => { message.ReadPos += 2; return "ok"; }))
                {
                    INetStreamSerializerBase? cells = null;
                    // The order matters: the raw fields come before the stream in the message. If
                    // getStream raises a buffer error, Step still returns true but cells stays
                    // null, and the cell reads are left out.
                    if (Steps(message, message, plan.Raw.Take(3).ToList())
                        && Step(message, "getStream", () => { cells = message.GetStream(); return "ok"; })
                        && cells is not null)
                    {
                        // The reads go through cells, but the positions checked are those of the
                        // message around it.
                        Steps(message, cells, plan.Cells);
                    }
                }
                break;
        }
        // Compares the whole array, so a write into the bytes around the content is found as well.
        if (!array.AsSpan().SequenceEqual(pristine))
        {
            report.Failures.Add($"{reader} wrote into its input {Convert.ToHexString(content)}");
        }
        return transcript.ToString();

        bool Steps(TMemoryBufferEx positions, INetSerializerBase from, List<FuzzField> fields)
        {
            foreach (FuzzField field in fields)
            {
                // The lambda runs inside Step before the loop moves on, and a buffer error does
                // not stop the loop.
                if (!Step(positions, field.Name, () => field.Read(from)))
                {
                    return false;
                }
            }
            return true;
        }
    }

    // One random read of the buffer's own operations; its arguments are drawn before it runs.
    static (string, Func<string>) BufferRead(TMemoryBufferEx b, Random ops, int length, int start)
    {
        // Runs from -2 to 39, so negative and zero sizes are tried as well as sizes past the end.
        int n = ops.Next(-2, 40);
        byte until = (byte)ops.Next(4);
        // Reaches up to two past the end: with 10 bytes of content the offsets are 0 to 12, and 11
        // and 12 must be refused. It does not go below the start, since the buffer would accept
        // such a position and Check would report it.
        int at = start + ops.Next(length + 3);
        // The bound must match the number of arms, the last being the default. Names carry the
        // arguments, with positions relative to the start so that transcripts agree.
        // Floating-point values are compared by their bits, which keeps different NaN patterns
        // apart.
        return ops.Next(27) switch
        {
            0 => ("ReadByte", () => b.ReadByte().ToString()),
            1 => ("ReadSByte", () => b.ReadSByte().ToString()),
            2 => ("ReadShort", () => b.ReadShort().ToString()),
            3 => ("ReadUShort", () => b.ReadUShort().ToString()),
            4 => ("ReadInt", () => b.ReadInt().ToString()),
            5 => ("ReadUInt", () => b.ReadUInt().ToString()),
            6 => ("ReadFloat", () => BitConverter.SingleToUInt32Bits(b.ReadFloat()).ToString()),
            7 => ("ReadInt64", () => b.ReadInt64().ToString()),
            8 => ("ReadUInt64", () => b.ReadUInt64().ToString()),
            9 => ("ReadDouble", () => BitConverter.DoubleToUInt64Bits(b.ReadDouble()).ToString()),
            10 => ($"Read({n})", () => { byte[] into = new byte[Math.Max(n, 0)]; b.Read(into, 0, n); return Convert.ToHexString(into); }),
            11 => ($"ReadToBuff({n})", () => Convert.ToHexString(b.ReadToBuff(n).ToByteArray())),
            12 => ($"ReadToBuffUntil({until})", () => Convert.ToHexString(b.ReadToBuffUntil(until).ToByteArray())),
            13 => ("ReadString", () => b.ReadString()),
            14 => ("ReadStringGBK", () => b.ReadStringGBK()),
            15 => ("ReadStringUtf8", () => b.ReadStringUtf8()),
            16 => ("ReadChars", () => new string(b.ReadChars())),
            17 => ("ReadCharsGBK", () => new string(b.ReadCharsGBK(out int size)) + size),
            18 => ("ReadCharsUtf8", () => new string(b.ReadCharsUtf8())),
            19 => ("ReadStringOut", () => b.ReadString(out int size) + size),
            20 => ($"ReadString({n / 2})", () => b.ReadString(Math.Max(n / 2, 0))),
            21 => ($"ReadStringGBK({n})", () => b.ReadStringGBK(n)),
            22 => ($"ReadStringUtf8({n})", () => b.ReadStringUtf8(n)),
            23 => ($"ReadCharsGBK({n})", () => new string(b.ReadCharsGBK(n))),
            24 => ($"ReadPos={at - start}", () => { b.ReadPos = at; return "ok"; }),
            25 => ($"Skip({n})", () => { b.Read(null, 0, n); return "ok"; }),
            _ => ($"ReadChars({n / 2})", () => new string(b.ReadChars(Math.Max(n / 2, 0)))),
        };
    }
}
