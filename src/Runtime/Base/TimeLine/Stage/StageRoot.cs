namespace Assets.Scripts.Base.TimeLine.Stage;

/// <summary>Marks the root of a stage.</summary>
internal sealed class StageRoot : Engine.Component
{
}
