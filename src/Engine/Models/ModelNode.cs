using System.Numerics;

namespace Engine.Models;

/// <summary>One node of a model's hierarchy as loaded: its name, local pose, what it draws and its children.</summary>
internal sealed class ModelNode
{
    public required string Name { get; init; }

    public Vector3 Position { get; init; }

    public Quaternion Rotation { get; init; } = Quaternion.Identity;

    public Vector3 Scale { get; init; } = Vector3.One;

    public List<ModelNode> Children { get; } = new();
}
