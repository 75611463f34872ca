/*
 * Checks SequencePlayer by moving its time and looking at what the tracks did to mixers,
 * animators, objects and cameras. Setting Time evaluates the tracks at once, Advance steps time
 * and applies the wrap mode, and World.Frame lets animators, the camera brain and automatically
 * clocked players run. Players made by the rig use a manual clock and wait for Play, so frames do
 * not move them on. Two tests add the component directly instead, to see it start by itself.
 * Bindings are set before Play, or by track name for players set up like those in a scene.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using Platform.Cameras;
using Platform.Timeline;

namespace Platform.Tests.Timeline;

public sealed class SequencePlayerTest : IDisposable
{
    readonly TimelineRig _rig = new();

    static SequencePlayerTest() => TrackTypes.Register<WeightTrack>();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The raw string has two dollar signs, so single braces are plain JSON and only the doubled
    /// ones insert the clips.
    /// </summary>
    static SequenceAsset Weights(string clips) => TimelineRig.Asset($$"""[ { "type": "WeightTrack", "name": "W", "clips": {{clips}} } ]""");

    static WeightTrack Track(SequenceAsset asset) => (WeightTrack)asset.RootTracks[0];

    [Fact]
    public void MixersGetEachClipsEasedWeightAndTimeInsideItWhereverTimeIsSet()
    {
        var asset = Weights("""[ { "start": 1, "duration": 2, "easeIn": 1, "easeOut": 0.5 }, { "start": 2, "duration": 1 } ]""");
        var player = _rig.Player(asset);
        player.Play();
        foreach (double t in new[] { 0.5, 1.5, 2.0, 2.75, 3.0, 3.5 })
            player.Time = t;
        Assert.Equal(["0@0 0@0", "0@0 0@0", "0.5@0.5 0@0", "1@1 1@0", "0.5@1.75 1@0.75", "0@2 1@1", "0@2 0@1"], Track(asset).Seen);
    }

    [Theory]
    [InlineData(SequenceWrap.None, 0.0, SequencePlayState.Paused, false)]
    [InlineData(SequenceWrap.Hold, 2.0, SequencePlayState.Playing, true)]
    [InlineData(SequenceWrap.Loop, 0.5, SequencePlayState.Playing, true)]
    public void AtTheEndTheWrapModeStopsHoldsOrLoops(SequenceWrap wrap, double time, SequencePlayState state, bool graph)
    {
        var player = _rig.Player(Weights("""[ { "start": 0, "duration": 2 } ]"""), wrap);
        int stopped = 0;
        player.Stopped += _ => stopped++;
        player.Play();
        // The two steps reach 2.5 on a timeline 2 long. None stops, which resets time to 0, drops
        // the graph and raises Stopped; Hold stays playing at 2; Loop carries the surplus over to
        // 0.5.
        player.Advance(1.5);
        player.Advance(1.0);
        Assert.Equal((time, state, graph, wrap == SequenceWrap.None ? 1 : 0), (player.Time, player.State, player.Graph is not null, stopped));
    }

    [Fact]
    public void PauseHoldsTimeResumeGoesOnStopGoesBackToTheStartAndTheRootSpeedPacesFrames()
    {
        var asset = Weights("""[ { "start": 0, "duration": 10 } ]""");
        // Added without the rig's helper, so it keeps its default settings: it plays on start and
        // follows the frames.
        var player = _rig.Stage.Add<SequencePlayer>();
        player.Asset = asset;
        _rig.Frames(1);
        Assert.Equal(SequencePlayState.Playing, player.State);
        Assert.Equal(1.0, player.Graph!.Root.Speed);
        // It starts in the frame the object starts, and that frame already moves it on.
        _rig.Frames(1);
        Assert.Equal(0.2, player.Time, 6);

        // A frame of 0.1 at speed 2 moves time by 0.2, from 0.2 to 0.4.
        player.Graph.Root.Speed = 2;
        _rig.Frames(1);
        Assert.Equal(0.4, player.Time, 6);
        player.Pause();
        _rig.Frames(3);
        Assert.Equal(0.4, player.Time, 6);
        // One frame after resuming adds 0.2 again, so the speed set on the root outlasts a pause.
        player.Resume();
        _rig.Frames(1);
        Assert.Equal(0.6, player.Time, 6);

        // Kept aside because Stop clears the player's Graph, and the old graph must still be asked
        // whether it is valid.
        var graph = player.Graph;
        player.Stop();
        Assert.False(graph.IsValid);
        Assert.Null(player.Graph);
        Assert.Equal((0.0, SequencePlayState.Paused), (player.Time, player.State));
        // Resume does not restart a stopped player; only Play builds a new graph, whose root is
        // back at speed 1.
        player.Resume();
        Assert.Equal(SequencePlayState.Paused, player.State);
        player.Play();
        Assert.Equal(1.0, player.Graph!.Root.Speed);
    }

    [Fact]
    public void AnAnimationTrackPosesItsAnimatorTheSameWhicheverWayTimeMovesAndGivesItBackWhenItStops()
    {
        var asset = TimelineRig.Asset("""
            [ { "type": "MotionTrack", "name": "AM", "clips": [
                { "start": 0, "duration": 1, "name": "walk" },
                { "start": 1, "duration": 1, "name": "back" } ] } ]
            """);
        var track = asset.RootTracks[0];
        ((MotionClipContent)track.Clips[0].Content).Motion = TimelineRig.Slide("walk", 0, 10);
        ((MotionClipContent)track.Clips[1].Content).Motion = TimelineRig.Slide("back", 10, 4);
        var hero = _rig.Character();
        // The animator's own state holds the arm at -1, a value outside the 0 to 10 that the clips
        // cover, so the arm's position tells who is posing it.
        hero.Controller = new AnimationController("own", [new ControllerState("stand", TimelineRig.Slide("stand", -1, -1))]);
        var player = _rig.Player(asset);
        player.SetBinding(track, hero);
        player.Play();

        double[] times = [0.25, 0.5, 1.5, 1.75, 2.0];
        var forwards = times.Select(t => { player.Time = t; return TimelineRig.ArmX(hero); }).ToArray();
        // The times are visited from last to first, and the results turned round again so that
        // both arrays line up by time.
        var backwards = times.Reverse().Select(t => { player.Time = t; return TimelineRig.ArmX(hero); }).Reverse().ToArray();
        // "walk" goes from 0 to 10 in a second, so 0.25 gives 2.5; "back" goes from 10 to 4, so
        // 1.5 is halfway, at 7, and 1.75 gives 5.5.
        Assert.Equal([2.5f, 5f, 7f, 5.5f, 4f], forwards);
        Assert.Equal(forwards, backwards);

        // While the track poses, the animator's own state does not; once stopped, it poses again.
        player.Time = 2.0;
        _rig.Frames(1);
        Assert.Equal(4f, TimelineRig.ArmX(hero));
        player.Stop();
        _rig.Frames(1);
        Assert.Equal(-1f, TimelineRig.ArmX(hero));
    }

    [Fact]
    public void AnEaseInBlendsTheClipOverWhatTheAnimatorShows()
    {
        var asset = TimelineRig.Asset("""[ { "type": "MotionTrack", "name": "AM", "clips": [ { "start": 0, "duration": 2, "easeIn": 1 } ] } ]""");
        ((MotionClipContent)asset.RootTracks[0].Clips[0].Content).Motion = TimelineRig.Slide("hold", 8, 8);
        var hero = _rig.Character();
        var player = _rig.Player(asset);
        player.SetBinding(asset.RootTracks[0], hero);
        player.Play();
        // A quarter into the one second ease-in the clip weighs 0.25. The arm otherwise rests at
        // 0, so it shows 0.25 * 8 = 2.
        player.Time = 0.25;
        Assert.Equal(2f, TimelineRig.ArmX(hero), 4);
    }

    [Fact]
    public void AnActivationTrackShowsItsObjectOnlyWhileAClipPlays()
    {
        var asset = TimelineRig.Asset("""[ { "type": "ActivityTrack", "name": "Door", "clips": [ { "start": 1, "duration": 1 } ] } ]""");
        var door = new Entity("Door");
        var player = _rig.Player(asset);
        player.SetBinding(asset.RootTracks[0], door);
        player.Play();
        // Select is lazy, so each seek happens while the assertion walks the sequence, and the
        // door is read straight after its own seek. The last time, 1.2, goes backwards into the
        // clip.
        var seen = new[] { 0.5, 1.5, 2.5, 1.2 }.Select(t => { player.Time = t; return door.ActiveSelf; });
        Assert.Equal([false, true, false, true], seen);
    }

    [Fact]
    public void AMovementTrackPlacesItsObjectOnThePathWithItsArcTheSameWhicheverWayTimeMoves()
    {
        var asset = TimelineRig.Asset("""
            [ { "type": "PathTrack", "name": "Drop", "clips": [
                { "start": 0, "duration": 2, "asset": { "Points": [[0, 0, 0], [2, 0, 0], [2, 0, 4]], "Height": 1 } } ] } ]
            """);
        var drop = new Entity("Drop");
        var player = _rig.Player(asset, SequenceWrap.Hold);
        player.SetBinding(asset.RootTracks[0], drop);
        player.Play();
        double[] times = [0, 0.5, 1, 1.5, 2, 1];
        var seen = times.Select(t => { player.Time = t; return drop.Transform.LocalPosition; }).ToArray();
        // Each leg takes the same time whatever its length: the legs are 2 and 4 long, yet the
        // middle point is reached at 1 of 2 seconds. The height is a single arc over the whole
        // clip, 4u(1 - u) with u the share of the clip: 0.75 at a quarter, 1 at half. Time 1 is
        // visited from both directions.
        Assert.Equal([Vector3.Zero, new(1, 0.75f, 0), new(2, 1, 0), new(2, 0.75f, 2), new(2, 0, 4), new(2, 1, 0)], seen);
    }

    [Fact]
    public void ScenePlayersBindTracksByNameToTheComponentTheTrackDrivesAndWarnOfNamesNotThere()
    {
        var asset = TimelineRig.Asset("""
            [ { "type": "MotionTrack", "name": "AM" }, { "type": "TrackGroup", "name": "G", "children": [ { "type": "MotionTrack", "name": "AM" } ] },
              { "type": "ActivityTrack", "name": "Door" } ]
            """);
        var hero = _rig.Character();
        var door = new Entity("Door");
        var player = _rig.Stage.Add<SequencePlayer>();
        // One binding named "AM" has to reach both tracks of that name, including the one inside
        // the group. Targets are entities, but a motion track gets the animator found on its
        // target, while the activity track gets the entity itself. The unmatched name only logs a
        // warning.
        player.Bindings = [new TrackBinding { Track = "AM", Target = hero.Entity }, new TrackBinding { Track = "Door", Target = door },
            new TrackBinding { Track = "Nowhere", Target = door }];
        player.Asset = asset;
        _rig.Frames(1);
        Assert.Same(hero, player.GetBinding(asset.AllTracks[0]));
        Assert.Same(hero, player.GetBinding(asset.AllTracks[2]));
        Assert.Same(door, player.GetBinding(asset.AllTracks[3]));
        Assert.Contains(_rig.Log, l => l.StartsWith("Warning:") && l.Contains("has no track named 'Nowhere'"));
    }

    [Fact]
    public void ShotsShowTheirCamerasThroughTheBrainOverHigherPrioritiesAndLeaveWhenThePlayerStops()
    {
        var main = new Entity("Main Camera");
        main.Add<Camera>();
        var brain = main.Add<CameraBrain>();
        // A blend of zero length makes the brain cut, so any blending seen later must come from a
        // shot.
        brain.DefaultBlend = new CameraBlend(0f, BlendEasing.Linear);
        VirtualCamera Cam(string name, float x, int priority)
        {
            var e = new Entity(name);
            e.Transform.Position = new Vector3(x, 0, 0);
            var c = e.Add<VirtualCamera>();
            c.Priority = priority;
            return c;
        }
        var level = Cam("Level", 1, 100);
        var wide = Cam("Wide", 2, 0);
        var bound = Cam("Bound", 3, 0);
        // The middle shot names no camera and so falls back to the track's binding, "Bound". The
        // others find "wide" through the reference set on the player.
        var asset = TimelineRig.Asset("""
            [ { "type": "CameraShotTrack", "name": "Cams", "clips": [
                { "start": 0, "duration": 1, "asset": { "Camera": "wide" } }, { "start": 1, "duration": 1 },
                { "start": 2, "duration": 1, "asset": { "Camera": "wide", "Blend": 0.5 } } ] } ]
            """);
        var player = _rig.Player(asset, SequenceWrap.Hold);
        player.SetReference("wide", wide.Entity);
        player.SetBinding(asset.RootTracks[0], bound.Entity);
        player.Play();

        string Shown(double t)
        {
            player.Time = t;
            // The frame lets the brain pick up the change, and its zero length keeps a blend that
            // has just begun from progressing.
            _rig.Frames(1, 0f);
            return brain.CurrentCamera!.Name;
        }
        Assert.Equal(["Wide", "Bound", "Wide"], new[] { 0.5, 1.5, 0.2 }.Select(Shown));
        Assert.False(brain.IsBlending);
        // A shot with its own blend is blended to over it, though the brain cuts.
        Assert.Equal("Bound", Shown(1.5));
        Assert.Equal("Wide", Shown(2.5));
        Assert.True(brain.IsBlending);
        player.Stop();
        _rig.Frames(1, 0f);
        // "Level" has the highest priority by far, yet it shows only now that no shot overrides
        // it.
        Assert.Same(level, brain.CurrentCamera);
    }
}
