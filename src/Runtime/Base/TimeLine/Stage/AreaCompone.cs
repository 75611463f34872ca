namespace Assets.Scripts.Base.TimeLine.Stage;

/// <summary>Marks an area of a stage, with the level at which it opens.</summary>
internal sealed class AreaCompone : Engine.Component
{
    /// <summary>The level at which the area opens.</summary>
    public int m_open_level;
}
