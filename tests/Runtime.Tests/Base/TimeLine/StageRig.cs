using Base.TimeLine;
using Engine;
using Engine.Animation;
using Platform.Timeline;

namespace Runtime.Tests.Base.TimeLine;

/// <summary>
/// A headless world with a stage object carrying a player (manual clock, not playing on start) of a timeline made
/// from file text and a <see cref="StageTimeline"/>, and actors with animators made on request. No script VM: the
/// "set_bind_obj" reports go nowhere here; the host tests read them.
/// </summary>
internal sealed class StageRig : IDisposable
{
    public StageRig(string tracksJson)
    {
        TimelineTracks.Register();
        World.Log.AddSink((severity, message) => Logs.Add($"{severity}: {message}"));
        Asset = SequenceFile.Parse($$"""{ "name": "stage", "tracks": {{tracksJson}} }""", "Assets/Stage.playable");
        Stage = new Entity("Stage");
        Director = Stage.Add<SequencePlayer>();
        Director.PlayOnStart = false;
        Director.Clock = SequenceClock.Manual;
        Director.Asset = Asset;
        Timeline = Stage.Add<StageTimeline>();
    }

    public World World { get; } = new();

    public List<string> Logs { get; } = new();

    public SequenceAsset Asset { get; }

    public Entity Stage { get; }

    public SequencePlayer Director { get; }

    public StageTimeline Timeline { get; }

    /// <summary>An actor whose animator's controller lists clips of the given names, in that order.</summary>
    public AnimationStatePlayer Actor(string name, params string[] clips)
    {
        var entity = new Entity(name);
        var animator = entity.Add<AnimationStatePlayer>();
        if (clips.Length > 0)
        {
            var motions = clips.Select(c => new MotionClip(c, [], length: 1f)).ToArray();
            animator.Controller = new AnimationController(name, [new ControllerState("idle", motions[0])], clips: motions);
        }
        return animator;
    }

    /// <summary>Every track of that name, depth first.</summary>
    public SequenceTrack[] Tracks(string name) => Asset.AllTracks.Where(t => t.Name == name).ToArray();

    /// <summary>What the player binds to the first track of that name.</summary>
    public object? Bound(string name) => Director.GetBinding(Tracks(name)[0]);

    /// <summary>The animation of the first animation clip of the first track of that name.</summary>
    public string? MotionOf(string name, int clip = 0) => ((MotionClipContent)Tracks(name)[0].Clips[clip].Content).Motion?.Name;

    public void Dispose() => World.Dispose();
}
