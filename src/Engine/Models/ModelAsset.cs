using Engine.Animation;

namespace Engine.Models;

/// <summary>
/// A model loaded from glTF, used as an object template: each <see cref="Instantiate"/> builds an independent copy
/// of its node hierarchy with renderers for its meshes and an animator for its clips.
/// </summary>
public sealed class ModelAsset
{
    readonly ModelNode _root;
    readonly MotionClip[] _clips;

    internal ModelAsset(string name, string address, ModelNode root, MotionClip[] clips)
    {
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

    /// <summary>The animations of the file, in file order.</summary>
    public IReadOnlyList<MotionClip> Clips => _clips;

    /// <summary>
    /// The controller the animator of each new copy gets: by default one state per clip (see
    /// <see cref="AnimationController.FromClips"/>); null when the model has no animations and no controller was set.
    /// </summary>
    public AnimationController? Controller { get; set; }

    /// <summary>The clip named <paramref name="name"/>, or null.</summary>
    public MotionClip? FindClip(string name) => Array.Find(_clips, c => c.Name == name);

    /// <summary>Builds a copy under <paramref name="parent"/> (its pose taken as local), or as a root of the active scene.</summary>
    public Entity Instantiate(Transform? parent = null)
    {
        var world = parent?.Entity.World ?? World.Current;
        var scene = parent?.Entity.Scene ?? world.Scenes.Active;
        var created = new List<Component>();
        var root = Build(world, scene, parent, _root);
        if (Controller is { } controller)
        {
            var animator = new AnimationStatePlayer();
            root.AttachUninitialized(animator);
            animator.Controller = controller;
            created.Add(animator);
        }
        world.InitializeAll(created);
        return root;
    }

    static Entity Build(World world, EngineScene scene, Transform? parent, ModelNode node)
    {
        var entity = new Entity(node.Name, world, scene);
        if (parent is not null)
            entity.Transform.SetParent(parent, keepWorldPose: false);
        entity.Transform.LocalPosition = node.Position;
        entity.Transform.LocalRotation = node.Rotation;
        entity.Transform.LocalScale = node.Scale;
        foreach (var child in node.Children)
            Build(world, scene, entity.Transform, child);
        return entity;
    }

    public override string ToString() => $"ModelAsset '{Address}'";
}
