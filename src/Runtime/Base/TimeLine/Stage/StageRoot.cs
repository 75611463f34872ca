namespace Assets.Scripts.Base.TimeLine.Stage;

/// <summary>Marks the root of a stage.</summary>
public sealed class StageRoot : Engine.Component
{
}
