/*
 * Checks how ComponentTypes.Resolve turns a type name into a component type. A short name works
 * while one component bears it, and a full name tells apart two that share it. The small types
 * below and in the Other namespace set up these clashes, so renaming one or changing its base
 * class changes what the tests prove.
 */
using Engine;

namespace Engine.Tests.Scenes;

public sealed class ComponentTypesTest
{
    [Theory]
    [InlineData("Probe", typeof(Probe))]
    [InlineData("Engine.Tests.Scenes.Probe", typeof(Probe))]
    [InlineData("Inner", typeof(Holder.Inner))]
    [InlineData("Engine.Tests.Scenes.Holder+Inner", typeof(Holder.Inner))]
    [InlineData("Engine.Tests.Scenes.Twin", typeof(Twin))]
    [InlineData("Engine.Tests.Scenes.Other.Twin", typeof(Other.Twin))]
    // Only one type of that name is a component, so the short name is no ambiguity.
    [InlineData("Lone", typeof(Lone))]
    // An engine type, from the assembly the others reference.
    [InlineData("Camera", typeof(Engine.Rendering.Camera))]
    public void NamesResolveByShortOrFullName(string name, Type expected) => Assert.Equal(expected, ComponentTypes.Resolve(name));

    /// <summary>
    /// Sample exists but does not derive from Component, and Component itself is refused too. A
    /// nested type needs the runtime's plus sign in its full name, so Holder.Inner with a dot is
    /// unknown.
    /// </summary>
    [Theory]
    [InlineData("Twin", "component type 'Twin' is ambiguous: ")]
    [InlineData("Sample", "unknown component type 'Sample'")]
    [InlineData("Component", "unknown component type 'Component'")]
    [InlineData("String", "unknown component type 'String'")]
    [InlineData("Engine.Tests.Scenes.Holder.Inner", "unknown component type 'Engine.Tests.Scenes.Holder.Inner'")]
    public void NamesThatAreNoOneComponentAreRefused(string name, string expected)
    {
        var e = Assert.Throws<KeyNotFoundException>(() => ComponentTypes.Resolve(name));
        // Compares the start alone, because the ambiguity message goes on to list the candidates.
        Assert.StartsWith(expected, e.Message);
    }

    [Fact]
    public void AnAmbiguousNameListsEveryCandidate()
    {
        var e = Assert.Throws<KeyNotFoundException>(() => ComponentTypes.Resolve("Twin"));
        Assert.Contains("Engine.Tests.Scenes.Twin", e.Message);
        Assert.Contains("Engine.Tests.Scenes.Other.Twin", e.Message);
    }
}

public static class Holder
{
    public sealed class Inner : Component
    {
    }
}

public sealed class Twin : Component
{
}

public sealed class Lone : Component
{
}
