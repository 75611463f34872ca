/*
 * Checks how timeline JSON becomes a SequenceAsset and how bad input is refused.
 * SequenceFile.Parse builds tracks and clips from text alone, and SequenceFile.LoadAssets later
 * resolves the models they name through a lookup the caller passes in. Both report problems as a
 * SequenceFileException whose message leads from the file to the track and clip.
 */
using Platform.Timeline;

namespace Platform.Tests.Timeline;

public sealed class SequenceFileTest
{
    /// <summary>
    /// The parser finds track types by name, so the test track must be registered before any JSON
    /// here mentions it. SequencePlayerTest registers it as well, so repeating the call has to be
    /// harmless.
    /// </summary>
    static SequenceFileTest() => TrackTypes.Register<WeightTrack>();

    [Fact]
    public void GroupsHoldTracksClipsKeepTheirPlacesAndEveryTrackButAGroupHasAnOutputNamedAfterIt()
    {
        var asset = TimelineRig.Asset("""
            [ { "type": "TrackGroup", "name": "Hero", "children": [
                  { "type": "ActivityTrack", "name": "Show", "clips": [ { "start": 1, "duration": 2, "name": "on", "easeIn": 0.5 } ] },
                  { "type": "WeightTrack", "name": "Show" } ] },
              { "type": "CameraShotTrack", "name": "Shots", "clips": [ { "start": 0, "duration": 4.5, "asset": { "Camera": "wide" } } ] } ]
            """);

        Assert.Equal("test", asset.Name);
        Assert.Equal(["Hero", "Shots"], asset.RootTracks.Select(t => t.Name));
        // AllTracks lists a group before its children, depth first, so index 1 is the first "Show"
        // inside "Hero" and index 3 is "Shots". The shared name "Show" is kept for both tracks.
        Assert.Equal(["Hero", "Show", "Show", "Shots"], asset.AllTracks.Select(t => t.Name));
        Assert.Same(asset.RootTracks[0], asset.AllTracks[1].Parent);
        Assert.Equal(["Show", "Show", "Shots"], asset.Outputs.Select(o => o.StreamName));
        var clip = asset.AllTracks[1].Clips.Single();
        Assert.Equal((1.0, 2.0, 3.0, "on", 0.5), (clip.Start, clip.Duration, clip.End, clip.DisplayName, clip.EaseIn));
        Assert.Equal("wide", ((CameraShotContent)asset.RootTracks[1].Clips[0].Content).Camera.Key);
        // Without a duration in the file, the latest clip end decides: "Shots" ends at 4.5, later
        // than the 3 of "Show".
        Assert.Equal(4.5, asset.Duration);
        // With no clips, the length can only come from the file's own value. The extra text is
        // spliced in before "tracks", so it must bring its trailing comma.
        Assert.Equal(10, TimelineRig.Asset("[]", "\"duration\": 10,").Duration);
    }

    /// <summary>
    /// Each expected text holds the path to the fault, built from index and name at every level, as
    /// in tracks[0](G).children[0](Deep).clips[0]. In that row an ease-in of 2 exceeds the clip's
    /// duration of 1, and the absent ease-out counts as 0. An empty children list on an ordinary
    /// track is refused too, as is the misspelt key "clip".
    /// </summary>
    [Theory]
    [InlineData("{ \"tracks\": [ ", "is not valid JSON")]
    [InlineData("{ \"tracks\": [ { \"type\": \"Sparkles\", \"name\": \"Fx\" } ] }", "tracks[0](Fx): unknown track type 'Sparkles'")]
    [InlineData("{ \"tracks\": [ { \"type\": \"ActivityTrack\", \"name\": \"Door\", \"clips\": [ { \"start\": 0, \"duration\": -1 } ] } ] }", "tracks[0](Door).clips[0].duration: -1 is negative")]
    [InlineData("{ \"tracks\": [ { \"type\": \"TrackGroup\", \"name\": \"G\", \"children\": [ { \"type\": \"ActivityTrack\", \"name\": \"Deep\", \"clips\": [ { \"duration\": 1, \"easeIn\": 2 } ] } ] } ] }", "tracks[0](G).children[0](Deep).clips[0]: eases 2 and 0")]
    [InlineData("{ \"tracks\": [ { \"type\": \"ActivityTrack\", \"name\": \"A\", \"children\": [] } ] }", "tracks[0](A).children: only a TrackGroup holds tracks")]
    [InlineData("{ \"tracks\": [ { \"type\": \"CameraShotTrack\", \"name\": \"C\", \"clips\": [ { \"duration\": 1, \"asset\": { \"Lens\": 3 } } ] } ] }", "tracks[0](C).clips[0].asset: does not fit CameraShotContent")]
    [InlineData("{ \"tracks\": [ { \"type\": \"ActivityTrack\", \"name\": \"A\", \"clip\": [] } ] }", "tracks[0](A): has an unknown key 'clip'")]
    [InlineData("{ \"tracks\": [ { \"type\": \"ActivityTrack\", \"name\": \"A\", \"clips\": [ { \"start\": 1 } ] } ] }", "tracks[0](A).clips[0]: needs a \"duration\"")]
    public void ABadFileIsRefusedWithAnErrorNamingTheFileAndTheTrack(string json, string expected)
    {
        var e = Assert.Throws<SequenceFileException>(() => SequenceFile.Parse(json, "Assets/Bad.playable"));
        Assert.StartsWith("timeline 'Assets/Bad.playable'", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void AMotionClipNamesAnAnimationOfAModelAndAMissingOneNamesTheTrackAndClip()
    {
        var asset = TimelineRig.Asset("""[ { "type": "MotionTrack", "name": "AM", "clips": [ { "duration": 1, "asset": { "Clip": "Models/Hero.glb#Hero@run" } } ] } ]""");
        // Parsing succeeds because models are looked up only here; the lookup returns null to play
        // a model that is not there. The message quotes just the part before the '#'.
        var e = Assert.Throws<SequenceFileException>(() => SequenceFile.LoadAssets(asset, "Assets/Test.playable", (_, _) => null));
        Assert.Equal("timeline 'Assets/Test.playable': track 'AM' clips[0]: model 'Models/Hero.glb' was not found", e.Message);
    }
}
