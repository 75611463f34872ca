/*
 * Checks how materials keep their own values, fall back on their shader and are copied, and how
 * the shader registry resolves names. Each test builds materials or shaders directly, changes one
 * side and reads back both, so that shared state would show up as a wrong value. The renderer test
 * adds entities to the world held by the class, while the registry test works on static state and
 * therefore ends by taking its replacement shader out again.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class MaterialTest : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test, so no entity outlives the test that made it.
    /// </summary>
    readonly World _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_copy_is_independent_of_its_source_in_every_kind_of_value()
    {
        var texture = new Texture2D(2, 2, "stripes");
        var source = new Material(ShaderRegistry.Lit, "body") { Color = Color.Red, MainTexture = texture };
        source.SetFloat("_Opacity", 0.5f);
        source.SetVector("_Offset", new Vector4(1, 2, 3, 4));
        source.EnableKeyword("GREY");

        var copy = source.Copy();
        copy.Color = Color.Blue;
        copy.MainTexture = null;
        copy.SetFloat("_Opacity", 1f);
        copy.SetVector("_Offset", Vector4.Zero);
        copy.DisableKeyword("GREY");
        // The copy changes every kind of value set above, because a shallow copy of just one
        // store, such as the keywords, would leak back into the source.
        copy.Shader = ShaderRegistry.Get(ShaderRegistry.Unlit);

        Assert.Equal((Color.Red, (Texture?)texture, 0.5f, new Vector4(1, 2, 3, 4), true, ShaderRegistry.Lit),
            (source.Color, source.MainTexture, source.GetFloat("_Opacity"), source.GetVector("_Offset"), source.IsKeywordEnabled("GREY"), source.Shader.Name));
        // Copy keeps the name "body" as it is, whereas a renderer's MaterialCopy appends "
        // (Instance)".
        Assert.Equal((Color.Blue, (Texture?)null, 1f, Vector4.Zero, false, "body"),
            (copy.Color, copy.MainTexture, copy.GetFloat("_Opacity"), copy.GetVector("_Offset"), copy.IsKeywordEnabled("GREY"), copy.Name));
    }

    [Fact]
    public void Unset_properties_fall_back_to_the_shader_then_to_nothing()
    {
        var shader = new Shader("Test/Defaults", ShaderProgram.Lit) { ColorProperty = "_BaseColor" };
        shader.SetDefault("_Glow", 3f);
        shader.SetDefault("_BaseColor", Color.Green);
        var material = new Material(shader);
        // A shader default is enough for HasProperty to be true. A name known to neither material
        // nor shader reads as 0 instead of throwing.
        Assert.Equal((3f, Color.Green, 0f, true, false), (material.GetFloat("_Glow"), material.GetColor("_BaseColor"), material.GetFloat("_None"), material.HasProperty("_Glow"), material.HasProperty("_None")));
        // Color stays white although the shader's default for its ColorProperty is green, so this
        // property does not go through SetDefault values.
        Assert.Equal(Color.White, material.Color);
        material.SetFloat("_Glow", 1f);
        Assert.Equal(1f, material.GetFloat("_Glow"));
        Assert.Throws<ArgumentException>(() => material.SetFloat("", 1f));
    }

    [Fact]
    public void A_renderer_gets_its_own_copy_on_demand_and_the_shared_material_stays_as_it_was()
    {
        var shared = new Material(ShaderRegistry.Lit, "Body") { Color = Color.Gray };
        var first = new Entity("first").Add<MeshRenderer>();
        var second = new Entity("second").Add<MeshRenderer>();
        // Both slots hold the same material, so the test can tell a copy made for one slot from a
        // copy made for all uses of that material.
        first.Materials = [shared, shared];
        second.Material = shared;

        var own = first.MaterialCopy(1);
        own.Color = Color.Red;
        // Only the first call copies; later calls for the slot return the same object, so changes
        // made through it accumulate.
        Assert.Same(own, first.MaterialCopy(1));
        Assert.Equal("Body (Instance)", own.Name);
        Assert.Equal([shared, own], first.Materials);
        Assert.Equal(Color.Gray, shared.Color);
        Assert.Same(shared, second.Material);

        // Assigning Materials forgets the earlier copies. The list now has one slot, so index 0
        // yields a fresh copy and index 1 is out of range.
        first.Materials = [shared];
        Assert.NotSame(own, first.MaterialCopy(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => first.MaterialCopy(1));

        // A renderer without a material copies the built-in default.
        var bare = new Entity("bare").Add<MeshRenderer>();
        Assert.Equal("Default-Material (Instance)", bare.MaterialCopy().Name);
        Assert.Equal(Color.White, BuiltinResources.DefaultMaterial.Color);
    }

    [Fact]
    public void The_registry_knows_a_shader_for_every_program_and_content_shaders_by_name()
    {
        foreach (var program in ShaderRegistry.Programs)
            Assert.Contains(ShaderRegistry.Names, n => ShaderRegistry.Get(n).Program == program);

        var toon = new Shader("Test/Toon", ShaderProgram.Lit);
        ShaderRegistry.Register(toon);
        Assert.Same(toon, ShaderRegistry.Find("Test/Toon"));
        // Destroying a shader also takes it out of the registry. Find then answers null, while Get
        // throws and names the shader asked for.
        EngineObject.DestroyNow(toon);
        Assert.Null(ShaderRegistry.Find("Test/Toon"));
        Assert.Contains("Test/Toon", Assert.Throws<KeyNotFoundException>(() => ShaderRegistry.Get("Test/Toon")).Message);

        var builtin = ShaderRegistry.Get(ShaderRegistry.Lit);
        // Registering under a built-in name hides the built-in shader, and Unregister uncovers it
        // again. Leaving out that last step would leave later tests with the Unlit program under
        // the Lit name.
        var replacement = new Shader(ShaderRegistry.Lit, ShaderProgram.Unlit);
        ShaderRegistry.Register(replacement);
        Assert.Same(replacement, ShaderRegistry.Get(ShaderRegistry.Lit));
        Assert.True(ShaderRegistry.Unregister(ShaderRegistry.Lit));
        Assert.Same(builtin, ShaderRegistry.Get(ShaderRegistry.Lit));
    }
}
