using Engine;

namespace Engine.Tests.Scenes.Other;

/// <summary>A component that shares its short name with one in the parent namespace.</summary>
public sealed class Twin : Component
{
}

/// <summary>Not a component: it shares a name with one and must not make that name ambiguous.</summary>
public sealed class Lone
{
}
