/*
 * Creates entities from templates and from other instantiable assets and checks where they are
 * placed and how long they keep their assets loaded. Content.Instantiate starts an operation that
 * Content.Update completes, and destruction takes effect after a frame, so the order of Update and
 * Frame calls matters in these tests. The constructor writes one valid template, one with two
 * roots and a text file, and makes a parent entity that most tests attach to. The loaders and the
 * model type at the end stand for asset kinds that do not come from template files.
 */
using System.Numerics;
using Engine;
using Platform.Content;

namespace Platform.Tests.Content;

public sealed class TemplateTest : IDisposable
{
    readonly ContentFolder _folder = new();
    readonly Entity _parent;

    public TemplateTest()
    {
        _folder.Write("Effects/Spark.prefab", """
                { "objects": [ { "name": "Spark", "position": [1, 2, 3],
                    "components": [ { "type": "ContentProbe", "Note": "Text/hello" } ],
                    "children": [ { "name": "Glow" } ] } ] }
                """)
            .Write("Effects/Pair.prefab", """{ "objects": [ { "name": "A" }, { "name": "B" } ] }""")
            .Write("Text/hello.txt", "hello");
        _parent = new Entity("Holder");
        // The offset from the origin makes an instance's local and world positions differ, so
        // mixing them up is detected.
        _parent.Transform.LocalPosition = new Vector3(10, 0, 0);
    }

    public void Dispose() => _folder.Dispose();

    ContentSystem Content => _folder.Content;

    /// <summary>
    /// Starts the instantiation, completes it and fails with the operation's own error. A null
    /// parent puts the instance among the roots of the active scene.
    /// </summary>
    Entity Spawn(Transform? parent)
    {
        var op = Content.Instantiate("Effects/Spark", parent);
        Content.Update();
        Assert.True(op.Status == ContentStatus.Succeeded, op.Error);
        return (Entity)op.Result!;
    }

    [Fact]
    public void AnInstanceGoesUnderItsParentWithTheFilePoseAsLocal()
    {
        var spark = Spawn(_parent.Transform);
        Assert.Same(_parent.Transform, spark.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), spark.Transform.LocalPosition);
        // The parent's x of 10 plus the file's x of 1 gives 11; y and z come from the file alone.
        Assert.Equal(new Vector3(11, 2, 3), spark.Transform.Position);
        Assert.Equal("Glow", spark.Transform.GetChild(0).Entity.Name);
        Assert.Equal("hello", spark.Get<ContentProbe>()!.Note!.Text);

        var root = Spawn(null);
        Assert.Null(root.Transform.Parent);
        Assert.Contains(root, _folder.World.Scenes.Active.Roots);
    }

    [Fact]
    public void InstancesHoldTheTemplateAndItsAssetsUntilTheyAreGone()
    {
        var released = Spawn(_parent.Transform);
        var destroyed = Spawn(_parent.Transform);
        // Each instance holds one reference to the template and one to the text its component
        // uses.
        Assert.Equal((2, 2), (Content.ReferenceCount("Effects/Spark"), Content.ReferenceCount("Text/hello")));

        Assert.True(Content.Release(released));
        // An instance can be given back once. The second call returns false and must not lower the
        // counts again.
        Assert.False(Content.Release(released));
        // Release leaves the entity alive until the frame ends it, so code running in the same
        // frame can still use it.
        Assert.True(released.IsAlive);
        _folder.Frame();
        Assert.False(released.IsAlive);
        Assert.Equal((1, 1), (Content.ReferenceCount("Effects/Spark"), Content.ReferenceCount("Text/hello")));

        // Here the instance is destroyed through the engine and not released; its references must
        // come back all the same.
        EngineObject.Destroy(destroyed);
        _folder.Frame();
        Assert.Equal(0, Content.LoadedCount);
    }

    [Fact]
    public void AnInstanceWhoseParentWentFailsAndHoldsNothing()
    {
        var op = Content.Instantiate("Effects/Spark", _parent.Transform);
        // The parent has to vanish between the request and Update, hence DestroyNow, which does
        // not wait for a frame.
        EngineObject.DestroyNow(_parent);
        Content.Update();
        Assert.Equal(ContentStatus.Failed, op.Status);
        Assert.Equal("content address 'Effects/Spark' could not be instantiated: its parent 'Holder' was destroyed", op.Error);
        Assert.Equal(0, Content.LoadedCount);
    }

    /// <summary>
    /// The first asset loads but is of a kind that makes no entity; the second is refused while
    /// loading, because it has two roots. Both must leave the parent childless and nothing loaded.
    /// </summary>
    [Theory]
    [InlineData("Text/hello", "content address 'Text/hello' holds a TextData, which cannot be instantiated")]
    [InlineData("Effects/Pair", "content address 'Effects/Pair' could not be loaded: Effects/Pair.prefab: objects: a template needs exactly one root object, not 2")]
    public void WhatIsNoTemplateIsNotInstantiated(string address, string error)
    {
        var op = Content.Instantiate(address, _parent.Transform);
        Content.Update();
        Assert.Equal(error, op.Error);
        Assert.Equal(0, _parent.Transform.ChildCount);
        Assert.Equal(0, Content.LoadedCount);
    }

    [Fact]
    public void AssetsOfOtherKitsThatMakeEntitiesAreInstantiatedToo()
    {
        _folder.Write("Models/Box.model", "box");
        // The loader is registered by file extension, without the dot, and before the load that
        // needs it.
        Content.Loaders.Register("model", new ModelLoader());
        var op = Content.Instantiate("Models/Box", _parent.Transform);
        Content.Update();
        var box = Assert.IsType<Entity>(op.Result);
        Assert.Equal("Box", box.Name);
        Assert.Same(_parent.Transform, box.Transform.Parent);
        // The entity came from foreign code, but the system still ties the asset's reference to
        // it.
        Assert.Equal(1, Content.ReferenceCount("Models/Box"));
    }

    [Fact]
    public void EngineModelsAreInstantiatedLikeTemplates()
    {
        // A minimal glTF document: one scene with one named node and no mesh.
        _folder.Write("Models/Crate.gltf", """{ "asset": { "version": "2.0" }, "scene": 0, "scenes": [ { "nodes": [0] } ], "nodes": [ { "name": "Lid" } ] }""");
        Content.Loaders.Register("gltf", new GltfLoader());
        var op = Content.Instantiate("Models/Crate", _parent.Transform);
        Content.Update();
        var crate = Assert.IsType<Entity>(op.Result);
        Assert.Same(_parent.Transform, crate.Transform.Parent);
        Assert.Equal(1, Content.ReferenceCount("Models/Crate"));
    }

    sealed class GltfLoader : IAssetLoader
    {
        public object Decode(AssetFile file) => file.Bytes;

        /// <summary>
        /// Decode hands the raw bytes through, so the parsing happens here, with the address passed
        /// along to ModelAsset.Load.
        /// </summary>
        public object Create(object decoded, AssetBuildContext context) => Engine.Models.ModelAsset.Load((byte[])decoded, context.Address);
    }

    sealed class ModelLoader : IAssetLoader
    {
        /// <summary>
        /// The file's content is ignored; its name becomes the name of the entity.
        /// </summary>
        public object Decode(AssetFile file) => file.Name;

        public object Create(object decoded, AssetBuildContext context) => new Model((string)decoded);
    }

    /// <summary>
    /// Implementing IInstantiable is enough for Content.Instantiate to accept the asset.
    /// </summary>
    sealed class Model(string name) : IInstantiable
    {
        public Entity Instantiate(Transform? parent)
        {
            var e = new Entity(name);
            // With keepWorldPose false the entity keeps its local pose and moves along with the
            // parent, as template instances do.
            e.Transform.SetParent(parent, keepWorldPose: false);
            return e;
        }
    }
}
