namespace Engine.Audio;

/// <summary>Where the mixer's output goes: interleaved stereo float frames at <see cref="SoundMixer.OutputRate"/>.</summary>
public interface IAudioSink : IDisposable
{
    /// <summary>Takes the next frames; the span is only valid during the call.</summary>
    void Write(ReadOnlySpan<float> frames);
}

/// <summary>Discards the output: the sink of headless runs without a device or file.</summary>
public sealed class NullAudioSink : IAudioSink
{
    /// <summary>Drops the frames: there is no device and no file to hear them.</summary>
    public void Write(ReadOnlySpan<float> frames)
    {
    }

    /// <summary>Nothing to release.</summary>
    public void Dispose()
    {
    }
}
