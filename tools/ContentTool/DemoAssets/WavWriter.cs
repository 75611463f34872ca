/*
 * Builds a whole mono WAV file in one byte array: a 44-byte header written at fixed offsets, then
 * the samples as little-endian 16-bit integers. The sample count alone sets the array's size, so
 * nothing grows while it is filled.
 */
using System.Buffers.Binary;

namespace ContentTool.DemoAssets;

/// <summary>Writes sound as a WAV file of 16-bit integer PCM.</summary>
public static class WavWriter
{
    const int HeaderSize = 44;

    /// <summary>A mono WAV file of <paramref name="samples"/> (from -1 to 1, clamped) at <paramref name="sampleRate"/>.</summary>
    public static byte[] Pcm16Mono(ReadOnlySpan<float> samples, int sampleRate)
    {
        const int channels = 1, bytesPerSample = 2;
        int dataBytes = samples.Length * bytesPerSample;
        var file = new byte[HeaderSize + dataBytes];
        var h = file.AsSpan();
        "RIFF"u8.CopyTo(h);
        // The RIFF size leaves out its own tag and size field, 8 bytes in all: 100 samples give 44
        // - 8 + 200 = 236.
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], (uint)(HeaderSize - 8 + dataBytes));
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], (uint)sampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], (uint)(sampleRate * channels * bytesPerSample));
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], channels * bytesPerSample);
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 8 * bytesPerSample);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], (uint)dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            // Clamping comes before the cast, which would not hold a larger value. The scale is
            // 32767 on both sides, so -1 becomes -32767 and -32768 is not used.
            short value = (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(h[(HeaderSize + i * bytesPerSample)..], value);
        }
        return file;
    }
}
