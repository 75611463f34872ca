namespace Engine.Audio;

/// <summary>
/// Decoded sound: interleaved PCM float samples in [-1, 1] with their channel count and sample rate.
/// The samples change only when <see cref="CopyFrom"/> swaps them whole, so any number of sources may play one clip at once.
/// </summary>
public sealed class SoundClip
{
    float[] _samples;

    /// <summary>Wraps interleaved samples; the array is kept, not copied, and must not change afterwards.</summary>
    public SoundClip(string name, float[] samples, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels < 1)
            throw new ArgumentOutOfRangeException(nameof(channels), channels, $"clip '{name}' needs at least one channel");
        if (sampleRate < 1)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, $"clip '{name}' needs a positive sample rate");
        if (samples.Length % channels != 0)
            throw new ArgumentException($"clip '{name}' has {samples.Length} samples, not a whole number of {channels}-channel frames", nameof(samples));
        Name = name;
        _samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
    }

    /// <summary>The clip's name: by default the file name of its address without extension.</summary>
    public string Name { get; set; }

    /// <summary>Number of interleaved channels.</summary>
    public int Channels { get; private set; }

    /// <summary>Frames per second.</summary>
    public int SampleRate { get; private set; }

    /// <summary>Number of frames (one sample per channel each).</summary>
    public int FrameCount => _samples.Length / Channels;

    /// <summary>Duration in seconds.</summary>
    public float Length => (float)FrameCount / SampleRate;

    /// <summary>The interleaved samples.</summary>
    public ReadOnlySpan<float> Samples => _samples;

    internal float[] SampleArray => _samples;

    /// <summary>
    /// Takes the samples, channels and rate of <paramref name="source"/> (a changed sound file); sources playing
    /// this clip go on with the new sound, from the start when they were past its end.
    /// </summary>
    public void CopyFrom(SoundClip source)
    {
        ArgumentNullException.ThrowIfNull(source);
        (_samples, Channels, SampleRate) = (source._samples, source.Channels, source.SampleRate);
    }

    /// <summary>
    /// Decodes a sound file by the extension of <paramref name="address"/> (".wav" or ".mp3"); the address names
    /// the clip and appears in every error.
    /// </summary>
    public static SoundClip Decode(ReadOnlySpan<byte> data, string address)
    {
        string extension = Path.GetExtension(address).ToLowerInvariant();
        return extension switch
        {
            ".wav" => WavDecoder.Decode(data, address),
            ".mp3" => Mp3Decoder.Decode(data, address),
            _ => throw new AudioFormatException(address, -1, $"unknown sound file extension '{extension}' (expected .wav or .mp3)"),
        };
    }

    /// <summary>The clip's name, channels, rate and length, for logs.</summary>
    public override string ToString() => $"SoundClip '{Name}' ({Channels} ch, {SampleRate} Hz, {Length:F3} s)";
}
