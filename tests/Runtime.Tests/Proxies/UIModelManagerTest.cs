/*
 * Tests UIModelManager, which pools hidden models under the UI variant of their address and hands
 * them out again on the next show. The rig supplies the prefabs, the placeholders and the frames:
 * a test shows models, settles the loads, and then looks at the pool, the picture, the camera or
 * the log. The manager is one shared instance, and the tests that show models use different
 * addresses, so their pools do not mix.
 */
using System.Numerics;
using Base.Managers.Resource.Addressable;
using Engine;
using Engine.Rendering;
using Proxies;
using Runtime.Tests.Base.Managers;

namespace Runtime.Tests.Proxies;

/// <summary>Models shown in UI placeholders: the pool per address, the picture and image, and models that do not load.</summary>
[Collection(RuntimeStateCollection.Name)]
public sealed class UIModelManagerTest : IDisposable
{
    readonly UIModelRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Backslashes become slashes, and only a dot in the last segment starts an extension:
    /// "Dir.v2/Hero" has none, so _UI goes at the end. Of several dots the last one counts.
    /// </summary>
    [Theory]
    [InlineData("Dir/Hero.glb", "Dir/Hero_UI.glb")]
    [InlineData(@"Dir\Sub\Hero.prefab", "Dir/Sub/Hero_UI.prefab")]
    [InlineData("Dir.v2/Hero", "Dir.v2/Hero_UI")]
    [InlineData("Hero.a.b", "Hero.a_UI.b")]
    public void TheUIVariantInsertsUIBeforeTheExtension(string path, string variant) =>
        Assert.Equal(variant, UIModelManager.UIVariant(path));

    [Fact]
    public void TheEleventhIdleModelOfOneAddressIsDisposedAndAPooledOneComesBackWithoutALoad()
    {
        // One more than the ten idle models the pool keeps for an address.
        var models = Enumerable.Range(0, 11).Select(_ => _rig.Show("Models/Elf.prefab")).ToList();
        _rig.Settle();
        Assert.All(models, m => Assert.NotNull(m.renderModel));
        foreach (var m in models)
            UIModelManager.Instance.hide(m, false);

        // The key is the variant's address, not the one passed to show, and the models stand in
        // the order they were hidden.
        Assert.Equal(models[..10], UIModelManager.Instance._uiModelPool["Models/Elf_UI.prefab"]);
        Assert.All(models[..10], m => Assert.False(m.root!.ActiveSelf));
        Assert.True(models[10].IsDisposed);
        Assert.Null(models[10].root);
        Assert.DoesNotContain(models, UIModelManager._useUIModes.Contains);

        // The first pooled model is bound to the new placeholder on the spot: same instance, no load started.
        var graph = _rig.Graph(80, 60);
        // Taken before the second show, to prove that the loaded object itself is used again.
        var instance = models[0].renderModel;
        var again = _rig.Show("Models/Elf.prefab", graph);
        Assert.Same(models[0], again);
        // No frame has run since show, so a load it had started would still be listed here.
        Assert.Empty(AddressableMgr.m_tasklist);
        Assert.Same(instance, again.renderModel);
        Assert.True(again.root!.ActiveSelf);
        Assert.Same(again.image, graph.Picture);
        // The texture follows the new placeholder, not the 64 × 48 one the model was first shown
        // in.
        Assert.Equal((80, 60), (again.renderTexture!.Width, again.renderTexture.Height));

        // Hiding twice pools it once.
        UIModelManager.Instance.hide(again, false);
        UIModelManager.Instance.hide(again, false);
        // Single also fails on none, so this proves that the first hide did pool the model.
        Assert.Single(UIModelManager.Instance._uiModelPool["Models/Elf_UI.prefab"], m => m == again);
    }

    [Fact]
    public void AShownModelDrawsIntoAWidePictureThroughTheEffectShaderAndTurnsGrey()
    {
        // The fractions are cut off, not rounded: 64.7 gives a width of 64, where rounding would
        // give 65.
        var graph = _rig.Graph(64.7f, 48.2f);
        var model = _rig.Show("Models/Hero.prefab", graph);
        _rig.Settle();

        var texture = model.renderTexture!;
        Assert.Equal((64, 48, 32, RenderTextureColor.Rgba64), (texture.Width, texture.Height, texture.DepthBits, texture.ColorFormat));
        var camera = model.renderCamera!;
        Assert.Same(texture, camera.TargetTexture);
        // cameraLayer is compared with a culling mask and so is a set of bits, while an entity's
        // Layer is the index found by name.
        Assert.Equal(UIModel.cameraLayer, camera.CullingMask);
        Assert.Equal(_rig.Folder.World.Layers.IndexOf(UIModel.LayerName), model.renderModel!.Layer);
        Assert.Equal(model.root!.Transform, model.renderModel.Transform.Parent);
        Assert.Equal(new Vector3(0, 0, -4), camera.Transform.LocalPosition);

        var material = graph.Picture!.ImageMaterial!;
        Assert.Equal(UIModel.EffectShader, material.Shader.Name);
        Assert.Same(texture, graph.Picture.Image!.Texture);
        model.grayed(true);
        // Grey is a keyword on the picture's own material, so it is switched without replacing the
        // material or the texture.
        Assert.True(material.IsKeywordEnabled(UIModel.GrayKeyword));
        model.grayed(false);
        Assert.False(material.IsKeywordEnabled(UIModel.GrayKeyword));

        // With true the picture is taken out of the placeholder at once, with no frame in between.
        UIModelManager.Instance.hide(model, true);
        Assert.Null(graph.Picture);
    }

    [Fact]
    public void AModelThatDoesNotLoadIsLoggedAndTheModelAndTheGameGoOn()
    {
        var broken = _rig.Show("Models/Missing.prefab");
        var fine = _rig.Show("Models/Orc.prefab");
        _rig.Settle();

        // The warning names the variant, the address that was really asked for.
        Assert.Contains(_rig.Folder.Logs, l => l.StartsWith("Warning") && l.Contains("'Models/Missing_UI.prefab' did not load"));
        Assert.Null(broken.renderModel);
        Assert.NotNull(fine.renderModel);
        // There is no loaded object behind these calls, and none of them may throw. The highlight
        // finds no child in the slot "hand" and logs that as an error.
        broken.play("run", 1, null, null);
        broken.grayed(true);
        broken.rotateModel(Vector3.UnitX, 30, 0);
        broken.setItemChildHighlight("hand", true);
        Assert.Contains(_rig.Folder.Logs, l => l == "Error: " + string.Format("未找到{0}号子部件,可能未加载", "hand"));
        // Hiding a model that never loaded must work too, as must the frame after it.
        UIModelManager.Instance.hide(broken, false);
        _rig.Frame();
    }
}
