using Base.Managers.Scene;
using Engine;
using Scripting;

namespace Base.Managers;

/// <summary>Where the scripts hand over their game table, whose functions the runtime then calls by name.</summary>
[ScriptVisible]
public static class LuaPeer
{
    /// <summary>Makes <paramref name="table"/> the peer table that engine events are forwarded to (nil clears it).</summary>
    public static void SetLuaPeer(ScriptTable? table) => GameScene.Instance.SetLuaPeer(table);
}
