using Runtime.Tests.Support;

namespace Runtime.Tests.Base.TimeLine;

/// <summary>Scripts driving a stage timeline and a stage block on the real host, headless.</summary>
public sealed class StageTimelineHostTest
{
    const string Main = """
        local Game = {}
        function Game:set_bind_obj(key, obj, tb) say("bind", key, obj.Name, tb.tag) end
        function Game:si_set_stage_npc_obj(id, obj) say("npc", id, obj.Name) end

        function client_main()
          LuaPeer.SetLuaPeer(Game)
          local stage = AssetProxy.LoadSyn("Assets/Stage.prefab").assetSign.asset
          local st = stage:Get(StageTimeline)
          local hero = Entity.New("Hero")
          local attacker = Entity.New("Attacker")
          st:BindCommonObjectForTrack("Hits", hero)
          local r = st:BindHero(hero, nil, { tag = "hero" })
          say("hero", r[0], r[1])
          st:BindSkillAttacker(attacker, nil, { tag = "skill" }, -1)
          say("type", TimelineProxy.check_type(st, "StageTimeline"), TimelineProxy.get_type(hero))
          TimelineProxy.change_layer(stage.Transform, "Nope")
          AssetProxy.LoadSyn("Assets/Block.prefab")
          local bad = AssetProxy.LoadSyn("Assets/Bad.playable")
          say("bad", bad.assetSign.asset == nil)
          st:Play(2)
          say("speed", st:GetSpeed(), st:GetPlayState(), st:GetPlayDuration())
        end
        """;

    [Fact]
    public async Task ScriptsAreToldWhichObjectIsOnEachScriptClipAndWhichNpcsABlockHolds()
    {
        using var folder = new BootFolder(Main);
        folder.Write("Assets/Cut.playable", """
            { "tracks": [
              { "type": "PlayerScriptTrack", "name": "Hits", "data": { "m_id": 12 }, "clips": [ { "duration": 1 }, { "start": 1, "duration": 1 } ] },
              { "type": "TrackGroup", "name": "G", "children": [
                { "type": "PlayerScriptTrack", "name": "Other", "data": { "m_id": 3 }, "clips": [ { "start": 2, "duration": 1 } ] } ] } ] }
            """);
        folder.Write("Assets/Stage.prefab", """
            { "objects": [ { "name": "Stage", "components": [
                { "type": "SequencePlayer", "Asset": "Assets/Cut.playable", "PlayOnStart": false }, { "type": "StageTimeline" } ] } ] }
            """);
        folder.Write("Assets/Block.prefab", """
            { "objects": [ { "name": "Block", "components": [ { "type": "BlockCompone" } ],
                "children": [ { "name": "stage_12_guard" }, { "name": "npc_stage_3" }, { "name": "stage_7" } ] } ] }
            """);
        folder.Write("Assets/Bad.playable", """{ "tracks": [ { "type": "PlayerActionTrack", "name": "Boss", "clips": [ { "duration": -2 } ] } ] }""");

        var run = await folder.RunAsync(frames: 5);

        Assert.True(run.ExitCode == 0, run.Dump());
        Assert.Equal([
            // No hero clips: no id, but the script clips whose track is bound are still reported.
            "bind 12,0 Hero hero", "bind 12,1 Hero hero", "hero -1 -1",
            // For a skill cutscene a clip whose track has nothing bound is reported with the attacker.
            "bind 12,0 Hero skill", "bind 12,1 Hero skill", "bind 3,0 Attacker skill",
            "type true Entity",
            "bad true",
            "speed 2 1 3",
            // The block reports its children when it starts, on the frame after it was made.
            "npc 12 stage_12_guard", "npc 7 stage_7",
        ], run.Said());
        Assert.Contains("[Error] Layer中不存在：Nope", run.Lines);
        // A failed load is a warning with the address, and the scripts go on with an empty handle.
        Assert.Contains("[Warning] content address 'Assets/Bad.playable' (Assets/Bad.playable) is not a usable timeline: tracks[0](Boss).clips[0].duration: -2 is negative", run.Lines);
    }
}
