/*
 * Checks the recording of AI states and their log file, and the component that switches a cutscene
 * off past six seconds. CSharpTool adds states to the static AiData._dic under their first
 * argument, and DoFileLogger writes one key's states to a file in the world's data path. The
 * records and the write switch outlive a world, so they are reset both before and after each test.
 */
using Base.TimeLine;
using Comm;
using Engine;
using Platform.Timeline;

namespace Runtime.Tests.Scripts.Gameplay;

// Engine worlds and the AI records are process-wide state: run alone.
[Collection(Runtime.Tests.Base.Managers.RuntimeStateCollection.Name)]
public sealed class AiLogAndStopTest : IDisposable
{
    readonly World _world = new();
    readonly string _data = Directory.CreateTempSubdirectory("ai-log-").FullName;
    readonly List<string> _log = new();

    public AiLogAndStopTest()
    {
        _world.App.DataPath = _data;
        // Severity and text are joined into one string, so a test can match on a prefix such as
        // "Error: ".
        _world.Log.AddSink((severity, message) => _log.Add($"{severity}: {message}"));
        AiData.ClearAiData();
        AiData.ChangeWriteState(false);
    }

    public void Dispose()
    {
        AiData.ClearAiData();
        AiData.ChangeWriteState(false);
        _world.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    [Fact]
    public void StatesAreRecordedOnlyWhileWritingIsOnAndTheLatestThousandGoToTheLog()
    {
        CSharpTool.AddAiStateDic(7, 1, (int)AI_STATE.MOVE, true, 2);
        Assert.Empty(AiData._dic);
        CSharpTool.ChangeWriteState(true);
        // 5 and -2 lie just outside the accepted states and are dropped without an exception. The
        // loop below uses frame % 6 - 1, which runs from -1 to 4, and all of those are kept.
        CSharpTool.AddAiStateDic(7, 1, 5, true, 2);
        CSharpTool.AddAiStateDic(7, 1, -2, true, 2);
        Assert.Empty(AiData._dic);
        for (int frame = 1; frame <= 1001; frame++)
            CSharpTool.AddAiStateDic(7, frame, frame % 6 - 1, frame % 2 == 0, frame % 3);
        Assert.Equal(1000, AiData._dic[7].Count);
        // 1001 accepted states leave 1000, so the oldest, frame 1, made room and frame 2 is now
        // first.
        Assert.Equal(2, AiData._dic[7][0].frame_count);

        CSharpTool.DoFileLogger(7);
        CSharpTool.DoFileLogger(8); // nothing recorded: no block
        var lines = File.ReadAllText(Path.Combine(_data, FileLogger.FileName)).Split('\n');
        Assert.Equal(new string('-', 41), lines[0]);
        Assert.Equal(1000, lines.Length - 2); // the separator, the states, and the text after the last line feed
        // Frame 2 went in with state 2 % 6 - 1 = 1, true as it is even, and 2 % 3 = 2. The line
        // feed is added back because the split removed it.
        Assert.Equal(FileLogger.SetOneLineData(7, 2, AI_STATE.MOVE, true, 2), lines[1] + "\n");
        Assert.Contains("gid:7", lines[1]);
        Assert.Equal("", lines[^1]);

        FileLogger.Clear();
        Assert.False(File.Exists(Path.Combine(_data, FileLogger.FileName)));
    }

    [Fact]
    public void ALogThatCannotBeWrittenIsReportedAndTheGameGoesOn()
    {
        // A folder where the file would go: unwritable for every user, root included.
        Directory.CreateDirectory(Path.Combine(_data, FileLogger.FileName));
        CSharpTool.ChangeWriteState(true);
        CSharpTool.AddAiStateDic(3, 10, (int)AI_STATE.ATTACK, false, 1);
        CSharpTool.DoFileLogger(3);
        Assert.Contains(_log, l => l.StartsWith("Error: AI log: cannot write", StringComparison.Ordinal) && l.Contains(FileLogger.FileName));
        // A failed write leaves the recorded states in memory.
        Assert.Single(AiData._dic[3]);
    }

    [Theory]
    [InlineData(6.0, true)]
    [InlineData(6.02, false)]
    public void ACutsceneStopperSwitchesOffOnlyPastSixSeconds(double time, bool stillActive)
    {
        var cutscene = new Entity("Cutscene");
        var player = cutscene.Add<SequencePlayer>();
        player.PlayOnStart = false;
        cutscene.Add<TimeLine_stop>();
        _world.Frame(0.02f);
        // The player does not start by itself, so its time is set by hand; the limit is exclusive,
        // and exactly 6.0 stays active.
        player.Time = time;
        _world.Frame(0.02f);
        Assert.Equal(stillActive, cutscene.ActiveSelf);
        // Switching the cutscene off also takes the player's time back to 0.
        Assert.Equal(stillActive ? time : 0, player.Time);
    }
}
