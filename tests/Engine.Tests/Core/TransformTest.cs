/*
 * Exercises the engine's transform hierarchy: conversions between local and world space,
 * reparenting with either pose kept, sibling order, cycle refusal and the version counter. The
 * tests about conversions, reparenting and versions start from Chain, which links three entities
 * under rotated, unevenly scaled parents, so a conversion that ignored a parent's rotation or
 * scale would give a wrong number. Entities are made without naming a world, yet they land in the
 * active scene of the world held in the field, which must therefore exist first.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Core;

public sealed class TransformTest : IDisposable
{
    readonly World _world = new();

    public void Dispose() => _world.Dispose();

    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negation are the same rotation, so the sign of the dot product is
    /// dropped. The 0.9999 limit lets through about 1.6 degrees of difference.
    /// </summary>
    static void Near(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"expected {expected}, got {actual}");

    (Transform Outer, Transform Middle, Transform Leaf) Chain()
    {
        var outer = new Entity("outer").Transform;
        outer.LocalPosition = new Vector3(3, -2, 5);
        outer.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.7f, -0.3f, 1.1f);
        outer.LocalScale = new Vector3(2, 0.5f, 3);
        var middle = new Entity("middle").Transform;
        middle.SetParent(outer, keepWorldPose: false);
        middle.LocalPosition = new Vector3(-1, 4, 2);
        middle.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.AxisY, 1.3f);
        middle.LocalScale = new Vector3(1, 2, 0.25f);
        var leaf = new Entity("leaf").Transform;
        leaf.SetParent(middle, keepWorldPose: false);
        leaf.LocalPosition = new Vector3(0.5f, 0.5f, -7);
        return (outer, middle, leaf);
    }

    [Fact]
    public void WorldAndLocalRoundTripThroughRotatedNonUniformParents()
    {
        var (_, middle, leaf) = Chain();
        var points = new[] { Vector3.Zero, new Vector3(1, 2, 3), new Vector3(-4, 0.5f, 9) };
        foreach (var p in points)
        {
            Near(p, leaf.PointToLocal(leaf.PointToWorld(p)));
            Near(p, middle.VectorToLocal(middle.VectorToWorld(p)));
            // The length must survive too: (1, 2, 3) has to come back whole, so neither direction
            // call may normalize its result.
            Near(p, middle.DirectionToLocal(middle.DirectionToWorld(p)));
        }
        Near(leaf.Position, middle.PointToWorld(leaf.LocalPosition));

        var target = new Vector3(10, -3, 2);
        leaf.Position = target;
        Near(target, leaf.Position);
        var rotation = Quaternion.CreateFromYawPitchRoll(-0.4f, 0.9f, 0.2f);
        leaf.Rotation = rotation;
        Near(rotation, leaf.Rotation);
    }

    [Fact]
    public void ReparentingKeepsWorldPoseOrLocalPoseAsAsked()
    {
        var (outer, middle, leaf) = Chain();
        var worldPosition = leaf.Position;
        var worldRotation = leaf.Rotation;
        leaf.SetParent(outer, keepWorldPose: true);
        Near(worldPosition, leaf.Position);
        Near(worldRotation, leaf.Rotation);
        Assert.Equal(outer, leaf.Parent);

        var local = leaf.LocalPosition;
        leaf.SetParent(middle, keepWorldPose: false);
        // Compared exactly, not within a tolerance: without the world pose kept, the local
        // position must not be recomputed at all.
        Assert.Equal(local, leaf.LocalPosition);
        Near(middle.PointToWorld(local), leaf.Position);

        leaf.SetParent(null, keepWorldPose: true);
        Near(middle.PointToWorld(local), leaf.Position);
        Assert.Contains(leaf.Entity, _world.Scenes.Active.Roots);
    }

    [Fact]
    public void UniformScaleSurvivesWorldReparenting()
    {
        var a = new Entity("a").Transform;
        a.LocalScale = new Vector3(2, 2, 2);
        a.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        var b = new Entity("b").Transform;
        b.LocalScale = new Vector3(3, 1, 0.5f);
        // The local scale becomes the old world scale divided by the parent's: 3 / 2 = 1.5, 1 / 2
        // = 0.5 and 0.5 / 2 = 0.25. This is exact only because the parent scales evenly, which
        // brings in no shear under its rotation.
        b.SetParent(a, keepWorldPose: true);
        Near(new Vector3(3, 1, 0.5f), b.WorldScale);
        Near(new Vector3(1.5f, 0.5f, 0.25f), b.LocalScale);
    }

    [Fact]
    public void SiblingOrderAndCycleRefusal()
    {
        var root = new Entity("root").Transform;
        var kids = Enumerable.Range(0, 3).Select(i => new Entity($"k{i}").Transform).ToArray();
        foreach (var k in kids)
            k.SetParent(root);
        kids[2].SiblingIndex = 0;
        Assert.Equal(new[] { "k2", "k0", "k1" }, Enumerable.Range(0, 3).Select(i => root.GetChild(i).Entity.Name));
        // The first kid is already a child of the root, so this would close a loop.
        Assert.Throws<ArgumentException>(() => root.SetParent(kids[0]));
        Assert.Throws<ArgumentException>(() => root.SetParent(root));
        Assert.Equal(kids[1], root.FindChild("k1"));
    }

    [Fact]
    public void VersionChangesWhenAnAncestorMoves()
    {
        var (outer, _, leaf) = Chain();
        _ = leaf.LocalToWorld;
        int before = leaf.Version;
        // Only the grandparent moves; the leaf's own local values stay as they were.
        outer.LocalPosition += Vector3.UnitX;
        Assert.NotEqual(before, leaf.Version);
        Near(leaf.Position, Vector3.Transform(leaf.LocalPosition, leaf.Parent!.LocalToWorld));
    }
}
