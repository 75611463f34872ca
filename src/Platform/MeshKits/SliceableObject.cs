using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace Platform.MeshKits;

/// <summary>
/// Base of components whose object can be cut in two by a plane. A slice splits the mesh of the object's mesh
/// renderer; when the plane goes through it, two new objects take its place under the same parent, one with the part
/// on the negative side and one with the part on the positive side, each closed by a cap drawn with
/// <see cref="CapMaterial"/> and placed at the centre of its part's box (so the two stand apart). They carry a convex mesh collider of their part when the object had a collider, a copy
/// of its rigid body when it had one, and a new component of the same type; then the object is destroyed. A mesh of
/// more than <see cref="ThreadedTriangleCount"/> triangles is sliced away from the main thread, with
/// <see cref="SliceInProgress"/> on the object meanwhile, and the result applied on a later frame.
/// </summary>
public abstract class SliceableObject : Behaviour
{
    /// <summary>The material of the caps; the object's first material when null.</summary>
    public Material? CapMaterial;

    /// <summary>Meshes with more triangles than this are sliced on a worker thread.</summary>
    public int ThreadedTriangleCount = 5000;

    /// <summary>True while a slice of this object is being worked out.</summary>
    public bool IsSlicing => Entity.Get<SliceInProgress>() is not null;

    /// <summary>
    /// Starts cutting the object by <paramref name="plane"/> (world space; its positive side is where the normal points),
    /// and calls <see cref="OnSliced"/> when done: at once for a small mesh, on a later frame for a large one. False
    /// when a slice is already in progress or the object has no mesh to cut.
    /// </summary>
    public bool SliceByPlane(Plane plane)
    {
        if (IsSlicing)
            return false;
        var renderer = Entity.Get<MeshRenderer>();
        if (renderer?.Mesh is not { } mesh || !(plane.Normal.LengthSquared() > 0))
            return false;
        var data = MeshData.From(mesh);
        var (normal, distance) = LocalPlane(Plane.Normalize(plane));
        double tolerance = CsgOperation.GlobalTolerance;
        if (data.TriangleCount <= ThreadedTriangleCount)
        {
            Apply(renderer, PlaneSlicer.Split(data, normal, distance, tolerance));
            return true;
        }
        var marker = Entity.Add<SliceInProgress>();
        marker.Start(() => PlaneSlicer.Split(data, normal, distance, tolerance), halves => Apply(renderer, halves));
        return true;
    }

    /// <summary>Called with the result of each slice, on the main thread.</summary>
    protected abstract void OnSliced(SliceResult result);

    /// <summary>Gives the component on a new half what it should keep of this one; the base copies its own settings.</summary>
    protected virtual void CopyTo(SliceableObject half)
    {
        half.CapMaterial = CapMaterial;
        half.ThreadedTriangleCount = ThreadedTriangleCount;
    }

    // The plane in the mesh's own space, through three of its points taken there.
    (Vec3d Normal, double Distance) LocalPlane(Plane world)
    {
        var n = world.Normal;
        var origin = -n * world.D;
        var helper = MathF.Abs(n.X) < 0.9f ? Vector3.UnitX : Vector3.AxisY;
        var t1 = Vector3.Normalize(Vector3.Cross(n, helper));
        var t2 = Vector3.Cross(n, t1);
        var toLocal = Transform.WorldToLocal;
        var a = Vec3d.From(Vector3.Transform(origin, toLocal));
        var b = Vec3d.From(Vector3.Transform(origin + t1, toLocal));
        var c = Vec3d.From(Vector3.Transform(origin + t2, toLocal));
        var ahead = Vec3d.From(Vector3.Transform(origin + n, toLocal));
        var local = Vec3d.Cross(b - a, c - a);
        local *= 1 / local.Length;
        if (Vec3d.Dot(local, ahead - a) < 0)
            local = -local;
        return (local, -Vec3d.Dot(local, a));
    }

    void Apply(MeshRenderer renderer, (MeshData Negative, MeshData Positive)? halves)
    {
        if (halves is not { } parts || !Entity.IsAlive)
        {
            OnSliced(new SliceResult(false, null, null));
            return;
        }
        var materials = new Material?[parts.Negative.Submeshes.Count];
        for (int s = 0; s < materials.Length - 1; s++)
            materials[s] = renderer.MaterialFor(s);
        materials[^1] = CapMaterial ?? renderer.MaterialFor(0);
        var negative = MakeHalf(parts.Negative, materials, " (negative)");
        var positive = MakeHalf(parts.Positive, materials, " (positive)");
        Destroy(Entity);
        OnSliced(new SliceResult(true, negative, positive));
    }

    Entity MakeHalf(MeshData part, Material?[] materials, string suffix)
    {
        var centre = part.Centre();
        part = part.Moved(-centre);
        var half = new Entity(Entity.Name);
        half.Transform.SetParent(Transform.Parent, keepWorldPose: false);
        half.Transform.LocalRotation = Transform.LocalRotation;
        half.Transform.LocalScale = Transform.LocalScale;
        half.Transform.Position = Transform.PointToWorld(centre);
        half.Layer = Entity.Layer;
        half.Tag = Entity.Tag;
        var mesh = part.ToMesh(Entity.Name + suffix);
        var renderer = half.Add<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Materials = (Material?[])materials.Clone();
        if (Entity.Get<Collider>() is { } collider)
        {
            var hull = half.Add<MeshCollider>();
            hull.Convex = true;
            hull.Mesh = new CollisionMesh(mesh.Positions, part.Submeshes.SelectMany(s => s).ToArray(), mesh.TexCoords);
            hull.IsTrigger = collider.IsTrigger;
        }
        if (Entity.Get<RigidBody>() is { } body)
        {
            var copy = half.Add<RigidBody>();
            copy.UseGravity = body.UseGravity;
            copy.IsKinematic = body.IsKinematic;
            copy.DetectCollisions = body.DetectCollisions;
            copy.Velocity = body.Velocity;
        }
        var sliceable = (SliceableObject)half.Add(GetType());
        CopyTo(sliceable);
        return half;
    }
}
