/*
 * Loads the small character from HeroModel and checks what the asset builds from it: hierarchy,
 * materials, clips, skinning, retargeting, drawing and error messages. Each test gets a fresh
 * world and a freshly loaded asset, then instantiates copies whose bones are moved by animation
 * frames or by hand. Bent vertices are read back through SkinnedPositions and compared with values
 * worked out from the character's geometry. The file's x axis is mirrored on loading, so the
 * expected x values have the opposite sign to those in HeroModel.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Models;
using Engine.Rendering;

namespace Engine.Tests.Models;

public sealed class ModelAssetTest : IDisposable
{
    /// <summary>
    /// Starts the loader's error messages and is also the part before '#' when a controller file
    /// names a clip, so the literals in the tests below must match it.
    /// </summary>
    const string Address = "Models/Hero.glb";
    readonly World _world = new();
    readonly ModelAsset _hero = ModelAsset.Load(HeroModel.Glb(), Address);

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Has the renderer bend its mesh to the bones' present pose, then copies the positions, so a
    /// result kept from before a frame cannot change with a later update.
    /// </summary>
    static Vector3[] SkinnedPositions(Entity copy)
    {
        var renderer = copy.GetInChildren<SkinnedRenderer>()!;
        return renderer.UpdateSkin()!.Positions.ToArray();
    }

    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void LoadsHierarchyMeshesMaterialsSkinAndAnimations()
    {
        var copy = _hero.Instantiate();

        Assert.Equal("Hero", copy.Name);
        Assert.NotNull(copy.Transform.FindChild("Hips/Spine/Head/Hat"));
        Assert.Equal(["Hero@idle", "Hero@wave"], _hero.Clips.Select(c => c.Name));
        // The states are named after the part of the clip name that follows '@'.
        Assert.Equal(["idle", "wave"], _hero.Controller!.States.Select(s => s.Name));
        Assert.Equal([new ClipEvent(0.5f, "Blink", "eyes")], _hero.FindClip("Hero@idle")!.Events);
        Assert.Equal(1f, _hero.FindClip("Hero@wave")!.Length);

        var skinned = copy.GetInChildren<SkinnedRenderer>()!;
        Assert.Equal("Body", skinned.Entity.Name);
        // Bones keep the skin's joint order, which the vertices' joint numbers index.
        Assert.Equal(["Hips", "Spine", "Head"], skinned.Bones.Select(b => b.Entity.Name));
        Assert.Equal(6, skinned.SharedMesh!.VertexCount);
        var material = skinned.Material!;
        Assert.Equal(HeroModel.BaseColor, material.Color);
        var texture = Assert.IsType<Texture2D>(material.MainTexture);
        Assert.Equal((2, 2, TextureFilter.Point, TextureWrap.Clamp), (texture.Width, texture.Height, texture.Filter, texture.Wrap));
        Assert.Equal(Color.Red, texture.GetPixel(0, 0));
        // glTF counts v from the top; the bottom row of the strip samples the bottom of the image.
        Assert.Equal(new Vector2(0, 0), skinned.SharedMesh.TexCoords[0]);

        var hat = copy.Transform.FindChild("Hips/Spine/Head/Hat")!.Entity.Get<MeshRenderer>()!;
        Assert.Equal(3, hat.Mesh!.VertexCount);
        // The file has no normals for the hat, so these three were made on loading.
        Assert.Equal(3, hat.Mesh.Normals.Length);
        Assert.NotNull(copy.Get<AnimationStatePlayer>());
    }

    [Fact]
    public void TwoCopiesAnimateIndependentlyAndTheSkinFollowsTheBones()
    {
        var waving = _hero.Instantiate();
        var idle = _hero.Instantiate();
        idle.Transform.LocalPosition = new Vector3(10, 0, 0);
        waving.Get<AnimationStatePlayer>()!.Play("wave");
        // Taken before the frame, to show below that the other copy's wave leaves this one
        // untouched.
        var bind = SkinnedPositions(idle);

        // Half of the one-second wave: the hips are 1 unit along and the head has turned 45
        // degrees.
        _world.Frame(0.5f);

        Assert.Equal(("wave", "idle"), (waving.Get<AnimationStatePlayer>()!.CurrentState, idle.Get<AnimationStatePlayer>()!.CurrentState));
        var moved = SkinnedPositions(waving);
        // The file's x is mirrored into this engine's axes. Hips slid to x = -1; the bottom row follows them rigidly.
        AssertNear(new Vector3(-0.5f, 0, 0), moved[0]);
        // Vertex 1 is at x = 0.5 in the file, so -0.5 once mirrored, and the hips' slide of -1
        // takes it to -1.5.
        AssertNear(new Vector3(-1.5f, 0, 0), moved[1]);
        // The head turned 45 degrees about z around its joint at (-1, 2, 0).
        float r = 0.5f * MathF.Sqrt(0.5f);
        // Mirrored, this vertex sits 0.5 to the right of the joint, and the turn is mirrored as
        // well. It swings to (r, -r) from the joint, with r about 0.354, giving about (-0.646,
        // 1.646). Its neighbour swings the opposite way.
        AssertNear(new Vector3(-(1 - r), 2 - r, 0), moved[4]);
        AssertNear(new Vector3(-(1 + r), 2 + r, 0), moved[5]);
        Assert.Equal(bind, SkinnedPositions(idle));
        AssertNear(new Vector3(10, 2.5f, 0), idle.Transform.FindChild("Hips/Spine/Head/Hat")!.Position);
    }

    [Fact]
    public void SkinnedRendererIsDrawnFromItsBentMeshAtItsTransform()
    {
        var copy = _hero.Instantiate();
        copy.Transform.LocalPosition = new Vector3(0, 0, -5);
        var camera = new Entity("Camera").Add<Camera>();
        copy.Get<AnimationStatePlayer>()!.Play("wave");
        _world.Frame(0.5f);

        var list = new CameraDrawList();
        list.Build(camera);

        // The hat is a rigid mesh with another kind of renderer, so just one item matches.
        var item = list.Opaque.Single(i => i.Renderer is SkinnedRenderer);
        Assert.Same(copy.GetInChildren<SkinnedRenderer>()!.SkinnedMesh, item.Mesh);
        // The drawn mesh must be the renderer's own bent one, not the mesh that comes with the
        // asset.
        Assert.NotSame(_hero.Instantiate().GetInChildren<SkinnedRenderer>()!.SharedMesh, item.Mesh);
        // The bent positions are relative to the entity; the item's matrix adds the copy's offset
        // of -5 along z.
        AssertNear(new Vector3(-0.5f, 0, -5), Vector3.Transform(item.Mesh.Positions[0], item.Model));
    }

    [Fact]
    public void BonesRetargetOntoAnotherSkeletonByNameAndAMissingBoneIsLeftOut()
    {
        var part = _hero.Instantiate();
        var renderer = part.GetInChildren<SkinnedRenderer>()!;
        var skeleton = new Entity("Skeleton");
        var hips = new Entity("Hips");
        hips.Transform.SetParent(skeleton.Transform);
        var spine = new Entity("Spine");
        spine.Transform.SetParent(hips.Transform);
        spine.Transform.LocalPosition = new Vector3(0, 1, 0);
        // A later namesake, deeper in the hierarchy, loses to the first in hierarchy order.
        new Entity("Spine").Transform.SetParent(spine.Transform);
        var skeletonBones = new List<Transform>();
        skeleton.Transform.CollectHierarchy(skeletonBones);
        Assert.Equal(["Skeleton", "Hips", "Spine", "Spine"], skeletonBones.Select(t => t.Entity.Name));

        // Returns the names of the bones that found no match; this skeleton has no Head.
        Assert.Equal(["Head"], renderer.RetargetBones(skeletonBones));
        // Moving the hips carries the spine along, so both bound rows shift by 5.
        hips.Transform.LocalPosition = new Vector3(5, 0, 0);
        var bent = SkinnedPositions(part);

        Assert.Equal(2, renderer.BoundSlotCount);
        Assert.Same(spine.Transform, renderer.BoneOfSlot(1));
        Assert.Null(renderer.BoneOfSlot(2));
        // Vertex 0 is mirrored to x = 0.5 and moved to 5.5; vertex 3 goes from -0.5 to 4.5 and
        // keeps its height of 1.
        AssertNear(new Vector3(5.5f, 0, 0), bent[0]);
        AssertNear(new Vector3(4.5f, 1, 0), bent[3]);
        // The head row has no bone left: it stays where the bind mesh has it.
        AssertNear(new Vector3(0.5f, 2, 0), bent[4]);
    }

    [Fact]
    public void GltfWithSideFilesLoadsLikeTheBinaryFile()
    {
        var files = HeroModel.Gltf();
        var read = new List<string>();
        // Stands in for the file store: it notes each address asked for and looks it up by bare
        // file name, giving null for an unknown one. The loader is expected to ask with the
        // model's own folder in front.
        byte[]? Side(string address)
        {
            read.Add(address);
            return files.GetValueOrDefault(address["Models/".Length..]);
        }

        var model = ModelAsset.Load(files["Hero.gltf"], "Models/Hero.gltf", Side);

        Assert.Equal(_hero.Clips.Select(c => c.Name), model.Clips.Select(c => c.Name));
        Assert.All(read, a => Assert.StartsWith("Models/", a));
        Assert.Contains(read, a => a.EndsWith(".png"));
        Assert.Equal(SkinnedPositions(_hero.Instantiate()), SkinnedPositions(model.Instantiate()));
    }

    [Fact]
    public void BadFilesNameTheAddressAndBuildNothing()
    {
        var glb = HeroModel.Glb();
        var files = HeroModel.Gltf();
        string image = files.Keys.Single(k => k.EndsWith(".png"));
        // Counted before the failing loads and compared at the end, so a load that left entities
        // behind would show.
        int roots = _world.Scenes.Active.RootCount;

        var truncated = Assert.Throws<ModelFormatException>(() => ModelAsset.Load(glb.AsSpan(0, glb.Length / 2), Address));
        Assert.StartsWith("Models/Hero.glb: not a readable glTF file", truncated.Message);

        var garbage = Assert.Throws<ModelFormatException>(() => ModelAsset.Load("not a model"u8, "Models/Junk.glb"));
        Assert.StartsWith("Models/Junk.glb: ", garbage.Message);

        // Only the image is withheld; the other side files are served, so the failure can come
        // from nothing else.
        var missing = Assert.Throws<ModelFormatException>(() =>
            ModelAsset.Load(files["Hero.gltf"], "Models/Hero.gltf", a => a.EndsWith(".png") ? null : files[a["Models/".Length..]]));
        Assert.Equal($"Models/Hero.gltf: the file 'Models/{image}' it refers to was not found", missing.Message);

        var corrupt = Assert.Throws<ModelFormatException>(() =>
            ModelAsset.Load(files["Hero.gltf"], "Models/Hero.gltf", a => a.EndsWith(".png") ? "not a png"u8.ToArray() : files[a["Models/".Length..]]));
        Assert.Equal($"Models/Hero.gltf: the texture image 'Models/{image}' is not a PNG or JPEG file", corrupt.Message);

        Assert.Equal(roots, _world.Scenes.Active.RootCount);
    }

    [Fact]
    public void ControllerFilesNameClipsOfAModel()
    {
        // Answers only for this exact address and type, and null for the rest.
        object? Resolve(string address, Type type) => address == Address && type == typeof(ModelAsset) ? _hero : null;

        var controller = AnimationController.Parse("""
            { "states": [ { "name": "hello", "clip": "Models/Hero.glb#Hero@wave", "speed": 2 } ] }
            """, "Anim/Hero.controller", Resolve);
        // The state must hold the model's own clip, not a copy. The text after '#' is the clip's
        // full name, including the part before '@'.
        Assert.Same(_hero.FindClip("Hero@wave"), controller.FindState("hello")!.Clip);

        var e = Assert.Throws<ControllerFileException>(() => AnimationController.Parse("""
            { "states": [ { "name": "x", "clip": "Models/Hero.glb#Hero@fly" } ] }
            """, "Anim/Hero.controller", Resolve));
        Assert.Equal("Anim/Hero.controller: states[0].clip: model 'Models/Hero.glb' has no clip 'Hero@fly' (it has: Hero@idle, Hero@wave)", e.Message);
    }
}
