/*
 * Times the mixer filling one 1/60 s output buffer, first with a single looping source and then
 * with 32. Measure builds a fresh world for each count, starts the sources, mixes unmeasured for
 * 0.3 s and then returns the average seconds per buffer, from which Run derives the ratios.
 */
using System.Diagnostics;
using Engine;
using Engine.Audio;

namespace Bench.Audio;

/// <summary>Mixing 32 playing sources against mixing one, over the same number of output frames.</summary>
public sealed class MixingBenchmark : IBenchmark
{
    public string Name => "audio-mixing";

    public void Run(bool quick, TextWriter output)
    {
        int seconds = quick ? 1 : 20;
        double one = Measure(1, seconds);
        double many = Measure(32, seconds);
        output.WriteLine($"   1 source:   {one * 1e6:F1} us per 1/60 s frame");
        output.WriteLine($"   32 sources: {many * 1e6:F1} us per 1/60 s frame");
        // A cost per source of 1.00 means the mix grows in step with the sources; 16 times the
        // single-source time for 32 sources would print 0.50.
        output.WriteLine($"   ratio 32/1: {many / one:F1} (cost per source: {many / one / 32:F2} of the single-source mix)");
        output.WriteLine($"   32 sources use {many / (1.0 / 60) * 100:F2} % of a 60 Hz frame");
    }

    static double Measure(int sources, int seconds)
    {
        using var world = new World();
        var random = new Random(sources);
        for (int i = 0; i < sources; i++)
        {
            // Mixed rates and pitches, so every source goes through the resampler.
            int rate = i % 2 == 0 ? 44100 : 22050;
            // Two seconds of samples, doubled for stereo. Source 0 is stereo at 44100 Hz and gets
            // 176,400 floats, source 1 mono at 22050 Hz and gets 44,100. The single-source run
            // therefore measures a stereo clip, while the 32 hold 11 stereo and 21 mono.
            var samples = new float[rate * 2 * (i % 3 == 0 ? 2 : 1)];
            for (int s = 0; s < samples.Length; s++)
                samples[s] = (float)(random.NextDouble() - 0.5) * 0.05f;
            var source = new Entity($"source{i}").Add<SoundSource>();
            source.Clip = new SoundClip($"clip{i}", samples, i % 3 == 0 ? 2 : 1, rate);
            // Looping keeps the two-second clips sounding through the warm-up and up to 20 s of
            // measured output.
            source.Loop = true;
            source.Pitch = 0.75f + 0.5f * (float)random.NextDouble();
            source.Play();
        }
        var buffer = new float[SoundMixer.OutputRate / 60 * SoundMixer.OutputChannels];
        int frames = seconds * 60;
        // Warm up until the JIT has settled on optimised code.
        var warmUp = Stopwatch.StartNew();
        while (warmUp.Elapsed.TotalSeconds < 0.3)
            world.Audio.Mix(buffer);
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
            world.Audio.Mix(buffer);
        return clock.Elapsed.TotalSeconds / frames;
    }
}
