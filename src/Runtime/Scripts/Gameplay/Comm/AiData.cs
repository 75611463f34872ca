namespace Comm;

/// <summary>The AI decisions recorded per character while recording is on, the latest 1000 of each.</summary>
internal static class AiData
{
    /// <summary>The most records kept per character.</summary>
    public const int writeLength = 1000;

    /// <summary>The records per character id, oldest first.</summary>
    public static readonly Dictionary<int, List<ACState>> _dic = new();

    /// <summary>Whether decisions are recorded; off until the scripts switch it on.</summary>
    public static bool _canWrite;

    /// <summary>Switches recording on or off.</summary>
    public static void ChangeWriteState(bool _state) => _canWrite = _state;

    /// <summary>Records <paramref name="ac_state"/> for <paramref name="gid"/> while recording is on, dropping the oldest past 1000.</summary>
    public static void AddDic(int gid, ACState ac_state)
    {
        if (!_canWrite)
            return;
        if (!_dic.TryGetValue(gid, out var states))
        {
            _dic[gid] = new List<ACState> { ac_state };
            return;
        }
        if (states.Count >= writeLength)
            states.RemoveAt(0);
        states.Add(ac_state);
    }

    /// <summary>Forgets every record.</summary>
    public static void ClearAiData() => _dic.Clear();
}
