using System.Text;
using Base.TimeLine;
using Engine;

namespace Comm;

/// <summary>Writes a character's recorded AI decisions to the file "ai_log.txt" in the persistent data folder.</summary>
internal static class FileLogger
{
    /// <summary>The name of the AI log file.</summary>
    public const string FileName = "ai_log.txt";

    /// <summary>The separator line that starts each block, without its line feed.</summary>
    public static readonly string Separator = new('-', 41);

    /// <summary>The AI log file of the current world's data folder.</summary>
    public static string path => Path.Combine(World.Current.App.DataPath, FileName);

    /// <summary>One log line: frame, gid, state number, whether A ran, and which A, each after its label.</summary>
    public static string SetOneLineData(int gid, int frame, AI_STATE state, bool result, int do_a) =>
        $"帧数:{frame} gid:{gid} 状态:{(int)state} 是否执行A:{(result ? "True" : "False")} 执行A:{do_a}\n";

    /// <summary>Appends a block with every record of <paramref name="gid"/>; nothing when it has none. A file that cannot be written is logged.</summary>
    public static void Log(int gid)
    {
        if (!AiData._dic.TryGetValue(gid, out var states) || states.Count == 0)
            return;
        var block = new StringBuilder(Separator.Length + 1 + states.Count * 48);
        block.Append(Separator).Append('\n');
        foreach (var s in states)
            block.Append(SetOneLineData(gid, s.frame_count, s.ai_state, s.ca_result, s.do_a));
        string file = path;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.AppendAllText(file, block.ToString(), new UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Current.Log.Error($"AI log: cannot write {file}: {e.Message}");
        }
    }

    /// <summary>Deletes the AI log file if it exists.</summary>
    public static void Clear()
    {
        string file = path;
        try
        {
            if (File.Exists(file))
                File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Current.Log.Error($"AI log: cannot delete {file}: {e.Message}");
        }
    }
}
