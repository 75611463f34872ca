/*
 * Builds a looping timeline and a hand-written equivalent over the same characters and motion
 * clips, then compares their cost per frame. Run creates the clips, characters, tracks and
 * bindings first, because constructing a Measured already runs frames. Track and
 * DirectSampling.Step choose motions by the same formula, and that agreement is what makes the two
 * sides comparable. Rounds of both sides alternate on one thread, and Run throws if the timeline
 * has stopped or has allocated while playing.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Animation;
using Platform.Timeline;

namespace Bench.Timeline;

/// <summary>
/// A timeline of 50 animation tracks of 20 clips each, one character per track, evaluated every frame by its
/// player, against sampling the same clip of each character directly at the same times; and the managed allocation
/// per frame while it plays, which must be none. Each figure is the best of several rounds taken in turn.
/// </summary>
public sealed class TimelineBenchmark : IBenchmark
{
    const int Tracks = 50;
    const int ClipsPerTrack = 20;
    const double ClipSeconds = 0.5;
    const float FrameDelta = 1 / 60f;
    static readonly string[] s_bones = ["Arm", "Leg", "Head"];

    public string Name => "timeline";

    public void Run(bool quick, TextWriter output)
    {
        // At 1/60 s per frame the full run covers about 33 s a round, more than three passes over
        // the 10 s of clips, so the loop's wrap-around is measured too. A quick round covers 1 s,
        // or two clips.
        int frames = quick ? 60 : 2_000;
        int rounds = quick ? 1 : 7;

        using var world = new World();
        var motions = Enumerable.Range(0, ClipsPerTrack).Select(Motion).ToArray();
        // Turned into an array so that the entities are created once; the bindings and the direct
        // sampling below must refer to the same characters.
        var characters = Enumerable.Range(0, Tracks).Select(i => Character($"C{i}")).ToArray();
        var asset = new SequenceAsset("bench", Enumerable.Range(0, Tracks).Select(t => Track(t, motions)));
        var stage = new Entity("Stage");
        var player = stage.Add<SequencePlayer>();
        player.PlayOnStart = false;
        // Time moves only through the Advance calls below, so a measured frame holds the player's
        // work and no world frame.
        player.Clock = SequenceClock.Manual;
        player.Wrap = SequenceWrap.Loop;
        player.Asset = asset;
        for (int t = 0; t < Tracks; t++)
            player.SetBinding(asset.RootTracks[t], characters[t]);
        player.Play();

        var direct = new DirectSampling(characters.Select(c => c.Transform).ToArray(), motions, asset.Duration);
        var timelineRun = new Measured(() => player.Advance(FrameDelta));
        var directRun = new Measured(direct.Step);
        for (int round = 0; round < rounds; round++)
        {
            timelineRun.Round(frames);
            directRun.Round(frames);
        }
        // A stopped player would have little to do in Advance and would make the timeline look
        // cheap, so the figures count only if it is still playing with its graph.
        if (player.State != SequencePlayState.Playing || player.Graph is null)
            throw new InvalidOperationException("the looping timeline stopped playing");

        output.WriteLine($"   {Tracks} tracks x {ClipsPerTrack} clips: {timelineRun.BestSeconds * 1e6:F1} us per frame");
        output.WriteLine($"   the same clips sampled directly: {directRun.BestSeconds * 1e6:F1} us per frame");
        output.WriteLine($"   ratio timeline/direct: {timelineRun.BestSeconds / directRun.BestSeconds:F2}");
        output.WriteLine($"   managed bytes per frame while playing: {timelineRun.MostBytes:F1} (sampling directly: {directRun.MostBytes:F1})");
        // MostBytes is the highest round average, so an allocation in any one round is enough to
        // fail; what the warm-up allocates is not included.
        if (timelineRun.MostBytes > 0)
            throw new InvalidOperationException($"a playing timeline allocates {timelineRun.MostBytes:F1} bytes per frame");
    }

    static MotionClip Motion(int index)
    {
        // The keys span 0 to 0.5 s, the length of a clip on the track. Every bone moves up and
        // back in y, and x carries the motion's index, so different motions give different poses.
        var curves = s_bones.Select((bone, b) => new TransformCurve(bone, CurveTarget.Position, [0f, 0.25f, 0.5f],
            [new Vector4(index, b, 0, 0), new Vector4(index, b + 1, 0.5f, 0), new Vector4(index, b, 1, 0)]));
        return new MotionClip($"Bench@m{index}", curves);
    }

    static AnimationStatePlayer Character(string name)
    {
        // The children take their names from the same list as the curves, so each curve has a bone
        // of its name below the root.
        var root = new Entity(name);
        foreach (var bone in s_bones)
            new Entity(bone).Transform.SetParent(root.Transform);
        return root.Add<AnimationStatePlayer>();
    }

    static MotionTrack Track(int index, MotionClip[] motions)
    {
        var track = new MotionTrack { Name = $"AM_Track_{index}" };
        // Clips lie end to end, clip c starting at c * 0.5 s. The motion is shifted by the track
        // index, so tracks play different motions at the same moment: clip 18 of track 3 uses
        // motion 21 % 20 = 1.
        for (int c = 0; c < ClipsPerTrack; c++)
            track.AddClip(new SequenceClip(c * ClipSeconds, ClipSeconds, new MotionClipContent { Motion = motions[(c + index) % motions.Length] }, $"Bench@m{c}"));
        return track;
    }

    /// <summary>What the timeline does, written out: each character's clip of the moment, sampled at its time inside it.</summary>
    sealed class DirectSampling(Transform[] roots, MotionClip[] motions, double duration)
    {
        double _time;

        public void Step()
        {
            _time = (_time + FrameDelta) % duration;
            // At 3.2 s this gives clip 6 and a local time of 0.2 s. The upper bound keeps a time
            // at or past the end of the last clip on clip 19.
            int clip = Math.Min((int)(_time / ClipSeconds), ClipsPerTrack - 1);
            float local = (float)(_time - clip * ClipSeconds);
            for (int t = 0; t < roots.Length; t++)
                motions[(clip + t) % motions.Length].Sample(roots[t], local);
        }
    }

    /// <summary>Times one kind of frame: warmed up first, then the best time and the most allocation of the rounds.</summary>
    sealed class Measured
    {
        readonly Action _frame;

        public Measured(Action frame)
        {
            _frame = frame;
            // These frames go unrecorded, so first-call compilation and one-time setup stay out of
            // the rounds.
            long start = Stopwatch.GetTimestamp();
            while (Stopwatch.GetElapsedTime(start).TotalSeconds < 0.3)
                _frame();
        }

        public double BestSeconds { get; private set; } = double.MaxValue;

        public double MostBytes { get; private set; }

        public void Round(int frames)
        {
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++)
                _frame();
            double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds / frames;
            // Divided as a double, so a single 24-byte object in 2,000 frames still counts as
            // 0.012 instead of vanishing.
            double bytes = (double)(GC.GetAllocatedBytesForCurrentThread() - allocated) / frames;
            BestSeconds = Math.Min(BestSeconds, seconds);
            MostBytes = Math.Max(MostBytes, bytes);
        }
    }
}
