using Engine;

namespace Comm;

/// <summary>Tags a character object with its id and the name of its AI configuration.</summary>
[ScriptVisible]
public sealed class GidAndAiComponent : Component
{
    /// <summary>The character id.</summary>
    public int gid;

    /// <summary>The AI configuration's name; empty until set.</summary>
    public string aiCfg = "";

    /// <summary>Stores both values.</summary>
    public void SetGidAndAi(int _gid, string _aiCfg)
    {
        gid = _gid;
        aiCfg = _aiCfg ?? "";
    }
}
