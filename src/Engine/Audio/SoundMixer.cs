namespace Engine.Audio;

/// <summary>
/// The software mixer of a world: each frame it mixes every playing source into stereo float frames at
/// <see cref="OutputRate"/>, as many as the frame's unscaled delta covers, and hands them to <see cref="Output"/>.
/// Sources are resampled for their clip's rate and their pitch by linear interpolation.
/// </summary>
public sealed class SoundMixer : IDisposable
{
    /// <summary>Output frames per second.</summary>
    public const int OutputRate = 48000;

    /// <summary>Output channels (left, right).</summary>
    public const int OutputChannels = 2;

    // Long frames are mixed in slices, so the buffer stays small.
    const int SliceFrames = 4096;

    readonly EngineLog _log;
    readonly List<SoundSource> _sources = new();
    readonly float[] _buffer = new float[SliceFrames * OutputChannels];
    IAudioSink _output = new NullAudioSink();
    double _pendingFrames;
    float _volume = 1f;

    internal SoundMixer(EngineLog log) => _log = log;

    /// <summary>Receives the mixed frames; a null sink until the host sets another. Setting one disposes the one before.</summary>
    public IAudioSink Output
    {
        get => _output;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(_output, value))
                return;
            _output.Dispose();
            _output = value;
        }
    }

    /// <summary>Gain applied to everything, from 0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? throw new ArgumentException("global volume is NaN", nameof(value)) : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>While set, the output is silence and no source advances.</summary>
    public bool Paused { get; set; }

    /// <summary>Frames handed to the output so far.</summary>
    public long FramesMixed { get; private set; }

    /// <summary>Sources that are active and enabled, playing or not.</summary>
    public int SourceCount => _sources.Count;

    /// <summary>
    /// Mixes the next <c>into.Length / 2</c> frames of every playing source into <paramref name="into"/> (overwritten),
    /// advancing the sources. Non-looping sources that reach their clip's end stop.
    /// </summary>
    public void Mix(Span<float> into)
    {
        if (into.Length % OutputChannels != 0)
            throw new ArgumentException($"mix buffer of {into.Length} floats is not a whole number of stereo frames", nameof(into));
        into.Clear();
        if (Paused)
            return;
        bool mixed = false;
        foreach (var source in _sources)
        {
            if (source.IsPlaying)
            {
                MixSource(source, into);
                mixed = true;
            }
        }
        // Silence needs no clamping; a world with nothing playing would otherwise pay for it every frame.
        if (mixed)
            foreach (ref float s in into)
                s = Math.Clamp(s, -1f, 1f);
    }

    /// <summary>Closes the output (a device or a WAV file) and goes on mixing into nothing.</summary>
    public void Dispose()
    {
        _output.Dispose();
        _output = new NullAudioSink();
    }

    /// <summary>Produces the frames that <paramref name="seconds"/> of unscaled time cover and writes them to the output.</summary>
    internal void Advance(float seconds)
    {
        // Frame deltas are floats: one that is a whole number of output frames but for rounding counts as whole,
        // so 1/60 s gives 800 frames every time instead of drifting.
        double exact = seconds * (double)OutputRate;
        double whole = Math.Round(exact);
        _pendingFrames += Math.Abs(exact - whole) < 1e-3 ? whole : exact;
        long frames = (long)Math.Floor(_pendingFrames);
        if (frames <= 0)
            return;
        _pendingFrames -= frames;
        while (frames > 0)
        {
            int slice = (int)Math.Min(frames, SliceFrames);
            var span = _buffer.AsSpan(0, slice * OutputChannels);
            Mix(span);
            Write(span);
            frames -= slice;
        }
    }

    void Write(ReadOnlySpan<float> span)
    {
        try
        {
            _output.Write(span);
            FramesMixed += span.Length / OutputChannels;
        }
        catch (IOException e)
        {
            _log.Error($"audio output failed, sound goes nowhere from now on: {e.Message}");
            Output = new NullAudioSink();
        }
    }

    internal void Add(SoundSource source) => _sources.Add(source);

    internal void Remove(SoundSource source) => _sources.Remove(source);

    void MixSource(SoundSource source, Span<float> into)
    {
        var clip = source.Clip!;
        int count = clip.FrameCount;
        if (count == 0)
        {
            source.Stop();
            return;
        }
        double step = (double)clip.SampleRate / OutputRate * source.Pitch;
        if (step <= 0)
            return;
        float[] data = clip.SampleArray;
        int channels = clip.Channels;
        int right = channels > 1 ? 1 : 0;
        float gain = source.Volume * _volume;
        bool loop = source.Loop;
        double position = source.Position;
        // A clip replaced by a shorter one leaves a playing source past its end.
        if (position >= count)
            position = 0;
        int frames = into.Length / OutputChannels;
        for (int i = 0; i < frames; i++)
        {
            int index = (int)position;
            float t = (float)(position - index);
            int next = index + 1 < count ? index + 1 : loop ? 0 : index;
            int a = index * channels, b = next * channels;
            float left = data[a] + (data[b] - data[a]) * t;
            float rightSample = data[a + right] + (data[b + right] - data[a + right]) * t;
            into[2 * i] += left * gain;
            into[2 * i + 1] += rightSample * gain;
            position += step;
            if (position >= count)
            {
                if (!loop)
                {
                    source.Stop();
                    return;
                }
                position %= count;
            }
        }
        source.Position = position;
    }
}
