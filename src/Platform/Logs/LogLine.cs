using Engine;

namespace Platform.Logs;

/// <summary>One line of the log as the viewer keeps it: its severity, its text and its place in the whole log (from 1).</summary>
public readonly record struct LogLine(long Number, LogSeverity Severity, string Text);
