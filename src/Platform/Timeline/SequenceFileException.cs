namespace Platform.Timeline;

/// <summary>A timeline file that cannot be read; the message names the file and the track (or clip) where the fault is.</summary>
public sealed class SequenceFileException(string address, string problem, Exception? inner = null)
    : Exception($"timeline '{address}': {problem}", inner)
{
    /// <summary>The fault without the file's name: where it is and what is wrong.</summary>
    public string Problem { get; } = problem;
}
