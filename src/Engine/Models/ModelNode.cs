using System.Numerics;
using Engine.Rendering;

namespace Engine.Models;

/// <summary>One node of a model's hierarchy as loaded: its name, local pose, what it draws and its children.</summary>
internal sealed class ModelNode
{
    public required string Name { get; init; }

    public Vector3 Position { get; init; }

    public Quaternion Rotation { get; init; } = Quaternion.Identity;

    public Vector3 Scale { get; init; } = Vector3.One;

    /// <summary>The mesh drawn at this node, or null.</summary>
    public ModelMesh? Mesh { get; set; }

    /// <summary>The skin that bends <see cref="Mesh"/>, or null for a rigid mesh.</summary>
    public ModelSkin? Skin { get; set; }

    public List<ModelNode> Children { get; } = new();
}

/// <summary>A loaded mesh with a material per submesh and, when skinned, the bone influences of its vertices.</summary>
internal sealed record ModelMesh(Mesh Mesh, Material?[] Materials, Animation.BoneInfluence[]? Influences);

/// <summary>The joints of a skin (nodes of the same model) and their inverse bind matrices.</summary>
internal sealed record ModelSkin(ModelNode[] Joints, Matrix4x4[] BindPoses);
