namespace Runtime.Tests.Base.Net.Serialize;

/// <summary>Tests that read the engine log create the process-wide current world, so they run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineWorldCollection
{
    public const string Name = "engine world";
}
