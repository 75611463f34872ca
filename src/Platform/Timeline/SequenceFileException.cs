namespace Platform.Timeline;

/// <summary>A timeline file that cannot be read; the message names the file and the track or clip.</summary>
public sealed class SequenceFileException(string message, Exception? inner = null) : Exception(message, inner);
