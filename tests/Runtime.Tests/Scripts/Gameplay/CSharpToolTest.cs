/*
 * Checks the static helpers of CSharpTool on live engine objects: scene fog, material opacity and
 * shaders, layers, UI loaders and destruction. Each test builds a small parent and child tree or
 * reads the world's own settings, calls a helper and looks at what changed and what was left
 * alone. A shader registered for a test belongs to the whole process, so it has to be taken out
 * again.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Platform.UI;

namespace Runtime.Tests.Scripts.Gameplay;

// Engine worlds and the shader registry are process-wide state: run alone.
[Collection(Runtime.Tests.Base.Managers.RuntimeStateCollection.Name)]
public sealed class CSharpToolTest : IDisposable
{
    readonly World _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void FogTakesItsColourUnlessItIsTransparentBlackAndEverythingElseAlways()
    {
        var fog = _world.Rendering.Fog;
        // The fourth argument picks the mode: 2 is exponential and 1, below, is linear; 4 is
        // refused with an exception.
        CSharpTool.setSceneFog(5, 40, new Color(0.2f, 0.4f, 0.6f, 1), 2, true);
        Assert.Equal((new Color(0.2f, 0.4f, 0.6f, 1), FogMode.Exponential, 5f, 40f, true), (fog.Color, fog.Mode, fog.Start, fog.End, fog.Enabled));
        // A colour with all four channels at 0 means keep the present one, so the fog stays
        // blue-grey while mode, distances and the switch still change.
        CSharpTool.setSceneFog(1, 9, new Color(0, 0, 0, 0), 1, false);
        Assert.Equal((new Color(0.2f, 0.4f, 0.6f, 1), FogMode.Linear, 1f, 9f, false), (fog.Color, fog.Mode, fog.Start, fog.End, fog.Enabled));
        Assert.Throws<ArgumentOutOfRangeException>(() => CSharpTool.setSceneFog(1, 9, Color.White, 4, true));
    }

    [Fact]
    public void ShadersAndOpacityChangeOnlyTheObjectsOwnMaterialsThatHaveThem()
    {
        var glass = new Shader("Test/Glass", ShaderProgram.Unlit);
        // The default makes the shader declare the property; the Lit material of the child has
        // none, which is what lets the helper pass it over.
        glass.SetDefault(CSharpTool.OpacityProperty, 1f);
        ShaderRegistry.Register(glass);
        try
        {
            var shared = new Material(glass);
            var root = new Entity("Root");
            var child = new Entity("Child");
            child.Transform.SetParent(root.Transform);
            var rootRenderer = root.Add<MeshRenderer>();
            rootRenderer.Material = shared;
            var childRenderer = child.Add<MeshRenderer>();
            childRenderer.Material = new Material(ShaderRegistry.Lit);

            CSharpTool.setPrefabOpacity(root, 0.25f);
            // The renderer now holds a material of its own with 0.25, so other users of the shared
            // one see no change.
            Assert.Equal(0.25f, rootRenderer.Material!.GetFloat(CSharpTool.OpacityProperty));
            Assert.Equal(1f, shared.GetFloat(CSharpTool.OpacityProperty)); // the shared material is left alone
            Assert.False(childRenderer.Material!.HasProperty(CSharpTool.OpacityProperty));

            CSharpTool.switchShader(root, "No/Such Shader", true);
            Assert.Equal(ShaderRegistry.Lit, childRenderer.Material!.Shader.Name);
            // An unknown name changed nothing above. With false the known shader stops at the
            // root, and the child keeps Lit; with true it reaches the child as well.
            CSharpTool.switchShader(root, "Test/Glass", false);
            Assert.Equal(ShaderRegistry.Lit, childRenderer.Material!.Shader.Name);
            CSharpTool.switchShader(root, "Test/Glass", true);
            Assert.Equal("Test/Glass", childRenderer.Material!.Shader.Name);
        }
        finally
        {
            // Runs even when an assertion fails, so later tests do not find this shader in the
            // registry.
            ShaderRegistry.Unregister("Test/Glass");
        }
    }

    [Fact]
    public void LayersLoadersAndDestroyWorkOnWhatExists()
    {
        var root = new Entity("Root") { Layer = 7 };
        var child = new Entity("Child");
        var grandchild = new Entity("Grandchild");
        child.Transform.SetParent(root.Transform);
        grandchild.Transform.SetParent(child.Transform);
        CSharpTool.SyncLayer(root, 3);
        // Both descendants take the root's own layer 7, not the 3 passed in, and the grandchild
        // shows that it goes deeper than direct children.
        Assert.Equal((7, 7), (child.Layer, grandchild.Layer));

        UIStage.Open(_world);
        var loader = new UILoader("Portrait");
        CSharpTool.setUIModelTexture(loader, null, "ui://Models/Hero");
        Assert.Equal("ui://Models/Hero", loader.Url);

        CSharpTool.destory(child);
        CSharpTool.destory(null);
        // A frame passes before the check, so a destruction carried out at the end of the frame
        // has happened too. The null call before it must simply do nothing.
        _world.Frame(0.02f);
        Assert.False(child.IsAlive);
        Assert.True(root.IsAlive);
    }
}
