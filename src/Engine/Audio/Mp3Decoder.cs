using NLayer;

namespace Engine.Audio;

/// <summary>Decodes MPEG audio (layers 1 to 3) through the managed NLayer decoder.</summary>
public static class Mp3Decoder
{
    /// <summary>Decodes a whole file; throws <see cref="AudioFormatException"/> naming <paramref name="address"/> when it holds no audio.</summary>
    public static SoundClip Decode(ReadOnlySpan<byte> data, string address)
    {
        var samples = new List<float>();
        int channels, rate;
        try
        {
            using var file = new MpegFile(new MemoryStream(data.ToArray(), writable: false));
            channels = file.Channels;
            rate = file.SampleRate;
            var buffer = new float[4096 * Math.Max(1, channels)];
            int read;
            while ((read = file.ReadSamples(buffer, 0, buffer.Length)) > 0)
                samples.AddRange(buffer.AsSpan(0, read));
        }
        catch (Exception e) when (e is not AudioFormatException)
        {
            throw new AudioFormatException(address, -1, $"not a readable MP3 file: {e.Message}", e);
        }
        if (channels < 1 || rate < 1 || samples.Count == 0)
            throw new AudioFormatException(address, -1, "not an MP3 file (no audio frames found)");
        // A stream cut inside a frame can leave a partial frame of samples.
        int whole = samples.Count - samples.Count % channels;
        return new SoundClip(Path.GetFileNameWithoutExtension(address), samples.GetRange(0, whole).ToArray(), channels, rate);
    }
}
