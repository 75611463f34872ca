/*
 * Runs the timeline command on small content folders written for each test and checks its exit
 * code and printed lines. Write puts a playable, prefab or scene file under the temporary root,
 * and Run passes that root and one address to the command and returns the cleaned output. The
 * tests go from a timeline without problems, through faults found across timeline and scene, to
 * faults in the timeline file itself.
 */
using ContentTool.Timeline;

namespace ContentTool.Tests.Timeline;

public sealed class TimelineCommandTest : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("timeline-tool-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// The address is relative to the root and may name folders, which are created first because
    /// WriteAllText does not create them.
    /// </summary>
    void Write(string address, string text)
    {
        var path = Path.Combine(_root, address);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    (int Code, string[] Lines) Run(string address)
    {
        // Output is trimmed and blank lines dropped, so tests ignore indentation and can count
        // lines from the end. The error writer is discarded; what the tests read must come through
        // the normal output.
        var output = new StringWriter();
        int code = TimelineCommand.Run([_root, address], output, new StringWriter());
        return (code, output.ToString().Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void ACleanTimelineIsListedWithItsClipsAndTheBindingsOfItsPlayers()
    {
        // The last clip starts at 2 and lasts 0.5, which gives the 2.50 s, and the group counts as
        // one of the 3 tracks. The camera clips run 0 to 1 and 0.5 to 1.5; this overlap is no
        // problem because camera shots can blend.
        Write("Cuts/Intro.playable", """
            { "name": "Intro", "tracks": [ { "type": "TrackGroup", "name": "Hero", "children": [
                { "type": "PlayerScriptTrack", "name": "SC_Track", "data": { "m_id": 12 }, "clips": [
                  { "start": 1, "duration": 1, "asset": { "m_type": "QTE" } }, { "start": 2, "duration": 0.5 } ] } ] },
              { "type": "CameraShotTrack", "name": "Cams", "clips": [ { "duration": 1, "asset": { "Camera": "wide" } }, { "start": 0.5, "duration": 1 } ] } ] }
            """);
        // The key 'wide' answers the Camera named in the first shot; without it the run would
        // report a reference that nobody gives. Asset leaves out the .playable extension and must
        // still match.
        Write("Stage.prefab", """
            { "objects": [ { "name": "Stage", "components": [ { "type": "SequencePlayer", "Asset": "Cuts/Intro",
                "Bindings": [ { "Track": "SC_Track", "Target": { "ref": "hero" } } ], "References": [ { "Key": "wide", "Target": { "ref": "cam" } } ] } ],
              "children": [ { "name": "Hero", "id": "hero" }, { "name": "Cam", "id": "cam" } ] } ] }
            """);

        var (code, lines) = Run("Cuts/Intro");

        Assert.Equal(0, code);
        Assert.Equal("timeline 'Cuts/Intro.playable': \"Intro\", 2.50 s, 3 tracks", lines[0]);
        Assert.Contains(lines, l => l.StartsWith("SC_Track  PlayerScriptTrack  Entity", StringComparison.Ordinal));
        // The columns are index, start and end: a start of 1 and a duration of 1 end at 2.00. The
        // file sets no m_ai_state, so NOSET shows that defaults are printed too.
        Assert.Contains(lines, l => l.StartsWith("0     1.00   2.00", StringComparison.Ordinal) && l.EndsWith("m_type=QTE m_ai_state=NOSET", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("Stage.prefab 'Stage'", StringComparison.Ordinal) && l.Contains("track SC_Track") && l.EndsWith("ref hero", StringComparison.Ordinal));
        Assert.Equal("no problems found", lines[^1]);
    }

    [Fact]
    public void OverlapsWhereClipsCannotBlendBindingsToNoTrackAndReferencesNobodyGivesAreProblems()
    {
        // The Bullet clips run 0 to 2, 1 to 3 and 3 to 4: the first two overlap, while the last
        // two only touch at 3 and are not reported. The AM clips overlap in the same way, but a
        // MotionTrack can blend them.
        Write("Cut.playable", """
            { "tracks": [
              { "type": "PlayerBulletTrack", "name": "Bullet", "clips": [ { "duration": 2 }, { "start": 1, "duration": 2 }, { "start": 3, "duration": 1 } ] },
              { "type": "MotionTrack", "name": "AM", "clips": [ { "duration": 2 }, { "start": 1, "duration": 2 } ] },
              { "type": "PlayerSkillTrack", "name": "Skill", "clips": [ { "duration": 1, "asset": { "m_bind": "blade" } } ] } ] }
            """);
        // 'Bulet' is misspelt on purpose so that it matches no track. The player has no
        // References, which leaves 'blade' without an object.
        Write("Level.scene", """
            { "objects": [ { "name": "Stage", "components": [ { "type": "SequencePlayer", "Asset": "Cut.playable",
                "Bindings": [ { "Track": "Bulet", "Target": null } ] } ] } ] }
            """);

        var (code, lines) = Run("Cut.playable");

        Assert.Equal(1, code);
        Assert.Equal([
            "3 problem(s):",
            "track 'Bullet' (PlayerBulletTrack): clips 0 and 1 overlap (1.00 to 2.00 s), and its clips cannot blend",
            "Level.scene 'Stage': binding of 'Bulet' names no track of the timeline",
            "track 'Skill' clip 0: refers to 'blade', which no player of the content gives an object",
        ], lines[^4..]);
    }

    [Fact]
    public void EveryUnknownTrackTypeIsNamedWithItsPlaceAndABadFileWithItsFault()
    {
        // One unknown type sits at the top and one inside a group, so the expected places show the
        // nested path, and the second shows that reading goes on after the first fault.
        Write("Odd.playable", """
            { "tracks": [ { "type": "Confetti", "name": "Party" },
              { "type": "TrackGroup", "name": "G", "children": [ { "type": "Sparkles", "name": "Fx" }, { "type": "ActivityTrack", "name": "Ok" } ] } ] }
            """);
        Write("Neg.playable", """{ "tracks": [ { "type": "ActivityTrack", "name": "Door", "clips": [ { "duration": -1 } ] } ] }""");

        var odd = Run("Odd");
        Assert.Equal(1, odd.Code);
        Assert.Equal(["2 problem(s):", "tracks[0](Party): unknown track type 'Confetti'", "tracks[1](G).children[0](Fx): unknown track type 'Sparkles'"], odd.Lines[^3..]);
        var negative = Run("Neg");
        Assert.Equal(1, negative.Code);
        Assert.Equal(["1 problem(s):", "tracks[0](Door).clips[0].duration: -1 is negative"], negative.Lines[^2..]);
        // A timeline that does not exist ends with the same exit code as one with problems.
        Assert.Equal(1, Run("Missing").Code);
    }
}
