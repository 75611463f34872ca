namespace ContentTool.DemoAssets;

/// <summary>
/// The stage's sound effects, played by name from the sound package: short pitch sweeps for a throw, a pop, a burst
/// and a hurt, and little arpeggios for a gem, a win and a loss. Each fades to silence inside its own length.
/// </summary>
public static class GameSounds
{
    /// <summary>Each effect by its name in the sound package, in file order.</summary>
    public static IReadOnlyList<(string Name, float[] Samples)> All() =>
    [
        ("throw", Sweep(0.16f, 520, 1040, 0.35, square: false)),
        ("pop", Sweep(0.12f, 900, 240, 0.5, square: false)),
        ("burst", Sweep(0.45f, 180, 60, 0.55, square: true)),
        ("hurt", Sweep(0.3f, 330, 110, 0.45, square: true)),
        ("gem", Arpeggio([84, 88, 91], 0.07f)),
        ("win", Arpeggio([72, 76, 79, 84, 88], 0.12f)),
        ("lose", Arpeggio([67, 63, 60, 55], 0.16f)),
    ];

    /// <summary>A tone gliding from <paramref name="from"/> to <paramref name="to"/> hertz over <paramref name="length"/> seconds.</summary>
    static float[] Sweep(float length, double from, double to, double gain, bool square)
    {
        var samples = new float[(int)Math.Round(length * ToneSynth.SampleRate)];
        double phase = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            double t = (double)i / ToneSynth.SampleRate;
            phase += (from + (to - from) * t / length) / ToneSynth.SampleRate;
            double cycle = phase - Math.Floor(phase);
            double wave = square ? (cycle < 0.5 ? 0.6 : -0.6) : Math.Sin(2 * Math.PI * cycle);
            samples[i] = (float)(gain * wave * Fade(t, length));
        }
        return samples;
    }

    /// <summary>The MIDI <paramref name="keys"/> one after another, each <paramref name="step"/> seconds, the last one ringing twice as long.</summary>
    static float[] Arpeggio(int[] keys, float step)
    {
        float length = step * (keys.Length + 1);
        var samples = new float[(int)Math.Round(length * ToneSynth.SampleRate)];
        for (int k = 0; k < keys.Length; k++)
        {
            double frequency = ToneSynth.Frequency(keys[k]);
            float noteLength = k == keys.Length - 1 ? 2 * step : step;
            int first = (int)Math.Round(k * step * ToneSynth.SampleRate);
            for (int i = 0; first + i < samples.Length && i < noteLength * ToneSynth.SampleRate; i++)
            {
                double t = (double)i / ToneSynth.SampleRate;
                samples[first + i] += (float)(0.4 * Math.Sin(2 * Math.PI * frequency * t) * Fade(t, noteLength));
            }
        }
        return samples;
    }

    // A 5 ms rise, then a fall that reaches zero at the end.
    static double Fade(double t, double length) => Math.Min(1, t / 0.005) * Math.Max(0, 1 - t / length);
}
