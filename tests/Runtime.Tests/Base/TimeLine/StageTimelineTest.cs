/*
 * Checks how StageTimeline hands actors, cameras and drops to tracks by track name and type, and
 * how it steers and reports playback. Each test writes its tracks as JSON, builds its own StageRig
 * from them, makes actors whose clip names matter for retargeting, calls the timeline, and reads
 * the outcome from the player's bindings and the clips' motions. Motion tracks are bound to the
 * actor's animator, while script, action and skill tracks are bound to the entity itself, which is
 * why the assertions compare against different objects.
 */
using Base.TimeLine;
using Engine;
using Engine.Animation;
using Platform.Timeline;
using Runtime.Tests.Base.Net.Serialize;

namespace Runtime.Tests.Base.TimeLine;

[Collection(EngineWorldCollection.Name)]
public sealed class StageTimelineTest
{
    /// <summary>
    /// The id 7 is what ties this clip to tracks named with the suffix _7, such as AM_Track_7 and
    /// SC_Track_7.
    /// </summary>
    const string HeroClip = """{ "duration": 1, "asset": { "m_id": 7, "m_ai_type": "HERO" } }""";

    /// <summary>
    /// The display names become the clips' names, which retargeting matches against the actor's
    /// clips.
    /// </summary>
    static string Motion(string name, params string[] displayNames) =>
        $$"""{ "type": "MotionTrack", "name": "{{name}}", "clips": [ {{string.Join(", ", displayNames.Select(d => $$"""{ "duration": 1, "name": "{{d}}" }"""))}} ] }""";

    [Theory]
    [InlineData(true, "Cam", -1, false)]
    [InlineData(false, null, 7, true)]
    public void BindHeroGivesTheCameraToTheExactCameraTrackAndSkipsLongerCameraNamesOnlyWhileACameraIsGiven(bool withCamera, string? cameraBound, int heroId, bool heroBound)
    {
        // The only hero clip sits on a track whose name merely starts with the camera track's
        // name. With a camera that track is passed over, so no id is found (-1) and AM_Track_7
        // stays unbound. Without one it is examined like any action track, which gives id 7 and
        // binds AM_Track_7.
        using var rig = new StageRig($$"""
            [ { "type": "TrackGroup", "name": "G", "children": [
                { "type": "CameraShotTrack", "name": "CMvcamTrack" },
                { "type": "PlayerActionTrack", "name": "CMvcamTrack_2", "clips": [ {{HeroClip}} ] },
                {{Motion("AM_Track_7")}} ] } ]
            """);
        var hero = rig.Actor("Hero", "Hero@idle");
        var cam = new Entity("Cam");

        var result = rig.Timeline.BindHero(hero.Entity, withCamera ? cam : null, null);

        Assert.Equal([heroId, -1], result);
        Assert.Equal(cameraBound, (rig.Bound("CMvcamTrack") as Entity)?.Name);
        Assert.Equal(heroBound, ReferenceEquals(rig.Bound("AM_Track_7"), hero));
    }

    [Fact]
    public void BindHeroBindsEveryTrackOfTheHerosNamesAndOnlyWalksRootGroupsChildren()
    {
        // Ids 9, 7 and 5 each have a hero clip and a matching motion track, but at different
        // depths: root, child of a root group, and group within a group. Only 7 may win. On track
        // A the MONSTER clip with id 3 comes first, so the search must go on to the second clip.
        using var rig = new StageRig($$"""
            [ { "type": "PlayerActionTrack", "name": "RootAction", "clips": [ { "duration": 1, "asset": { "m_id": 9, "m_ai_type": "HERO" } } ] },
              {{Motion("AM_Track_9")}},
              { "type": "TrackGroup", "name": "G", "children": [
                { "type": "PlayerActionTrack", "name": "A", "clips": [ { "duration": 1, "asset": { "m_id": 3, "m_ai_type": "MONSTER" } }, {{HeroClip}} ] },
                {{Motion("AM_Track_7")}},
                { "type": "TrackGroup", "name": "Deeper", "children": [
                  {{Motion("AM_Track_7")}},
                  { "type": "PlayerActionTrack", "name": "Nested", "clips": [ { "duration": 1, "asset": { "m_id": 5, "m_ai_type": "HERO" } } ] },
                  {{Motion("AM_Track_5")}} ] },
                { "type": "PlayerScriptTrack", "name": "SC_Track_7" } ] } ]
            """);
        var hero = rig.Actor("Hero", "Hero@idle");

        Assert.Equal([7, -1], rig.Timeline.BindHero(hero.Entity, null, null));

        // Both tracks named for clip 7 are bound, the nested one only because it shares the name.
        Assert.All(rig.Tracks("AM_Track_7"), t => Assert.Same(hero, rig.Director.GetBinding(t)));
        // The script track has no clips; its name alone gets it bound.
        Assert.Same(hero.Entity, rig.Bound("SC_Track_7"));
        // The root action track and the action track nested in a group of a group are not examined.
        Assert.Null(rig.Bound("AM_Track_9"));
        Assert.Null(rig.Bound("AM_Track_5"));
    }

    [Fact]
    public void RetargetingTakesTheFirstActorClipWhoseTextBetweenAtSignsMatches()
    {
        // The five names cover a plain match, a name with a second at sign (the text between the
        // two, skill_01, counts), a name without an at sign, one with no counterpart, and one with
        // nothing after the sign.
        using var rig = new StageRig($$"""
            [ { "type": "TrackGroup", "name": "G", "children": [
                { "type": "PlayerActionTrack", "name": "A", "clips": [ {{HeroClip}} ] },
                {{Motion("AM_Track_7", "Placeholder@skill_01", "X@skill_01@take2", "plain", "Y@missing", "Z@")}} ] } ]
            """);
        // A marker motion on each clip tells a clip that was left alone ("kept") from one whose
        // motion was cleared ("none").
        var keep = new MotionClip("kept", [], length: 1f);
        foreach (var clip in rig.Tracks("AM_Track_7")[0].Clips)
            ((MotionClipContent)clip.Content).Motion = keep;
        // Order matters: "skill_01" has no at sign and is passed over, then "Hero@skill_01" wins
        // over the two later clips that also carry skill_01.
        var hero = rig.Actor("Hero", "Hero@idle", "skill_01", "Hero@skill_01", "Other@skill_01", "Hero@skill_01@x", "Hero@");

        rig.Timeline.BindHero(hero.Entity, null, null);

        var motions = Enumerable.Range(0, 5).Select(i => rig.MotionOf("AM_Track_7", i) ?? "none").ToArray();
        Assert.Equal(["Hero@skill_01", "Hero@skill_01", "kept", "kept", "Hero@"], motions);
    }

    [Fact]
    public void ASkillAttackerWithoutASkillClearsTheSkillTracksAndTheTracksAreRenamedOnceAGraphIsBuilt()
    {
        // Root tracks are bound here as well as a group's children, unlike the hero's action
        // tracks, which are looked for only inside root groups.
        using var rig = new StageRig($$"""
            [ { "type": "PlayerSkillTrack", "name": "Skill" }, {{Motion("AM_Track", "A@hit")}},
              { "type": "TrackGroup", "name": "G", "children": [ { "type": "PlayerScriptTrack", "name": "SC_Track" }, { "type": "PlayerScriptTrack", "name": "Other" } ] },
              { "type": "CameraShotTrack", "name": "CMvcamTrack" } ]
            """);
        var attacker = rig.Actor("Attacker", "Attacker@hit");
        var cam = new Entity("Cam");
        rig.Timeline.BindSkillAttacker(attacker.Entity, cam, null, 1);
        Assert.Same(attacker.Entity, rig.Bound("Skill"));
        Assert.Same(attacker, rig.Bound("AM_Track"));
        Assert.Equal("Attacker@hit", rig.MotionOf("AM_Track"));
        Assert.Same(attacker.Entity, rig.Bound("SC_Track"));
        Assert.Null(rig.Bound("Other"));
        Assert.Same(cam, rig.Bound("CMvcamTrack"));

        // The last argument decides the skill track: 1 bound the attacker above, and -1 must
        // remove that binding rather than leave it from the earlier call.
        rig.Timeline.BindSkillAttacker(attacker.Entity, cam, null, -1);
        Assert.Null(rig.Bound("Skill"));

        // Fetched before Play, because the rename would make a later lookup by "Skill" find
        // nothing.
        var skill = rig.Tracks("Skill")[0];
        rig.Timeline.Play(0);
        Assert.Equal(PlayerSkillTrack.PlayedName, skill.Name);
    }

    [Fact]
    public void BeforeInitialisationQueriesSayNoneAndPlayZeroKeepsTheSpeedWhilePausedTimeIsNeitherSetNorRead()
    {
        // One clip of one second, hence the duration of 1.0 below.
        using var rig = new StageRig($$"""[ {{Motion("AM_Track", "a")}} ]""");
        var t = rig.Timeline;
        // None of these calls may throw or initialise the timeline; the values that follow are
        // still those of a timeline without a graph.
        t.Stop();
        t.Pause();
        t.Resume();
        t.Speed(3);
        t.ResetSkillAttacker();
        Assert.Equal((0.0, 0, -1.0, -1.0, -1, false), (t.GetSpeed(), t.GetTime(), t.GetPlayTimes(), t.GetPlayDuration(), t.GetPlayState(), t.UnBind(rig.Stage, false)));

        // Play initialises on first use, and a speed of 0 means keep the current speed, here 1.
        t.Play(0);
        Assert.Equal((1.0, 1, 1.0), (t.GetSpeed(), t.GetPlayState(), t.GetPlayDuration()));
        Assert.Equal(SequenceWrap.Hold, rig.Director.Wrap);
        // UpdateTime takes milliseconds: 250.5 becomes 0.2505 s, GetTime gives whole milliseconds
        // (250), and setting the time by hand drops the speed to 0.
        t.UpdateTime(250.5f);
        Assert.Equal((0.0, 250), (t.GetSpeed(), t.GetTime()));
        t.Pause();
        // Ignored while paused: GetTime answers 0, yet GetPlayTimes still shows 0.2505 s, so the
        // position was not moved to 0.8 s.
        t.UpdateTime(800);
        Assert.Equal((0, 0.2505), (t.GetTime(), Math.Round(t.GetPlayTimes(), 4)));
        t.Resume();
        t.Speed(2);
        Assert.Equal((2.0, 250), (t.GetSpeed(), t.GetTime()));
        t.Play(1.5f);
        Assert.Equal(1.5, t.GetSpeed());
    }

    [Fact]
    public void DropsGoUnderTheStageAndOnlyThoseWithATrackAreBound()
    {
        using var rig = new StageRig("""[ { "type": "PlayerBulletTrack", "name": "ItemTrace_1" }, { "type": "PlayerBulletTrack", "name": "ItemTrace_2" } ]""");
        var drops = Enumerable.Range(1, 3).Select(i => new Entity($"Drop{i}")).ToArray();
        // Moved away from the origin so that the zero local position below proves a reset, not
        // just a default.
        drops[2].Transform.Position = new System.Numerics.Vector3(5, 5, 5);

        rig.Timeline.BindDropItem(drops);

        Assert.All(drops, d => Assert.Same(rig.Stage.Transform, d.Transform.Parent));
        Assert.All(drops, d => Assert.Equal(System.Numerics.Vector3.Zero, d.Transform.LocalPosition));
        // Two tracks for three drops: the third is parented to the stage but has no track to be
        // bound to.
        Assert.Equal([drops[0], drops[1]], rig.Asset.Outputs.Select(o => rig.Director.GetBinding(o.Track)));
    }

    [Fact]
    public void UnBindRemembersWhatItRemovedAndTheResetPutsItBackThenClearsTheActorsAnimationTracks()
    {
        using var rig = new StageRig($$"""
            [ {{Motion("AM_Track", "a")}}, { "type": "PlayerSkillTrack", "name": "Skill" },
              { "type": "TrackGroup", "name": "G", "children": [ {{Motion("AM_Track", "b")}} ] } ]
            """);
        var child = new Entity("Prop");
        child.Transform.SetParent(rig.Stage.Transform);
        // Set before the first bind, which initialises the timeline and records this pose for the
        // later reset.
        child.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 3);
        var attacker = rig.Actor("Attacker", "Attacker@a");
        var stranger = new Entity("Stranger");
        rig.Timeline.BindSkillAttacker(attacker.Entity, null, null, 0);

        // An entity with no binding gives false and does not even create the dictionary.
        Assert.False(rig.Timeline.UnBind(stranger, true));
        Assert.Null(rig.Timeline.m_unbindDic);
        Assert.True(rig.Timeline.UnBind(attacker.Entity, true));
        Assert.All(rig.Asset.Outputs, o => Assert.Null(rig.Director.GetBinding(o.Track)));
        // Counted by track, not by name: two tracks named AM_Track and one named Skill.
        Assert.Equal(3, rig.Timeline.m_unbindDic!.Count);

        // Both transforms are disturbed so that the reset has something to undo: the stage goes
        // back to the origin and the child to its recorded (1, 2, 3).
        rig.Stage.Transform.Position = new System.Numerics.Vector3(9, 9, 9);
        child.Transform.LocalPosition = new System.Numerics.Vector3(0, 0, 0);
        rig.Timeline.ResetSkillAttacker();

        Assert.Equal(System.Numerics.Vector3.Zero, rig.Stage.Transform.Position);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), child.Transform.LocalPosition);
        Assert.Same(attacker.Entity, rig.Bound("Skill"));
        // The reset ends with the motion tracks empty, although their bindings were among the
        // three remembered; only the skill track keeps its attacker.
        Assert.All(rig.Tracks("AM_Track"), t => Assert.Null(rig.Director.GetBinding(t)));
        Assert.Empty(rig.Timeline.m_unbindDic);
    }

    [Fact]
    public void AGenericCutsceneBindsTheSecondActorAndAnAnimatorWithoutControllerOnlyOnTheActorTrack()
    {
        using var rig = new StageRig($$"""
            [ {{Motion("SecondTrack", "S@run")}}, {{Motion("AM_Track", "S@run")}}, { "type": "PlayerActionTrack", "name": "Act" },
              { "type": "PlayerScriptTrack", "name": "SC_Track" } ]
            """);
        // Without clip names the rig sets no controller, so there is nothing to retarget from:
        // AM_Track is bound to this animator, but its clip's motion stays null.
        var actor = rig.Actor("Actor");
        var second = rig.Actor("Second", "Second@run");

        rig.Timeline.BindCommon(actor.Entity, null, second.Entity);

        Assert.Same(second, rig.Bound("SecondTrack"));
        Assert.Equal("Second@run", rig.MotionOf("SecondTrack"));
        Assert.Same(actor, rig.Bound("AM_Track"));
        Assert.Null(rig.MotionOf("AM_Track"));
        Assert.Same(actor.Entity, rig.Bound("Act"));
        Assert.Same(actor.Entity, rig.Bound("SC_Track"));
        Assert.Contains("Info: o.name == SecondTrack", rig.Logs);

        // Binding by track name replaces the actor that BindCommon put there.
        rig.Timeline.BindCommonObjectForTrack("Act", second.Entity);
        Assert.Same(second.Entity, rig.Bound("Act"));
    }

    [Fact]
    public void InitialisationKeysScriptClipsByTrackIdAndIndexAndKeepsTheFirstChildPose()
    {
        // The bullet track shares the name S, so the name's binding list must hold two entries,
        // while only the script track's clips get keys.
        using var rig = new StageRig("""
            [ { "type": "PlayerScriptTrack", "name": "S", "data": { "m_id": 12 }, "clips": [
                { "duration": 1, "asset": { "m_type": "QTE" } }, { "start": 1, "duration": 1 } ] },
              { "type": "PlayerBulletTrack", "name": "S" } ]
            """);
        var child = new Entity("Prop");
        child.Transform.SetParent(rig.Stage.Transform);
        rig.Timeline.init_timeline();
        child.Transform.LocalPosition = new System.Numerics.Vector3(4, 0, 0);
        // The second call must not record the child's pose again: the stored position stays zero
        // although the child now stands at (4, 0, 0).
        rig.Timeline.init_timeline();

        // Keys are the track's m_id and the clip's index, so track 12 with two clips gives "12,0"
        // and "12,1".
        Assert.Equal(["12,0", "12,1"], rig.Timeline.m_scriptList!.Keys);
        Assert.Equal(TIMELINE_SCRIPT_TYPE.QTE, rig.Timeline.m_scriptList["12,0"].m_clip!.m_type);
        Assert.Equal(2, rig.Timeline.m_bindingDic!["S"].Count);
        Assert.Equal(System.Numerics.Vector3.Zero, rig.Timeline.m_posList![child.Transform]);
        Assert.False(rig.Director.PlayOnStart);
    }
}
