/*
 * Drives RenderModel objects on a UIModelRig whose content folder also gets a skeleton, two hats
 * and their shader. Loads finish only while frames are stepped, so the tests check what is
 * waiting, call Settle, and then check what was applied. The id counter and SkinManager's players
 * are static, which is why the class joins the runtime state collection and its tests dispose the
 * models they make.
 */
using System.Numerics;
using Base.Managers.Resource.Addressable;
using Engine;
using Engine.Rendering;
using Proxies;
using Runtime.Tests.Base.Managers;
using Runtime.Tests.SkinSystem;
using global::SkinSystem;

namespace Runtime.Tests.Proxies;

/// <summary>Characters shown in UI by scripts: ids, what waits for the model (skin changes, item children), disposal and the silhouette.</summary>
[Collection(RuntimeStateCollection.Name)]
public sealed class RenderModelTest : IDisposable
{
    readonly UIModelRig _rig = new();

    public RenderModelTest()
    {
        // Both hats go into the same "Hat" part in the tests, and their names tell which of two
        // changes won.
        _rig.Folder.Write(SkinModels.ShaderAddress, SkinModels.ShaderFile)
            .Write("Skins/Rig.glb", SkinModels.Skeleton())
            .Write("Skins/HatA.glb", SkinModels.Part("HatA"))
            .Write("Skins/HatB.glb", SkinModels.Part("HatB"));
    }

    /// <summary>
    /// The rig asserts that no load is pending when it is disposed, so a test has to settle what it
    /// started.
    /// </summary>
    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The 40 × 30 placeholder and the 2.5 come back in the assertions as the render texture's size
    /// and the camera's orthographic size.
    /// </summary>
    RenderModel Model(object? fdata = null) => new(_rig.Graph(40, 30), Vector3.Zero, new Vector3(0, 180, 0), Vector3.One, new Vector3(0, 1, -5),
        Vector3.Zero, 2.5f, Vector3.Zero, 0, 0, null, fdata);

    [Fact]
    public void TheIdAfterTheLargestIsOne()
    {
        // The next id is then the largest one, and the one after it wraps to 1, not to 0.
        RenderModel.s_count = RenderModel.MaxModelId - 1;
        var last = Model();
        var next = Model();
        Assert.Equal((RenderModel.MaxModelId, 1), (last._modelId, next._modelId));
        last.dispose();
        next.dispose();
    }

    [Fact]
    public void SkinChangesAndItemChildrenThatCameEarlyAreAppliedWhenTheModelArrives()
    {
        var model = Model();
        model.setItemChild("Items/Sword.prefab", "hand", new Vector3(0, 2, 0), Vector3.Zero, Vector3.One, 0, null, null);
        _rig.Settle();
        var early = model.itemChilds["hand"];
        // With no character to hang on, the loaded child is kept without a parent.
        Assert.True(early.isKeep);
        Assert.Null(early.childObject!.Transform.Parent);

        // Waiting changes are held by part, so the second hat replaces the first instead of
        // queueing behind it.
        model.changeSkin("Hat", "Skins/HatA.glb");
        model.changeSkin("Hat", "Skins/HatB.glb");
        Assert.Equal("Skins/HatB.glb", Assert.Single(model.waitingSkins!).Value);
        model.playAni("idle");
        model.show("Skins/Rig.glb", null);
        _rig.Settle();

        var character = model.getskinobj()!;
        Assert.Equal(RenderModel.uiModelLayer, character.Layer);
        Assert.False(early.isKeep);
        Assert.Same(character.Transform, early.childObject.Transform.Parent);
        Assert.Equal(new Vector3(0, 2, 0), early.childObject.Transform.LocalPosition);
        Assert.StartsWith("HatB", SkinManager.getSkin(model._modelId, "Hat")!.Name);
        Assert.Empty(model.waitingSkins!);

        var camera = model.camera!;
        Assert.True(camera.Orthographic);
        Assert.Equal(2.5f, camera.OrthographicSize);
        // The mask has one bit for each layer: layers 5 and 6, for example, would give 32 | 64 =
        // 96.
        Assert.Equal((1 << RenderModel.uiModelLayer) | (1 << RenderModel.uiModelLayer2), camera.CullingMask);
        Assert.Equal((40, 30, RenderTextureColor.Rgba32), (model.renderTexture!.Width, model.renderTexture.Height, model.renderTexture.ColorFormat));

        // Hiding lets go of the children; showing again brings the model back without a load.
        model.hide();
        Assert.Empty(model.itemChilds);
        model.show("Skins/Rig.glb", null);
        // Looked at before any frame is stepped, when a load just started would still be in the
        // list.
        Assert.Empty(AddressableMgr.m_tasklist);
        Assert.True(character.ActiveInHierarchy);
        model.dispose();
        Assert.False(SkinManager.skinPlayers.ContainsKey(model._modelId));
    }

    [Fact]
    public void AModelDisposedWhileLoadingIsGivenBackAndAShadowModelIsDrawnInTheRimAlphaShader()
    {
        // The load is still under way at dispose and ends during Settle. Its result must neither
        // show up in the model nor register a skin player.
        var gone = Model();
        gone.show("Skins/Rig.glb", null);
        gone.dispose();
        var shadow = Model(RenderModel.ShadowData);
        shadow.show("Skins/Rig.glb", null);
        _rig.Settle();
        _rig.Frame();

        Assert.False(SkinManager.skinPlayers.ContainsKey(gone._modelId));
        Assert.Null(gone.getskinobj());
        var character = shadow.getskinobj()!;
        var renderers = new List<Renderer>();
        character.GetAllInChildren(renderers);
        // Takes the renderers on the character itself and on its direct children, leaving out
        // those deeper down.
        var shaded = renderers.Where(r => r.Entity == character || r.Entity.Transform.Parent == character.Transform).ToList();
        Assert.NotEmpty(shaded);
        Assert.All(shaded, r => Assert.All(r.Materials, m => Assert.Equal(RenderModel.RimAlphaShader, m!.Shader.Name)));
        Assert.Equal(new Color(79 / 255f, 85 / 255f, 100 / 255f, 100 / 255f).ToVector(), shaded[0].Material!.Color.ToVector(), new ApproxVector());
        shadow.dispose();
    }

    sealed class ApproxVector : IEqualityComparer<Vector4>
    {
        public bool Equals(Vector4 a, Vector4 b) => Vector4.Distance(a, b) < 1e-3f;

        /// <summary>
        /// Two vectors within the tolerance count as equal and so must share a hash, which only a
        /// constant ensures.
        /// </summary>
        public int GetHashCode(Vector4 v) => 0;
    }
}
