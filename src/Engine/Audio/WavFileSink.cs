using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Engine.Audio;

/// <summary>
/// Writes the mixer's output to a 32-bit float stereo WAV file. The header is brought up to date after every
/// write, so the file is complete and readable at any moment, also if the process ends without disposing.
/// </summary>
public sealed class WavFileSink : IAudioSink
{
    const int HeaderSize = 44;

    readonly FileStream _file;
    readonly byte[] _header = new byte[HeaderSize];
    long _dataBytes;

    /// <summary>Creates or replaces the file at <paramref name="path"/>.</summary>
    public WavFileSink(string path)
    {
        Path = path;
        try
        {
            _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"cannot create audio output file '{path}': {e.Message}", e);
        }
        WriteHeader();
    }

    /// <summary>The file written.</summary>
    public string Path { get; }

    /// <summary>Frames written so far.</summary>
    public long FramesWritten => _dataBytes / (SoundMixer.OutputChannels * sizeof(float));

    /// <summary>Appends mixed frames to the file and keeps the header's sizes up to date.</summary>
    public void Write(ReadOnlySpan<float> frames)
    {
        if (frames.IsEmpty)
            return;
        long bytes = (long)frames.Length * sizeof(float);
        if (_dataBytes + bytes > uint.MaxValue - HeaderSize)
            throw new IOException($"audio output file '{Path}' reached the 4 GB limit of the WAV format");
        _file.Seek(HeaderSize + _dataBytes, SeekOrigin.Begin);
        if (BitConverter.IsLittleEndian)
        {
            _file.Write(MemoryMarshal.AsBytes(frames));
        }
        else
        {
            Span<byte> one = stackalloc byte[4];
            foreach (float f in frames)
            {
                BinaryPrimitives.WriteSingleLittleEndian(one, f);
                _file.Write(one);
            }
        }
        _dataBytes += bytes;
        WriteHeader();
    }

    /// <summary>Closes the file; what was written stays a valid WAV.</summary>
    public void Dispose() => _file.Dispose();

    void WriteHeader()
    {
        var h = _header.AsSpan();
        const int channels = SoundMixer.OutputChannels;
        const int blockAlign = channels * sizeof(float);
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], (uint)(HeaderSize - 8 + _dataBytes));
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 3);
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], SoundMixer.OutputRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], SoundMixer.OutputRate * blockAlign);
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], blockAlign);
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 32);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], (uint)_dataBytes);
        _file.Seek(0, SeekOrigin.Begin);
        _file.Write(_header);
        _file.Flush();
    }
}
