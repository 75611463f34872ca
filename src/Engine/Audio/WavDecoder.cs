/*
 * Turns the bytes of a WAV file into a SoundClip of float samples. Decode walks the RIFF chunks in
 * file order, has ReadFormat validate the fmt chunk, then uses the resulting Format to check and
 * Convert the first data chunk, and returns there. So fmt must come before data, and whatever
 * follows data is not read. No state is kept between calls.
 */
using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>Decodes RIFF WAVE files: integer PCM of 8, 16, 24 or 32 bits and IEEE float of 32 or 64 bits.</summary>
public static class WavDecoder
{
    const ushort FormatPcm = 1;
    const ushort FormatFloat = 3;
    const ushort FormatExtensible = 0xFFFE;

    /// <summary>Decodes a whole file; throws <see cref="AudioFormatException"/> naming <paramref name="address"/> and the offset of the fault.</summary>
    public static SoundClip Decode(ReadOnlySpan<byte> data, string address)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new AudioFormatException(address, 0, "not a WAV file (no RIFF/WAVE header)");
        Format? format = null;
        int offset = 12;
        // A chunk header takes 8 bytes (id and size), so a shorter tail ends the walk.
        while (data.Length - offset >= 8)
        {
            var id = data.Slice(offset, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(offset + 4, 4));
            int body = offset + 8;
            long remaining = data.Length - body;
            if (id.SequenceEqual("fmt "u8))
            {
                // Once size is known to fit in the remaining bytes, the cast to int below cannot
                // overflow.
                if (size > remaining)
                    throw new AudioFormatException(address, offset, $"fmt chunk declares {size} bytes but only {remaining} remain");
                format = ReadFormat(data.Slice(body, (int)size), address, offset);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (format is not { } f)
                    throw new AudioFormatException(address, offset, "data chunk comes before the fmt chunk");
                if (size > remaining)
                    throw new AudioFormatException(address, offset, $"data chunk declares {size} bytes but only {remaining} remain (truncated file)");
                // ReadFormat has ensured at least one channel and 8 bits, so BlockAlign is never
                // zero here.
                if (size % f.BlockAlign != 0)
                    throw new AudioFormatException(address, offset, $"data chunk of {size} bytes is not a whole number of {f.BlockAlign}-byte frames");
                return new SoundClip(Path.GetFileNameWithoutExtension(address), Convert(data.Slice(body, (int)size), f), f.Channels, f.SampleRate);
            }
            // Chunks are padded to an even length.
            long next = body + (long)size + (size & 1);
            // Leaving before offset moves makes the error below point at the chunk that overruns
            // the file, and keeps the cast to int in range.
            if (next > data.Length)
                break;
            offset = (int)next;
        }
        throw new AudioFormatException(address, offset, format is null ? "no fmt chunk" : "no data chunk");
    }

    /// <summary>
    /// Built by ReadFormat after its checks: Tag is PCM or float, never extensible, and BlockAlign
    /// equals Channels * Bits / 8.
    /// </summary>
    readonly record struct Format(ushort Tag, int Channels, int SampleRate, int BlockAlign, int Bits);

    static Format ReadFormat(ReadOnlySpan<byte> fmt, string address, int offset)
    {
        if (fmt.Length < 16)
            throw new AudioFormatException(address, offset, $"fmt chunk of {fmt.Length} bytes is too short");
        ushort tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
        int channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
        uint rate = BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
        int blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
        int bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
        if (tag == FormatExtensible)
        {
            if (fmt.Length < 26)
                throw new AudioFormatException(address, offset, "extensible fmt chunk lacks its sub-format");
            // The sub-format begins at byte 24 and its first two bytes hold the real format tag,
            // which replaces the extensible one for the checks below.
            tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
        }
        bool supported = (tag == FormatPcm && bits is 8 or 16 or 24 or 32) || (tag == FormatFloat && bits is 32 or 64);
        if (!supported)
            throw new AudioFormatException(address, offset, $"unsupported sample format (format tag {tag}, {bits} bits)");
        if (channels < 1)
            throw new AudioFormatException(address, offset, "fmt chunk gives zero channels");
        if (rate < 1 || rate > 1_000_000)
            throw new AudioFormatException(address, offset, $"invalid sample rate {rate}");
        // Convert steps through tightly packed samples, so padded frames are refused; 24-bit
        // stereo must give 2 * 3 = 6.
        if (blockAlign != channels * (bits / 8))
            throw new AudioFormatException(address, offset, $"block align {blockAlign} does not match {channels} channels of {bits} bits");
        return new Format(tag, channels, (int)rate, blockAlign, bits);
    }

    /// <summary>
    /// Keeps the file's interleaved channel order. Integer samples are scaled to -1 up to 1; float
    /// samples pass through unclamped.
    /// </summary>
    static float[] Convert(ReadOnlySpan<byte> bytes, Format f)
    {
        int bytesPerSample = f.Bits / 8;
        var samples = new float[bytes.Length / bytesPerSample];
        for (int i = 0, p = 0; i < samples.Length; i++, p += bytesPerSample)
        {
            var s = bytes.Slice(p, bytesPerSample);
            // 8-bit PCM is unsigned with silence at 128, so 0 gives -1 and 255 gives 127/128. The
            // 24-bit case fills the top three bytes of an int, then shifts right by 8 to extend
            // the sign: FF FF FF becomes -1, not 16777215.
            samples[i] = (f.Tag, f.Bits) switch
            {
                (FormatPcm, 8) => (s[0] - 128) / 128f,
                (FormatPcm, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (FormatPcm, 24) => (((s[2] << 24) | (s[1] << 16) | (s[0] << 8)) >> 8) / 8388608f,
                (FormatPcm, _) => (float)(BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648.0),
                (_, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
            };
        }
        return samples;
    }
}
