/*
 * Plays timelines written as JSON through a StageRig and checks what the player tracks do to the
 * objects bound to them and to the behaviours their clips create. Most tests load the tracks, set
 * bindings or references on the Director, call Play, then either move Time or look into the built
 * graph. Bindings and references go in before Play, because the graph resolves clip data when it
 * is built. The last two tests play nothing: one expects loading itself to fail, the other checks
 * how an id is read out of a name.
 */
using Base.TimeLine;
using Engine;
using Platform.Timeline;
using Runtime.Tests.Base.Net.Serialize;

namespace Runtime.Tests.Base.TimeLine;

/// <summary>
/// xUnit does not run tests of one collection in parallel, so these never overlap with
/// TimelineProxyTest, which carries the same collection name.
/// </summary>
[Collection(EngineWorldCollection.Name)]
public sealed class StageTracksTest
{
    /// <summary>
    /// The hiding clip covers 0 to 3 and the showing clip 1 to 2. At 0.5 and 2.5 only the first has
    /// weight, so the bullet is hidden; at 1.5 both have, and the later in the list wins. At 3.5
    /// neither has, so the hidden state set at 2.5 remains.
    /// </summary>
    [Theory]
    [InlineData(0.5, false)]
    [InlineData(1.5, true)]
    [InlineData(2.5, false)]
    [InlineData(3.5, false)]
    public void ABulletShowsAsTheLastWeightedClipSaysAndStaysAsItIsBetweenClips(double time, bool active)
    {
        using var rig = new StageRig("""
            [ { "type": "PlayerBulletTrack", "name": "Bullet", "clips": [
                { "start": 0, "duration": 3, "asset": { "m_visible": false } },
                { "start": 1, "duration": 1, "asset": { "m_visible": true } } ] } ]
            """);
        var bullet = new Entity("Bullet");
        rig.Director.SetBinding(rig.Tracks("Bullet")[0], bullet);
        rig.Director.Play();
        // Past every clip nothing has weight, so the state the time before left stays.
        rig.Director.Time = time == 3.5 ? 2.5 : 1.5;
        // For 0.5 and 2.5 the bullet was just shown at 1.5, so a false result has to come from the
        // hiding clip and not from a leftover state.
        rig.Director.Time = time;
        Assert.Equal(active, bullet.ActiveSelf);
    }

    [Fact]
    public void ABulletTrackBoundToSomethingElseDoesNothing()
    {
        using var rig = new StageRig("""[ { "type": "PlayerBulletTrack", "name": "Bullet", "clips": [ { "duration": 1 } ] } ]""");
        rig.Director.SetBinding(rig.Tracks("Bullet")[0], "not an object");
        rig.Director.Play();
        // This time lies inside the clip, so the clip has weight when the track meets a binding of
        // the wrong type.
        rig.Director.Time = 0.5;
        Assert.DoesNotContain(rig.Logs, l => l.StartsWith("Exception"));
    }

    [Fact]
    public void ClipsFillTheirBehavioursWhenTheGraphIsBuiltAndSkillReferencesResolveThroughThePlayer()
    {
        using var rig = new StageRig("""
            [ { "type": "PlayerActionTrack", "name": "A", "clips": [ { "duration": 1, "asset": { "m_id": 4, "m_ai_type": "HERO", "_path_list": [[1, 2, 3]] } }, { "duration": 1 } ] },
              { "type": "PlayerScriptTrack", "name": "S", "data": { "m_id": 2, "m_timelineName": "intro" },
                "clips": [ { "duration": 1, "asset": { "m_type": "PAUSE", "m_id": 8, "m_start": 0.5, "m_delay": 2, "m_params": ["a"], "m_bind_pos": [1, 0, 0] } } ] },
              { "type": "PlayerSkillTrack", "name": "K", "clips": [ { "duration": 1, "asset": { "m_bind": "blade", "m_skill_id": 3 } }, { "duration": 1, "asset": { "m_bind": "gone" } } ] },
              { "type": "PlayerBulletTrack", "name": "B", "data": { "m_pos": [1, 2, 3], "m_rotation": [0, 90, 0] }, "clips": [ { "duration": 1, "asset": { "m_visible": true, "m_start": 0.25 } } ] } ]
            """);
        var blade = new Entity("Blade");
        // The key matches the first skill clip's m_bind. The second clip asks for "gone", which is
        // never set, so its behaviour ends up with null.
        rig.Director.SetReference("blade", blade);
        rig.Director.Play();
        var graph = rig.Director.Graph!;

        var action = graph.InstancesOf(rig.Tracks("A")[0]).Cast<PlayerActionBehaviour>().ToArray();
        Assert.Equal((4, AI_TYPE.HERO, 1f), (action[0].m_id, action[0].m_ai_type, action[0]._path_list[0].X));
        // The second action clip has no asset in the JSON, so these values are the defaults a clip
        // brings along when the file says nothing.
        Assert.Equal((0, AI_TYPE.MONSTER, FACTION.ATTACKER, 120, AreaType.Raduis, 6), (action[1].m_id, action[1].m_ai_type,
            action[1].m_faction, action[1].m_rebirth_cd, action[1].m_rebirth_range_type, action[1].m_rebirth_range));

        var script = Assert.IsType<PlayerScriptBechaviour>(graph.InstancesOf(rig.Tracks("S")[0])[0]);
        // The clip copies its type, start, id, AI state and position; the delay and parameters stay with the clip.
        Assert.Equal((TIMELINE_SCRIPT_TYPE.PAUSE, 8, 0.5, AI_STATE.NOSET, 1f, 0.0, null), (script.m_type, script.m_id, script.m_start,
            script.m_ai_state, script.m_bind_pos.X, script.m_delay, script.m_params));
        Assert.Equal("intro", ((PlayerScriptTrack)rig.Tracks("S")[0]).m_timelineName);

        // The JSON calls this track "K", yet it is found here as "PSkill_Trace": a skill track
        // goes by that fixed name whatever the file says.
        var skills = graph.InstancesOf(rig.Tracks("PSkill_Trace")[0]).Cast<PlayerSkillBehaviour>().ToArray();
        Assert.Equal([blade, null], skills.Select(s => s.m_bind));

        var bullet = Assert.IsType<PlayerBulletBehaviour>(graph.InstancesOf(rig.Tracks("B")[0])[0]);
        Assert.Equal((true, 0.25), (bullet.m_visible, bullet.m_start));
        // The position comes from the track's own "data" object, not from a clip's "asset", so it
        // is read from the track and not from the behaviour.
        Assert.Equal(2f, ((PlayerBulletTrack)rig.Tracks("B")[0]).m_pos.Y);
        // Skill clips are mixed by the action mixer, so a change to that mixer reaches both kinds
        // of track.
        Assert.IsType<PlayerActionMixerBehaviour>(graph.MixerOf(rig.Tracks("PSkill_Trace")[0]));
        Assert.IsType<PlayerScriptMixerBehaviour>(graph.MixerOf(rig.Tracks("S")[0]));
    }

    [Fact]
    public void AStageClipOfAnUnknownEnumNameIsRefusedNamingTheTrack()
    {
        // The exception leaves the constructor, so there is no rig to dispose. The message gives
        // the path through the file, with the track's index and name, down to the asset that
        // failed.
        var e = Assert.Throws<SequenceFileException>(() => new StageRig("""
            [ { "type": "PlayerActionTrack", "name": "Boss", "clips": [ { "duration": 1, "asset": { "m_ai_type": "DRAGON" } } ] } ]
            """));
        Assert.Contains("tracks[0](Boss).clips[0].asset: does not fit PlayerActionClip", e.Message);
    }

    /// <summary>
    /// The second underscore may be missing, as in "stage_7", and a minus sign counts as part of
    /// the number. An empty piece ("stage__x") or a word ("stage_boss_1") gives null; the 1 further
    /// on is not tried instead.
    /// </summary>
    [Theory]
    [InlineData("stage_12_x", 12)]
    [InlineData("stage_7", 7)]
    [InlineData("stage_-3_a_b", -3)]
    [InlineData("stage__x", null)]
    [InlineData("stage_boss_1", null)]
    public void ABlockChildsIdIsTheNumberBetweenTheFirstTwoUnderscores(string name, int? id) =>
        Assert.Equal(id, Assets.Scripts.Base.TimeLine.Stage.BlockCompone.NpcId(name));
}
