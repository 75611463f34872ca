using Engine;

namespace Scripting.Tests.Fixtures;

/// <summary>A component that scripts add and get by its class.</summary>
[ScriptVisible]
public sealed class Spinner : Behaviour
{
    public float Speed { get; set; } = 1;
}
