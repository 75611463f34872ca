namespace ContentTool.DemoAssets;

/// <summary>
/// Synthesizes the demo's sounds: a four-bar tune (melody over a walking bass, chords C, Am, F, G) that loops
/// without a click, and a short two-tone chime for taps.
/// </summary>
public static class ToneSynth
{
    /// <summary>Frames per second of both sounds.</summary>
    public const int SampleRate = 22050;

    /// <summary>Beats per minute of the tune.</summary>
    public const int Tempo = 140;

    /// <summary>Beats in the tune: four bars of four.</summary>
    public const int Beats = 16;

    /// <summary>Seconds of the tap chime.</summary>
    public const float TapLength = 0.18f;

    // Every note ends on a fade to silence inside its own length, so the loop's end meets its start at zero.
    const float Attack = 0.006f;
    const float Release = 0.03f;

    /// <summary>Melody notes: MIDI key, first beat, beats long.</summary>
    static readonly (int Key, float Beat, float Length)[] s_melody =
    [
        (76, 0, 0.5f), (79, 0.5f, 0.5f), (81, 1, 1), (79, 2, 0.5f), (76, 2.5f, 0.5f), (72, 3, 1),
        (74, 4, 0.5f), (76, 4.5f, 0.5f), (72, 5, 1), (69, 6, 1.5f), (72, 7.5f, 0.5f),
        (77, 8, 0.5f), (76, 8.5f, 0.5f), (74, 9, 1), (72, 10, 0.5f), (74, 10.5f, 0.5f), (76, 11, 1),
        (79, 12, 1), (74, 13, 0.5f), (76, 13.5f, 0.5f), (74, 14, 1), (71, 15, 1),
    ];

    /// <summary>Root of each bar's chord: C3, A2, F2, G2.</summary>
    static readonly int[] s_bassRoots = [48, 45, 41, 43];

    /// <summary>The tune, mono, exactly <see cref="Beats"/> beats long.</summary>
    public static float[] Music()
    {
        float beat = 60f / Tempo;
        var samples = new float[(int)Math.Round(Beats * beat * SampleRate)];
        foreach (var (key, start, length) in s_melody)
            AddNote(samples, key, start * beat, length * beat, 0.32f, Lead);
        for (int bar = 0; bar < s_bassRoots.Length; bar++)
        {
            int root = s_bassRoots[bar];
            int[] walk = [root, root + 7, root + 12, root + 7];
            for (int i = 0; i < walk.Length; i++)
                AddNote(samples, walk[i], (bar * 4 + i) * beat, 0.9f * beat, 0.22f, Bass);
        }
        return samples;
    }

    /// <summary>The tap chime: G6 and D7 struck together, dying away fast.</summary>
    public static float[] Tap()
    {
        var samples = new float[(int)Math.Round(TapLength * SampleRate)];
        for (int i = 0; i < samples.Length; i++)
        {
            double t = (double)i / SampleRate;
            double tone = 0.6 * Math.Sin(2 * Math.PI * Frequency(91) * t) + 0.4 * Math.Sin(2 * Math.PI * Frequency(98) * t);
            samples[i] = (float)(0.7 * tone * Math.Exp(-t * 22) * Envelope(t, TapLength));
        }
        return samples;
    }

    internal static double Frequency(int key) => 440.0 * Math.Pow(2, (key - 69) / 12.0);

    static void AddNote(float[] into, int key, float start, float length, float gain, Func<double, double> voice)
    {
        double frequency = Frequency(key);
        int first = (int)Math.Round(start * SampleRate);
        int count = (int)Math.Round(length * SampleRate);
        for (int i = 0; i < count && first + i < into.Length; i++)
        {
            double t = (double)i / SampleRate;
            double phase = frequency * t;
            into[first + i] += (float)(gain * voice(phase - Math.Floor(phase)) * Math.Exp(-t * 2.5) * Envelope(t, length));
        }
    }

    /// <summary>A quick rise at the start and a fall to zero at the end of a sound <paramref name="length"/> seconds long.</summary>
    static double Envelope(double t, double length) =>
        Math.Min(1, Math.Min(t / Attack, Math.Max(0, length - t) / Release));

    /// <summary>A bright but soft lead: a sine with some of its second and third harmonics, over one cycle.</summary>
    static double Lead(double cycle) =>
        Math.Sin(2 * Math.PI * cycle) + 0.3 * Math.Sin(4 * Math.PI * cycle) + 0.15 * Math.Sin(6 * Math.PI * cycle);

    /// <summary>A triangle wave over one cycle, for the bass.</summary>
    static double Bass(double cycle) => cycle < 0.5 ? 4 * cycle - 1 : 3 - 4 * cycle;
}
