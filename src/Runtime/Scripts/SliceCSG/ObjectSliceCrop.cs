using Engine;
using Engine.Physics;
using Engine.Rendering;

/// <summary>The piece cut out of a target: it falls under gravity and is switched off once it is below y = −5.</summary>
[ScriptVisible]
public sealed class ObjectSliceCrop : Behaviour
{
    /// <summary>The height below which the piece is put away.</summary>
    internal const float FloorY = -5f;

    bool _dropping;
    RigidBody? _body;

    /// <summary>True while the piece is falling.</summary>
    internal bool Dropping => _dropping;

    /// <inheritdoc />
    protected override void OnStart()
    {
        if (Entity.Get<MeshRenderer>()?.Mesh is { } mesh)
        {
            var hull = Entity.Add<MeshCollider>();
            hull.Convex = true;
            hull.Mesh = new CollisionMesh(mesh.Positions, Enumerable.Range(0, mesh.SubmeshCount).SelectMany(s => mesh.GetIndices(s).ToArray()).ToArray());
        }
        _body = Entity.Get<RigidBody>() ?? Entity.Add<RigidBody>();
        _body.UseGravity = true;
        _body.IsKinematic = false;
        _dropping = true;
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (!_dropping || Transform.Position.Y >= FloorY)
            return;
        _body!.UseGravity = false;
        _dropping = false;
        Entity.SetActive(false);
    }
}
