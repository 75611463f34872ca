namespace Scripting.Tests.Support;

/// <summary>Test classes that make an engine world: the current world is process-wide, so they run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class EngineWorldCollection
{
    /// <summary>The collection's name.</summary>
    public const string Name = "engine world";
}
