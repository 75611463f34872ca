using Comm;

// The AI log's part of the script tools.
public static partial class CSharpTool
{
    /// <summary>Switches recording of AI states on or off.</summary>
    public static void ChangeWriteState(bool canWrite) => AiData.ChangeWriteState(canWrite);

    /// <summary>Records an AI state of character <paramref name="gid"/> while recording is on; a state that is no AI state is dropped.</summary>
    public static void AddAiStateDic(int gid, int frame, int state, bool result, int do_a)
    {
        if (state < (int)Base.TimeLine.AI_STATE.NOSET || state > (int)Base.TimeLine.AI_STATE.IDLE || !AiData._canWrite)
            return;
        AiData.AddDic(gid, new ACState(frame, (Base.TimeLine.AI_STATE)state, result, do_a));
    }

    /// <summary>Appends the AI states of <paramref name="gid"/> to the AI log file.</summary>
    public static void DoFileLogger(int gid) => FileLogger.Log(gid);
}
