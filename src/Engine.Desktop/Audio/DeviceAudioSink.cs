using Engine.Audio;
using Raylib_cs;

namespace Engine.Desktop.Audio;

/// <summary>
/// Plays the mixer's output on the sound device through a Raylib audio stream. Frames wait in a short queue
/// and go to the device whenever it has played a buffer; a full queue drops its oldest frames, so the sound
/// never lags far behind the game.
/// </summary>
public sealed class DeviceAudioSink : IAudioSink
{
    // About 21 ms per device buffer at the output rate.
    const int BufferFrames = 1024;
    // At most a quarter of a second waits for the device.
    const int QueueFrames = SoundMixer.OutputRate / 4;
    const int Channels = SoundMixer.OutputChannels;

    readonly AudioStream _stream;
    readonly float[] _queue = new float[QueueFrames * Channels];
    readonly float[] _chunk = new float[BufferFrames * Channels];
    int _queueStart;
    int _queueCount;
    bool _disposed;

    DeviceAudioSink(AudioStream stream) => _stream = stream;

    /// <summary>
    /// Opens the default sound device, or returns a null sink when there is none: the sound library's one warning
    /// says so, and an information line says what follows.
    /// </summary>
    public static IAudioSink OpenOrNull(EngineLog log)
    {
        // ALSA's own complaints while a device is looked for are dropped; the sound library's warning says it all.
        AlsaErrors.Silence();
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Info("no sound device: the game plays on without sound (--audio-out FILE records it)");
            return new NullAudioSink();
        }
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        var stream = Raylib.LoadAudioStream(SoundMixer.OutputRate, 32, Channels);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Raylib.CloseAudioDevice();
            log.Info("the sound device refused a float stereo stream: audio goes to the null sink");
            return new NullAudioSink();
        }
        Raylib.PlayAudioStream(stream);
        return new DeviceAudioSink(stream);
    }

    public void Write(ReadOnlySpan<float> frames)
    {
        if (_disposed)
            return;
        Enqueue(frames);
        while (_queueCount >= _chunk.Length && Raylib.IsAudioStreamProcessed(_stream))
        {
            Dequeue(_chunk);
            Submit();
        }
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }

    void Enqueue(ReadOnlySpan<float> frames)
    {
        if (frames.Length > _queue.Length)
            frames = frames[^_queue.Length..];
        int overflow = _queueCount + frames.Length - _queue.Length;
        if (overflow > 0)
        {
            _queueStart = (_queueStart + overflow) % _queue.Length;
            _queueCount -= overflow;
        }
        int end = (_queueStart + _queueCount) % _queue.Length;
        int first = Math.Min(frames.Length, _queue.Length - end);
        frames[..first].CopyTo(_queue.AsSpan(end));
        frames[first..].CopyTo(_queue);
        _queueCount += frames.Length;
    }

    void Dequeue(Span<float> into)
    {
        int first = Math.Min(into.Length, _queue.Length - _queueStart);
        _queue.AsSpan(_queueStart, first).CopyTo(into);
        _queue.AsSpan(0, into.Length - first).CopyTo(into[first..]);
        _queueStart = (_queueStart + into.Length) % _queue.Length;
        _queueCount -= into.Length;
    }

    // SAFETY: the chunk is pinned for the call and Raylib copies exactly BufferFrames frames, the chunk's length, out
    // of it.
    unsafe void Submit()
    {
        fixed (float* data = _chunk)
            Raylib.UpdateAudioStream(_stream, data, BufferFrames);
    }
}
