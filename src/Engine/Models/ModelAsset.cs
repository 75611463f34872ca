using Engine.Animation;
using Engine.Rendering;

namespace Engine.Models;

/// <summary>
/// A model loaded from glTF, used as an object template: each <see cref="Instantiate"/> builds an independent copy
/// of its node hierarchy, with a mesh renderer or a skinned renderer where a node has a mesh and an animation
/// state player on the root when the model has animations. Meshes, materials and textures are shared by the copies.
/// </summary>
public sealed class ModelAsset
{
    readonly ModelNode _root;
    readonly MotionClip[] _clips;

    internal ModelAsset(string name, string address, ModelNode root, MotionClip[] clips, (Material Material, string Shader)[] shaderRequests)
    {
        ShaderRequests = shaderRequests;
        Name = name;
        Address = address;
        _root = root;
        _clips = clips;
        Controller = _clips.Length > 0 ? AnimationController.FromClips(name, _clips) : null;
    }

    /// <summary>The model's name: the file name of its address without extension.</summary>
    public string Name { get; }

    /// <summary>The address it was loaded from.</summary>
    public string Address { get; }

    /// <summary>
    /// The materials whose glTF extras name a shader (<c>"extras": {"shader": "Skin/Tinted"}</c>), with that name or
    /// address, for the loader to resolve; until then they draw with the shader glTF gave them.
    /// </summary>
    public IReadOnlyList<(Material Material, string Shader)> ShaderRequests { get; }

    /// <summary>The animations of the file, in file order.</summary>
    public IReadOnlyList<MotionClip> Clips => _clips;

    /// <summary>
    /// The controller the state player of each new copy gets: by default one state per clip (see
    /// <see cref="AnimationController.FromClips"/>). Null leaves copies without a state player.
    /// </summary>
    public AnimationController? Controller { get; set; }

    /// <summary>
    /// Loads a ".glb" or ".gltf" file. A ".gltf" names its buffers and images by URIs relative to its own address;
    /// <paramref name="readSideFile"/> gets their addresses and returns the bytes, or null when there is no such file.
    /// Every fault throws <see cref="ModelFormatException"/> naming <paramref name="address"/>. Loading touches no
    /// world, so it may run on a worker thread; <see cref="Instantiate"/> runs on the main thread.
    /// </summary>
    public static ModelAsset Load(ReadOnlySpan<byte> data, string address, Func<string, byte[]?>? readSideFile = null) =>
        GltfReader.Read(data, address, readSideFile);

    /// <summary>The clip named <paramref name="name"/>, or null.</summary>
    public MotionClip? FindClip(string name) => Array.Find(_clips, c => c.Name == name);

    /// <summary>Builds a copy under <paramref name="parent"/> (its pose taken as local), or as a root of the active scene.</summary>
    public Entity Instantiate(Transform? parent = null)
    {
        var world = parent?.Entity.World ?? World.Current;
        var scene = parent?.Entity.Scene ?? world.Scenes.Active;
        var entities = new Dictionary<ModelNode, Entity>();
        var root = Build(world, scene, parent, _root, entities);
        var created = new List<Component>();
        foreach (var (node, entity) in entities)
            if (node.Mesh is { } mesh)
                created.Add(Renderer(entity, mesh, node.Skin, entities));
        if (Controller is { } controller)
        {
            var player = new AnimationStatePlayer();
            root.AttachUninitialized(player);
            player.Controller = controller;
            created.Add(player);
        }
        world.InitializeAll(created);
        return root;
    }

    static Entity Build(World world, EngineScene scene, Transform? parent, ModelNode node, Dictionary<ModelNode, Entity> entities)
    {
        var entity = new Entity(node.Name, world, scene);
        if (parent is not null)
            entity.Transform.SetParent(parent, keepWorldPose: false);
        entity.Transform.LocalPosition = node.Position;
        entity.Transform.LocalRotation = node.Rotation;
        entity.Transform.LocalScale = node.Scale;
        entities[node] = entity;
        foreach (var child in node.Children)
            Build(world, scene, entity.Transform, child, entities);
        return entity;
    }

    static Component Renderer(Entity entity, ModelMesh mesh, ModelSkin? skin, Dictionary<ModelNode, Entity> entities)
    {
        if (skin is null || mesh.Influences is null)
        {
            var rigid = new MeshRenderer { Mesh = mesh.Mesh, Materials = (Material?[])mesh.Materials.Clone() };
            entity.AttachUninitialized(rigid);
            return rigid;
        }
        var bones = skin.Joints.Select(j => entities[j].Transform).ToArray();
        var skinned = new SkinnedRenderer
        {
            SharedMesh = mesh.Mesh,
            Influences = mesh.Influences,
            BindPoses = skin.BindPoses,
            BoneNames = bones.Select(b => b.Entity.Name).ToArray(),
            Bones = bones,
            Materials = (Material?[])mesh.Materials.Clone(),
        };
        entity.AttachUninitialized(skinned);
        return skinned;
    }

    /// <summary>The model's address, for logs.</summary>
    public override string ToString() => $"ModelAsset '{Address}'";
}
