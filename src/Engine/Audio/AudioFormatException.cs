namespace Engine.Audio;

/// <summary>A sound file that cannot be decoded; the message names the address and, where known, the byte offset.</summary>
public sealed class AudioFormatException : Exception
{
    /// <summary>A sound file fault, at a byte offset when one is known (a negative offset names none).</summary>
    public AudioFormatException(string address, long offset, string problem, Exception? inner = null)
        : base(offset < 0 ? $"{address}: {problem}" : $"{address}: {problem} (at byte {offset})", inner)
    {
        Address = address;
        Offset = offset;
    }

    /// <summary>The address or file name of the sound.</summary>
    public string Address { get; }

    /// <summary>The byte offset of the fault, or -1 when it concerns the whole file.</summary>
    public long Offset { get; }
}
