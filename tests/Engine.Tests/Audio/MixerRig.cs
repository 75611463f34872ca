using Engine.Audio;

namespace Engine.Tests.Audio;

/// <summary>A world whose mixer writes to a WAV file sink, with helpers to make clips and read the output back.</summary>
sealed class MixerRig : IDisposable
{
    readonly string _path = Path.Combine(Path.GetTempPath(), $"mixer-{Guid.NewGuid():N}.wav");

    public MixerRig()
    {
        World.Audio.Output = new WavFileSink(_path);
    }

    public World World { get; } = new();

    /// <summary>A mono clip at the output rate whose frame i holds a distinct value, so positions can be read off the output.</summary>
    public static SoundClip Ramp(int frames, int rate = SoundMixer.OutputRate, string name = "ramp")
    {
        var samples = new float[frames];
        for (int i = 0; i < frames; i++)
            samples[i] = 0.1f + 0.8f * i / frames;
        return new SoundClip(name, samples, 1, rate);
    }

    public SoundSource Source(SoundClip clip, float volume = 1f, float pitch = 1f, bool loop = false)
    {
        var source = new Entity("speaker").Add<SoundSource>();
        source.Clip = clip;
        source.Volume = volume;
        source.Pitch = pitch;
        source.Loop = loop;
        return source;
    }

    /// <summary>Runs frames of <paramref name="seconds"/> each, 100 frames a second.</summary>
    public void Run(float seconds)
    {
        for (int i = 0, n = (int)Math.Round(seconds * 100); i < n; i++)
            World.Frame(0.01f);
    }

    /// <summary>The left channel of everything written so far, read from the file while it is still open.</summary>
    public float[] Left() => Channel(0);

    public float[] Right() => Channel(1);

    float[] Channel(int channel)
    {
        using var file = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var bytes = new byte[file.Length];
        file.ReadExactly(bytes);
        var clip = WavDecoder.Decode(bytes, _path);
        Assert.Equal((2, SoundMixer.OutputRate), (clip.Channels, clip.SampleRate));
        var all = clip.Samples;
        var one = new float[clip.FrameCount];
        for (int i = 0; i < one.Length; i++)
            one[i] = all[2 * i + channel];
        return one;
    }

    public void Dispose()
    {
        World.Dispose();
        File.Delete(_path);
    }
}
