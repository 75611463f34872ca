/*
 * Checks the mixer by running a real world frame by frame and reading back the WAV file it wrote.
 * A test makes sources through its own MixerRig, advances time with Run, and compares the left and
 * right channels with the clip's samples. Ramp clips rise steadily, so an output value tells which
 * clip position was played. Expected positions are counted in output frames, with Rate / 10 of
 * them to a tenth of a second.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public sealed class SoundMixerTest : IDisposable
{
    const int Rate = SoundMixer.OutputRate;
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so no world or output file is
    /// shared between them.
    /// </summary>
    readonly MixerRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 0.5f)]
    [InlineData(0.5f, 0.5f)]
    public void SourceAndGlobalVolumeScaleTheAmplitude(float sourceVolume, float globalVolume)
    {
        var clip = MixerRig.Ramp(Rate / 10);
        _rig.World.Audio.Volume = globalVolume;
        _rig.Source(clip, volume: sourceVolume).Play();

        _rig.Run(0.1f);

        var left = _rig.Left();
        Assert.Equal(clip.FrameCount, left.Length);
        for (int i = 0; i < left.Length; i++)
            Assert.Equal(clip.Samples[i] * sourceVolume * globalVolume, left[i], 6);
        // A mono clip goes to both channels at the same level.
        Assert.Equal(left, _rig.Right());
    }

    [Fact]
    public void PitchTwoPlaysTwiceAsFastAndEndsAtHalfTheLength()
    {
        var clip = MixerRig.Ramp(Rate / 5);
        var source = _rig.Source(clip, pitch: 2f);
        source.Play();

        _rig.Run(0.05f);
        // Time counts seconds of the clip, not of the output: 0.05 s at pitch 2 is 0.1.
        Assert.Equal(0.1f, source.Time, 4);
        _rig.Run(0.1f);

        var left = _rig.Left();
        // Output frame i lands exactly on clip frame 2 * i, so nothing is blended and the values
        // must match exactly. The clip's Rate / 5 frames are used up after Rate / 10, and the rest
        // of the 0.15 s is silence.
        for (int i = 0; i < Rate / 10; i++)
            Assert.Equal(clip.Samples[2 * i], left[i]);
        Assert.All(left[(Rate / 10)..], s => Assert.Equal(0f, s));
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void ClipOfAnotherRateIsResampled()
    {
        var clip = MixerRig.Ramp(2400, rate: Rate / 2);
        _rig.Source(clip).Play();

        _rig.Run(0.12f);

        var left = _rig.Left();
        // Each clip frame covers two output frames: the frame itself, then the midpoint to the next one.
        for (int i = 0; i < 2399; i++)
        {
            Assert.Equal(clip.Samples[i], left[2 * i], 6);
            Assert.Equal((clip.Samples[i] + clip.Samples[i + 1]) / 2, left[2 * i + 1], 6);
        }
        // 2400 clip frames at half the rate fill 4800 output frames. The loop stops one clip frame
        // early because the last one has no next frame to blend with.
        Assert.All(left[4800..], s => Assert.Equal(0f, s));
    }

    [Fact]
    public void PausedSourceIsSilentAndResumesWhereItWas()
    {
        var clip = MixerRig.Ramp(Rate);
        var source = _rig.Source(clip);
        source.Play();
        _rig.Run(0.1f);
        source.Pause();
        Assert.True(source.IsPaused);
        _rig.Run(0.2f);
        Assert.Equal(0.1f, source.Time, 5);
        source.Resume();
        _rig.Run(0.1f);

        var left = _rig.Left();
        int tenth = Rate / 10;
        Assert.Equal(clip.Samples[..tenth].ToArray(), left[..tenth]);
        Assert.All(left[tenth..(3 * tenth)], s => Assert.Equal(0f, s));
        // Silence is written during the pause, so the output has moved on to the fourth tenth
        // while the clip goes on from its second.
        Assert.Equal(clip.Samples[tenth..(2 * tenth)].ToArray(), left[(3 * tenth)..(4 * tenth)]);
    }

    [Fact]
    public void GlobalPauseSilencesEverythingAndHoldsEverySource()
    {
        var clip = MixerRig.Ramp(Rate);
        var a = _rig.Source(clip);
        var b = _rig.Source(clip, volume: 0.25f);
        a.Play();
        b.Play();
        _rig.Run(0.1f);
        _rig.World.Audio.Paused = true;
        _rig.Run(0.1f);
        Assert.Equal((0.1f, 0.1f), (a.Time, b.Time));
        // The global pause holds the position but leaves the source's own state as playing.
        Assert.True(a.IsPlaying);
        _rig.World.Audio.Paused = false;
        _rig.Run(0.1f);

        var left = _rig.Left();
        int tenth = Rate / 10;
        Assert.All(left[tenth..(2 * tenth)], s => Assert.Equal(0f, s));
        // Both sources stand at the same position, so their volumes add up: 1 + 0.25 = 1.25. The
        // ramp is still low there, and the sum stays well below 1.
        for (int i = 0; i < tenth; i++)
            Assert.Equal(clip.Samples[tenth + i] * 1.25f, left[2 * tenth + i], 6);
    }

    [Fact]
    public void NonLoopingSourceEndsAtItsClipLengthAndLoopingOneWraps()
    {
        var clip = MixerRig.Ramp(Rate / 10);
        var once = _rig.Source(clip, volume: 0.5f);
        var looping = _rig.Source(MixerRig.Ramp(Rate / 10), volume: 0.5f, loop: true);
        once.Play();
        looping.Play();

        _rig.Run(0.25f);

        Assert.False(once.IsPlaying);
        // A source that reaches its end goes back to time 0, ready to be played again.
        Assert.Equal(0f, once.Time);
        Assert.True(looping.IsPlaying);
        // 0.25 s is two and a half passes of a 0.1 s clip, which leaves 0.05.
        Assert.Equal(0.05f, looping.Time, 5);
        var left = _rig.Left();
        int tenth = Rate / 10;
        // In the first tenth two halves make the full amplitude; after it only the looping source
        // is left, at half.
        for (int i = 0; i < tenth; i++)
            Assert.Equal(clip.Samples[i], left[i], 6);
        for (int i = tenth; i < left.Length; i++)
            Assert.Equal(clip.Samples[i % tenth] * 0.5f, left[i], 6);
    }

    [Fact]
    public void StereoClipKeepsItsChannelsAndLoudMixesClip()
    {
        var clip = new SoundClip("stereo", [0.9f, -0.2f, 0.9f, -0.2f], 2, Rate);
        _rig.Source(clip, loop: true).Play();
        _rig.Source(clip, loop: true).Play();

        _rig.Run(0.01f);

        // The left samples add up to 0.9 + 0.9 = 1.8 and are clamped to 1. The right ones add up
        // to -0.4, which is in range and stays.
        Assert.All(_rig.Left(), s => Assert.Equal(1f, s));
        Assert.All(_rig.Right(), s => Assert.Equal(-0.4f, s, 6));
    }

    [Fact]
    public void OutputCoversTheUnscaledTimeExactlyWhateverTheFrameLengths()
    {
        // Sound follows real time, so halving the game's speed must not halve the output.
        _rig.World.Time.TimeScale = 0.5f;
        for (int i = 0; i < 60; i++)
            _rig.World.Frame(1f / 60);
        for (int i = 0; i < 7; i++)
            _rig.World.Frame(1f / 7);

        // 60 frames of 1/60 s and 7 of 1/7 s make 2 seconds. Samples lost or gained by rounding
        // single frames would show up in this total.
        Assert.Equal(2 * Rate, _rig.World.Audio.FramesMixed);
        Assert.Equal(2 * Rate, _rig.Left().Length);
    }

    [Fact]
    public void DisablingStopsTheSourceAndPlayOnEnableStartsItAgain()
    {
        var source = _rig.Source(MixerRig.Ramp(Rate));
        // The source was already enabled when it was added, so this has no effect until the next
        // enable, and the first Play is called by hand.
        source.PlayOnEnable = true;
        source.Play();
        _rig.Run(0.1f);

        source.Entity.SetActive(false);
        Assert.False(source.IsPlaying);
        // A disabled source also leaves the mixer's list.
        Assert.Equal(0, _rig.World.Audio.SourceCount);
        source.Entity.SetActive(true);

        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void PlayingADisabledSourceOrWithoutAClipWarnsAndDoesNothing()
    {
        var log = new List<string>();
        _rig.World.Log.AddSink((_, m) => log.Add(m));
        var source = _rig.Source(MixerRig.Ramp(100));
        source.Enabled = false;
        source.Play();
        var empty = _rig.Source(MixerRig.Ramp(100));
        empty.Clip = null;
        empty.Play();

        Assert.False(source.IsPlaying);
        Assert.False(empty.IsPlaying);
        // Collection demands exactly these two messages, in this order.
        Assert.Collection(log, m => Assert.Contains("while disabled", m), m => Assert.Contains("without a clip", m));
    }

    [Fact]
    public void ChangingTheClipStopsAndPlayRestartsFromTheBeginning()
    {
        var source = _rig.Source(MixerRig.Ramp(Rate));
        source.Play();
        _rig.Run(0.1f);
        // Play on a source that is already playing starts it over rather than being ignored.
        source.Play();
        Assert.Equal(0f, source.Time);
        _rig.Run(0.1f);

        source.Clip = MixerRig.Ramp(Rate, name: "other");

        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }
}
