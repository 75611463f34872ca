using Engine;

namespace Base.TimeLine;

/// <summary>Marks a stage: when it starts it puts its object and everything below on "Game_Layer"; it names the stage's mini-game.</summary>
[ScriptVisible]
public sealed class StageCompone : Behaviour
{
    /// <summary>The layer a stage and its objects are drawn and hit on.</summary>
    internal const string StageLayer = "Game_Layer";

    /// <summary>An object of the stage, for the scripts.</summary>
    public Entity? m_obj;

    /// <summary>The stage's mini-game.</summary>
    public GAME_TYPE m_game_type;

    /// <summary>The mini-game as a number.</summary>
    public int get_game_type() => (int)m_game_type;

    /// <summary>The mini-game as a number, under the name scripts also read it by.</summary>
    public int game_type() => get_game_type();

    protected override void OnStart() => TimelineProxy.change_layer(Transform, StageLayer);
}
