using System.Buffers.Text;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Writes what a profiler times to a file in the trace-event format that trace viewers read:
/// {"traceEvents": [...]}, one complete event ("ph": "X") per span, times in microseconds since the first profiled
/// frame, all on the main thread. The frame is named "frame" with its number; sections by their lower-case name;
/// script spans by the callback's name, in the category "scripts". The file is complete once disposed.
/// Events are formatted straight into a byte buffer that goes to the file in large pieces, so writing a trace adds
/// little to a frame and allocates nothing per frame.
/// </summary>
public sealed class TraceFileWriter : IDisposable
{
    /// <summary>The process id written in every event.</summary>
    public const int ProcessId = 1;

    /// <summary>The thread id of the main thread in every event.</summary>
    public const int MainThreadId = 1;

    const int BufferBytes = 1 << 16;

    // The longest event but its name: the fixed text, two times and a frame number.
    const int EventRoom = 256;

    static readonly string[] s_names = Enum.GetValues<ProfileSection>().Select(s => s.ToString().ToLowerInvariant()).ToArray();
    static readonly byte[][] s_quotedNames = s_names.Select(Quoted).ToArray();
    static readonly byte[] s_open = Encoding.ASCII.GetBytes("{\"displayTimeUnit\":\"ms\",\"traceEvents\":[\n"
        + "{\"name\":\"process_name\",\"ph\":\"M\",\"pid\":1,\"tid\":1,\"args\":{\"name\":\"game\"}},\n"
        + "{\"name\":\"thread_name\",\"ph\":\"M\",\"pid\":1,\"tid\":1,\"args\":{\"name\":\"main\"}}");
    static readonly byte[] s_name = Encoding.ASCII.GetBytes(",\n{\"name\":");
    static readonly byte[] s_cat = Encoding.ASCII.GetBytes(",\"cat\":");
    static readonly byte[] s_ts = Encoding.ASCII.GetBytes(",\"ph\":\"X\",\"ts\":");
    static readonly byte[] s_dur = Encoding.ASCII.GetBytes(",\"dur\":");
    static readonly byte[] s_ids = Encoding.ASCII.GetBytes(",\"pid\":1,\"tid\":1");
    static readonly byte[] s_frame = Encoding.ASCII.GetBytes(",\"args\":{\"frame\":");
    static readonly byte[] s_close = Encoding.ASCII.GetBytes("\n]}\n");
    static readonly double s_nanosecondsPerTick = 1e9 / System.Diagnostics.Stopwatch.Frequency;

    readonly FileStream _file;
    readonly byte[] _buffer = new byte[BufferBytes];
    readonly Dictionary<string, byte[]> _scriptNames = new(StringComparer.Ordinal);
    int _used;
    FrameProfiler? _profiler;
    bool _closed;

    /// <summary>Creates (or replaces) the trace file; throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot.</summary>
    public TraceFileWriter(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
        Append(s_open);
    }

    /// <summary>The category (and, but for scripts and the frame, the name) of a section's events.</summary>
    public static string NameOf(ProfileSection section) => s_names[(int)section];

    /// <summary>Turns <paramref name="profiler"/> on and writes each frame it ends from now on.</summary>
    public void Attach(FrameProfiler profiler)
    {
        ArgumentNullException.ThrowIfNull(profiler);
        Detach();
        _profiler = profiler;
        profiler.Enabled = true;
        profiler.FrameEnded += Write;
    }

    /// <summary>Stops writing the attached profiler's frames.</summary>
    public void Detach()
    {
        if (_profiler is not null)
            _profiler.FrameEnded -= Write;
        _profiler = null;
    }

    /// <summary>Writes the spans of the profiler's last frame.</summary>
    public void Write(FrameProfiler profiler)
    {
        if (_closed)
            return;
        long epoch = profiler.Epoch;
        foreach (var e in profiler.LastFrameEvents)
        {
            var name = e.Section == ProfileSection.Scripts && e.Name is { } script ? ScriptName(script) : s_quotedNames[(int)e.Section];
            Reserve(EventRoom + name.Length);
            Append(s_name);
            Append(name);
            Append(s_cat);
            Append(s_quotedNames[(int)e.Section]);
            Append(s_ts);
            Microseconds(e.Start - epoch);
            Append(s_dur);
            Microseconds(e.Duration);
            Append(s_ids);
            if (e.Depth == 0)
            {
                Append(s_frame);
                Number(profiler.LastFrameNumber);
                _buffer[_used++] = (byte)'}';
            }
            _buffer[_used++] = (byte)'}';
        }
    }

    /// <summary>Ends the event list and the file.</summary>
    public void Dispose()
    {
        if (_closed)
            return;
        Detach();
        _closed = true;
        try
        {
            Append(s_close);
            Flush();
        }
        finally
        {
            _file.Dispose();
        }
    }

    static byte[] Quoted(string text) => Encoding.UTF8.GetBytes("\"" + JsonEncodedText.Encode(text).Value + "\"");

    byte[] ScriptName(string name)
    {
        if (!_scriptNames.TryGetValue(name, out var quoted))
            _scriptNames[name] = quoted = Quoted(name);
        return quoted;
    }

    void Reserve(int bytes)
    {
        if (_used + bytes > _buffer.Length)
            Flush();
    }

    void Flush()
    {
        _file.Write(_buffer, 0, _used);
        _used = 0;
    }

    void Append(byte[] bytes)
    {
        if (bytes.Length > _buffer.Length - _used)
        {
            Flush();
            if (bytes.Length > _buffer.Length)
            {
                _file.Write(bytes);
                return;
            }
        }
        bytes.CopyTo(_buffer, _used);
        _used += bytes.Length;
    }

    void Number(long value)
    {
        Utf8Formatter.TryFormat(value, _buffer.AsSpan(_used), out int written);
        _used += written;
    }

    // Microseconds with three decimals, formatted without going through a double's shortest round trip.
    void Microseconds(long ticks)
    {
        long ns = Math.Max(0, (long)(ticks * s_nanosecondsPerTick));
        Number(ns / 1000);
        long rest = ns % 1000;
        _buffer[_used++] = (byte)'.';
        _buffer[_used++] = (byte)('0' + rest / 100);
        _buffer[_used++] = (byte)('0' + rest / 10 % 10);
        _buffer[_used++] = (byte)('0' + rest % 10);
    }
}
