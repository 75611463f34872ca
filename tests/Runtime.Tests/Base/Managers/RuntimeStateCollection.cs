namespace Runtime.Tests.Base.Managers;

/// <summary>
/// The managers keep process-wide static state (singletons, the loader's queues, the content system it uses), so
/// every test of them joins this collection, which runs alone; each test leaves nothing loading or queued.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RuntimeStateCollection
{
    public const string Name = "runtime managers";
}
