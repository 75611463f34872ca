namespace Runtime.Tests.Base.Net.Support;

/// <summary>The transports keep process-wide registries, counters and a script hook, so their tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class NetCollection
{
    public const string Name = "net transports";
}
