using System.Text.Json;

namespace Engine;

/// <summary>
/// Writes what a profiler times to a file in the trace-event format that trace viewers read:
/// {"traceEvents": [...]}, one complete event ("ph": "X") per span, times in microseconds since the first profiled
/// frame, all on the main thread. The frame is named "frame" with its number; sections by their lower-case name;
/// script spans by the callback's name, in the category "scripts". The file is complete once disposed.
/// </summary>
public sealed class TraceFileWriter : IDisposable
{
    /// <summary>The process id written in every event.</summary>
    public const int ProcessId = 1;

    /// <summary>The thread id of the main thread in every event.</summary>
    public const int MainThreadId = 1;

    static readonly string[] s_names = Enum.GetValues<ProfileSection>().Select(s => s.ToString().ToLowerInvariant()).ToArray();
    static readonly JsonEncodedText[] s_encodedNames = s_names.Select(n => JsonEncodedText.Encode(n)).ToArray();
    static readonly JsonEncodedText s_name = JsonEncodedText.Encode("name"), s_cat = JsonEncodedText.Encode("cat"),
        s_ph = JsonEncodedText.Encode("ph"), s_complete = JsonEncodedText.Encode("X"), s_pid = JsonEncodedText.Encode("pid"),
        s_tid = JsonEncodedText.Encode("tid"), s_args = JsonEncodedText.Encode("args"), s_frame = JsonEncodedText.Encode("frame"),
        s_ts = JsonEncodedText.Encode("ts"), s_dur = JsonEncodedText.Encode("dur");

    readonly FileStream _file;
    readonly Utf8JsonWriter _json;
    readonly Dictionary<string, JsonEncodedText> _scriptNames = new(StringComparer.Ordinal);
    FrameProfiler? _profiler;
    bool _closed;

    /// <summary>Creates (or replaces) the trace file; throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot.</summary>
    public TraceFileWriter(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 1 << 16);
        _json = new Utf8JsonWriter(_file, new JsonWriterOptions { SkipValidation = true });
        _json.WriteStartObject();
        _json.WriteString("displayTimeUnit", "ms");
        _json.WriteStartArray("traceEvents");
        Metadata("process_name", "game");
        Metadata("thread_name", "main");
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
            _json.WriteStartObject();
            _json.WriteString(s_name, e.Section == ProfileSection.Scripts && e.Name is { } name ? ScriptName(name) : s_encodedNames[(int)e.Section]);
            _json.WriteString(s_cat, s_encodedNames[(int)e.Section]);
            _json.WriteString(s_ph, s_complete);
            Microseconds(s_ts, e.Start - epoch);
            Microseconds(s_dur, e.Duration);
            _json.WriteNumber(s_pid, ProcessId);
            _json.WriteNumber(s_tid, MainThreadId);
            if (e.Depth == 0)
            {
                _json.WriteStartObject(s_args);
                _json.WriteNumber(s_frame, profiler.LastFrameNumber);
                _json.WriteEndObject();
            }
            _json.WriteEndObject();
        }
        // Written out in large pieces: a flush per frame would cost a system call every frame.
        if (_json.BytesPending >= FlushBytes)
            _json.Flush();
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
            _json.WriteEndArray();
            _json.WriteEndObject();
            _json.Flush();
        }
        finally
        {
            _json.Dispose();
            _file.Dispose();
        }
    }

    const int FlushBytes = 1 << 16;

    static readonly double s_nanosecondsPerTick = 1e9 / System.Diagnostics.Stopwatch.Frequency;

    // Microseconds with three decimals, formatted without going through a double's shortest round trip.
    JsonEncodedText ScriptName(string name)
    {
        if (!_scriptNames.TryGetValue(name, out var encoded))
            _scriptNames[name] = encoded = JsonEncodedText.Encode(name);
        return encoded;
    }

    void Microseconds(JsonEncodedText name, long ticks)
    {
        long ns = (long)(ticks * s_nanosecondsPerTick);
        Span<byte> text = stackalloc byte[32];
        System.Buffers.Text.Utf8Formatter.TryFormat(ns / 1000, text, out int length);
        text[length++] = (byte)'.';
        long rest = ns % 1000;
        text[length++] = (byte)('0' + rest / 100);
        text[length++] = (byte)('0' + rest / 10 % 10);
        text[length++] = (byte)('0' + rest % 10);
        _json.WritePropertyName(name);
        _json.WriteRawValue(text[..length], skipInputValidation: true);
    }

    void Metadata(string name, string value)
    {
        _json.WriteStartObject();
        _json.WriteString("name", name);
        _json.WriteString("ph", "M");
        _json.WriteNumber("pid", ProcessId);
        _json.WriteNumber("tid", MainThreadId);
        _json.WriteStartObject("args");
        _json.WriteString("name", value);
        _json.WriteEndObject();
        _json.WriteEndObject();
    }
}
