using System.Numerics;
using Engine;
using Engine.Animation;
using Platform.Timeline;

namespace Platform.Tests.Timeline;

/// <summary>A headless world with a player on a stage object and helpers to make timelines from file text.</summary>
internal sealed class TimelineRig : IDisposable
{
    public TimelineRig()
    {
        World.Log.AddSink((severity, message) => Log.Add($"{severity}: {message}"));
        Stage = new Entity("Stage");
    }

    public World World { get; } = new();

    public Entity Stage { get; }

    public List<string> Log { get; } = new();

    /// <summary>Parses a timeline from the JSON of its tracks.</summary>
    public static SequenceAsset Asset(string tracksJson, string extra = "") =>
        SequenceFile.Parse($$"""{ "name": "test", {{extra}} "tracks": {{tracksJson}} }""", "Assets/Test.playable");

    /// <summary>A player on the stage object, on the manual clock, not playing on start.</summary>
    public SequencePlayer Player(SequenceAsset asset, SequenceWrap wrap = SequenceWrap.None)
    {
        var player = Stage.Add<SequencePlayer>();
        player.PlayOnStart = false;
        player.Clock = SequenceClock.Manual;
        player.Wrap = wrap;
        player.Asset = asset;
        return player;
    }

    /// <summary>A character whose child "Arm" the clips of <see cref="Slide"/> move, with an animator.</summary>
    public AnimationStatePlayer Character(string name = "Hero")
    {
        var root = new Entity(name);
        new Entity("Arm").Transform.SetParent(root.Transform);
        return root.Add<AnimationStatePlayer>();
    }

    /// <summary>A clip that moves "Arm" along x from <paramref name="from"/> to <paramref name="to"/> over <paramref name="length"/> seconds.</summary>
    public static MotionClip Slide(string name, float from, float to, float length = 1f) =>
        new(name, [new TransformCurve("Arm", CurveTarget.Position, [0f, length], [new Vector4(from, 0, 0, 0), new Vector4(to, 0, 0, 0)])]);

    public static float ArmX(AnimationStatePlayer animator) => animator.Transform.FindChild("Arm")!.LocalPosition.X;

    public void Frames(int count, float delta = 0.1f)
    {
        for (int i = 0; i < count; i++)
            World.Frame(delta);
    }

    public void Dispose() => World.Dispose();
}

/// <summary>A test track whose mixer writes each evaluation's weights, so tests see what mixers are handed.</summary>
public sealed class WeightTrack : SequenceTrack<EmptyClipContent>
{
    public List<string> Seen { get; } = new();

    public override Type? BindingType => typeof(Entity);

    public override TrackMixer CreateMixer(SequenceGraph graph) => new Mixer(this);

    sealed class Mixer(WeightTrack track) : TrackMixer
    {
        public override void Evaluate(object? binding, ReadOnlySpan<MixerInput> inputs)
        {
            var parts = new string[inputs.Length];
            for (int i = 0; i < inputs.Length; i++)
                parts[i] = $"{inputs[i].Weight:0.##}@{inputs[i].LocalTime:0.##}";
            track.Seen.Add(string.Join(" ", parts));
        }
    }
}
