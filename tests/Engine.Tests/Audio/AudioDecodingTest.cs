/*
 * Checks how SoundClip.Decode turns WAV or MP3 bytes into interleaved float samples with a channel
 * count, rate and name, and how it refuses what it can't read. WAV input is assembled in memory by
 * WavBytes, and two data tables feed one test for valid formats and one for broken files; the MP3
 * tone is a fixture read from beside the test binaries. The address given with the bytes matters
 * too: the clip takes its name from it, and an unknown extension is refused.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public sealed class AudioDecodingTest
{
    /// <summary>
    /// Tag 1 is integer PCM and tag 3 is IEEE float. A row holds four samples, which make two
    /// stereo frames. 8-bit samples are unsigned around 128, so 255 becomes (255 - 128) / 128 =
    /// 127/128.
    /// </summary>
    public static TheoryData<ushort, int, bool, byte[], float[]> Formats => new()
    {
        { 1, 8, false, [0, 128, 255, 64], [-1f, 0f, 127 / 128f, -0.5f] },
        { 1, 16, false, [0x00, 0x80, 0x00, 0x00, 0xFF, 0x7F, 0x00, 0x40], [-1f, 0f, 32767 / 32768f, 0.5f] },
        { 1, 24, false, [0x00, 0x00, 0x80, 0x00, 0x00, 0x00, 0xFF, 0xFF, 0x7F, 0x00, 0x00, 0xC0], [-1f, 0f, 8388607 / 8388608f, -0.5f] },
        { 1, 32, false, [0, 0, 0, 0x80, 0, 0, 0, 0, 0, 0, 0, 0x40, 0, 0, 0, 0xC0], [-1f, 0f, 0.5f, -0.5f] },
        { 3, 32, false, [.. BitConverter.GetBytes(0.25f), .. BitConverter.GetBytes(-1f), .. BitConverter.GetBytes(0.75f), .. BitConverter.GetBytes(0f)], [0.25f, -1f, 0.75f, 0f] },
        { 3, 64, false, [.. BitConverter.GetBytes(0.125), .. BitConverter.GetBytes(-0.5), .. BitConverter.GetBytes(1.0), .. BitConverter.GetBytes(0.0)], [0.125f, -0.5f, 1f, 0f] },
        { 1, 16, true, [0x00, 0x80, 0x00, 0x00, 0xFF, 0x7F, 0x00, 0x40], [-1f, 0f, 32767 / 32768f, 0.5f] },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void WavSampleFormatsDecodeToFloats(ushort tag, int bits, bool extensible, byte[] data, float[] expected)
    {
        var clip = SoundClip.Decode(WavBytes.Build(tag, 2, 22050, bits, data, extensible), "Sounds/Hit.wav");

        // Compared without a tolerance: integer samples are divided by a power of two, which loses
        // nothing for these values.
        Assert.Equal(expected, clip.Samples.ToArray());
        Assert.Equal(2, clip.Channels);
        Assert.Equal(22050, clip.SampleRate);
        Assert.Equal(2, clip.FrameCount);
        Assert.Equal(2f / 22050, clip.Length, 6);
        Assert.Equal("Hit", clip.Name);
    }

    /// <summary>
    /// A row breaks one rule and keeps the others, so the expected fault is the one reported. The 6
    /// bytes with block align 3, for example, are still whole frames. Cutting 12 bytes removes the
    /// 8-byte data header and its 4-byte body, which leaves a file that ends after its fmt chunk.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptWavs => new()
    {
        { "not a WAV file", "RIFX\0\0\0\0WAVE"u8.ToArray() },
        { "truncated", WavBytes.Build(1, 1, 8000, 16, new byte[8], dataSize: 400) },
        { "not a whole number of 4-byte frames", WavBytes.Build(1, 2, 8000, 16, new byte[6]) },
        { "unsupported sample format", WavBytes.Build(1, 1, 8000, 12, new byte[4], blockAlign: 2) },
        { "block align 3 does not match", WavBytes.Build(1, 1, 8000, 16, new byte[6], blockAlign: 3) },
        { "no data chunk", WavBytes.Build(1, 1, 8000, 16, new byte[4])[..^12] },
        { "data chunk comes before the fmt chunk", [.. "RIFF\0\0\0\0WAVEdata\u0002\0\0\0\0\0"u8.ToArray()] },
    };

    [Theory]
    [MemberData(nameof(CorruptWavs))]
    public void CorruptWavNamesTheAddressAndTheFault(string fault, byte[] file)
    {
        var e = Assert.Throws<AudioFormatException>(() => SoundClip.Decode(file, "Sounds/Broken.wav"));
        Assert.StartsWith("Sounds/Broken.wav: ", e.Message);
        Assert.Contains(fault, e.Message);
    }

    [Fact]
    public void Mp3DecodesToTheRecordedTone()
    {
        // A 0.25 s 440 Hz mono sine at 44.1 kHz, encoded with lame at 64 kbit/s.
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", "tone440.mp3"));

        var clip = SoundClip.Decode(bytes, "Music/tone440.mp3");

        Assert.Equal(("tone440", 1, 44100), (clip.Name, clip.Channels, clip.SampleRate));
        // The encoder adds up to a few frames of padding at both ends.
        Assert.InRange(clip.Length, 0.25f, 0.32f);
        var samples = clip.Samples.ToArray();
        // Rising edges found with hysteresis, so the encoder's quiet edges add none.
        var edges = new List<int>();
        // Set once the wave has dropped below -0.2; only then does a rise past 0.2 count, which
        // gives one edge per cycle.
        bool low = false;
        for (int i = 0; i < samples.Length; i++)
        {
            if (samples[i] < -0.2f)
                low = true;
            else if (low && samples[i] > 0.2f)
            {
                low = false;
                edges.Add(i);
            }
        }
        // N edges span N - 1 periods. At 440 Hz a period is about 100.2 samples, so measuring from
        // the first edge to the last spreads the one-sample rounding over the whole tone.
        float frequency = (edges.Count - 1) * 44100f / (edges[^1] - edges[0]);
        Assert.InRange(frequency, 435f, 445f);
        Assert.InRange(samples.Max(), 0.4f, 0.6f);
    }

    [Theory]
    [InlineData("Music/garbage.mp3")]
    [InlineData("Music/empty.mp3")]
    public void NonMp3BytesGiveAClearError(string address)
    {
        // The remainder stays below 251, so the byte 0xFF, with which an MP3 frame header begins,
        // never occurs. The bytes are the same on each run.
        var bytes = address.Contains("empty") ? Array.Empty<byte>() : Enumerable.Range(0, 3000).Select(i => (byte)(i * 7919 % 251)).ToArray();

        var e = Assert.Throws<AudioFormatException>(() => SoundClip.Decode(bytes, address));
        Assert.StartsWith(address + ": ", e.Message);
    }

    [Fact]
    public void UnknownExtensionIsRefused()
    {
        var e = Assert.Throws<AudioFormatException>(() => SoundClip.Decode(new byte[16], "Sounds/x.ogg"));
        Assert.Contains(".ogg", e.Message);
    }
}
