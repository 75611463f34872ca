/*
 * Checks that a shader lookup by name answers from the cache and turns to the engine's registry on
 * a miss. Cache and registry are static, so they outlive a test object. The constructor and
 * Dispose therefore empty the cache around each test, and Dispose takes the registered name out
 * again.
 */
using Base.Managers;
using Engine;
using Engine.Rendering;

namespace Runtime.Tests.Base.Managers;

/// <summary>The shader cache by name in front of the engine's registry.</summary>
[Collection(RuntimeStateCollection.Name)]
public sealed class ShadersTest : IDisposable
{
    public ShadersTest() => Shaders.CleanCache();

    public void Dispose()
    {
        Shaders.CleanCache();
        ShaderRegistry.Unregister("Test/Hero");
    }

    [Fact]
    public void TheFirstShaderCachedUnderANameIsKept()
    {
        var first = new Shader("Test/Hero", ShaderProgram.Toon);
        var second = new Shader("Test/Hero", ShaderProgram.Lit);
        var other = new Shader("Test/Other", ShaderProgram.Unlit);
        Shaders.Cache(new List<Shader> { first, other });
        Shaders.Cache(new[] { second });
        // With second in the registry as well, getting first back shows that the cache is asked
        // before the registry.
        ShaderRegistry.Register(second);

        Assert.Same(first, Shaders.Find("Test/Hero"));
        Assert.Same(other, Shaders.Find("Test/Other"));
    }

    [Fact]
    public void AMissOrADestroyedEntryAsksTheEngineAndCachesWhatItFinds()
    {
        var cached = new Shader("Test/Hero", ShaderProgram.Lit);
        var registered = new Shader("Test/Hero", ShaderProgram.Toon);
        Shaders.Cache(new[] { cached });
        ShaderRegistry.Register(registered);
        EngineObject.DestroyNow(cached);

        Assert.Same(registered, Shaders.Find("Test/Hero"));
        Assert.Same(ShaderRegistry.Get(ShaderRegistry.ToonOutline), Shaders.Find(ShaderRegistry.ToonOutline));
        Assert.Null(Shaders.Find("Test/Nowhere"));

        // Once unregistered, the shader can only come from the entry that the earlier lookup
        // stored; emptying the cache then makes the name unknown.
        ShaderRegistry.Unregister("Test/Hero");
        Assert.Same(registered, Shaders.Find("Test/Hero"));
        Shaders.CleanCache();
        Assert.Null(Shaders.Find("Test/Hero"));
    }
}
