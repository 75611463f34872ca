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

    readonly FileStream _file;
    readonly Utf8JsonWriter _json;
    FrameProfiler? _profiler;
    bool _closed;

    /// <summary>Creates (or replaces) the trace file; throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot.</summary>
    public TraceFileWriter(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        _json = new Utf8JsonWriter(_file);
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
            _json.WriteString("name", e.Section == ProfileSection.Scripts && e.Name is { } name ? name : NameOf(e.Section));
            _json.WriteString("cat", NameOf(e.Section));
            _json.WriteString("ph", "X");
            _json.WriteNumber("ts", Math.Round(FrameProfiler.Milliseconds(e.Start - epoch) * 1000, 3));
            _json.WriteNumber("dur", Math.Round(FrameProfiler.Milliseconds(e.Duration) * 1000, 3));
            _json.WriteNumber("pid", ProcessId);
            _json.WriteNumber("tid", MainThreadId);
            if (e.Depth == 0)
            {
                _json.WriteStartObject("args");
                _json.WriteNumber("frame", profiler.LastFrameNumber);
                _json.WriteEndObject();
            }
            _json.WriteEndObject();
        }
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
