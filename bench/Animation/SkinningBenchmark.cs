/*
 * Poses and skins a set of 60-bone characters and times only the skinning, then times pushing the
 * same vertex data into one plain mesh per character. Run builds everything once: one source mesh
 * and one influence table, both shared by all characters, plus a separate bone hierarchy for each.
 * The local functions Skin and Copy each return the seconds of one frame, and Run alternates them
 * so that both are measured under like conditions. The averages are printed in milliseconds, with
 * their ratio.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Rendering;

namespace Bench.Animation;

/// <summary>
/// CPU skinning of characters (5,000 vertices, 60 bones, four influences a vertex) every frame, against a plain
/// copy of the same vertices into the same meshes: the cost of bending over the cost of moving the data at all.
/// </summary>
public sealed class SkinningBenchmark : IBenchmark
{
    const int Vertices = 5000;
    const int BoneCount = 60;

    public string Name => "animation-skinning";

    public void Run(bool quick, TextWriter output)
    {
        int characters = quick ? 5 : 50;
        int frames = quick ? 3 : 200;
        using var world = new World();
        // The fixed seed gives the same vertices and weights on every run. MakeMesh and
        // MakeInfluences draw from this one generator in turn, so swapping them or adding a draw
        // changes both data sets.
        var random = new Random(7);
        var mesh = MakeMesh(random);
        var influences = MakeInfluences(random);
        var rigs = Enumerable.Range(0, characters).Select(i => MakeCharacter(i, mesh, influences)).ToArray();
        // One target mesh per character, so the copy path writes as many meshes as the skinning
        // path and the ratio compares equal amounts of data.
        var copies = rigs.Select(r => mesh.Copy("copy")).ToArray();
        var positions = new Vector3[Vertices];
        var normals = new Vector3[Vertices];

        double Skin(int frame)
        {
            // Every bone moves every frame, as in a playing animation; posing is the animation's cost, not the skin's.
            foreach (var (_, bones) in rigs)
                foreach (var bone in bones)
                    bone.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.01f * frame);
            // The clock starts after the bones have been turned, which keeps setting the rotations
            // out of the result.
            var clock = Stopwatch.StartNew();
            foreach (var (renderer, _) in rigs)
                renderer.UpdateSkin();
            return clock.Elapsed.TotalSeconds;
        }

        double Copy()
        {
            var clock = Stopwatch.StartNew();
            foreach (var target in copies)
            {
                mesh.Positions.CopyTo(positions);
                mesh.Normals.CopyTo(normals);
                target.SetPositions(positions);
                target.SetNormals(normals);
            }
            return clock.Elapsed.TotalSeconds;
        }

        // Warm up both paths so the JIT has settled before measuring.
        for (int i = 0; i < (quick ? 1 : 20); i++)
        {
            Skin(i);
            Copy();
        }
        double skin = 0, copy = 0;
        for (int i = 0; i < frames; i++)
        {
            // Measured frames start at 100, past the warm-up's 0 to 19, so the first measured pose
            // is a new one: 1.00 radian after the warm-up's last 0.19.
            skin += Skin(100 + i);
            copy += Copy();
        }
        skin /= frames;
        copy /= frames;
        output.WriteLine($"   {characters} characters of {Vertices} vertices and {BoneCount} bones");
        output.WriteLine($"   skinning:     {skin * 1e3:F2} ms per frame");
        output.WriteLine($"   vertex copy:  {copy * 1e3:F2} ms per frame");
        output.WriteLine($"   ratio skinning/copy: {skin / copy:F1}");
    }

    static Mesh MakeMesh(Random random)
    {
        var positions = new Vector3[Vertices];
        var normals = new Vector3[Vertices];
        for (int i = 0; i < Vertices; i++)
        {
            positions[i] = new Vector3(random.NextSingle() - 0.5f, random.NextSingle() * 2, random.NextSingle() - 0.5f);
            // The fixed Y of 0.1 keeps the vector from being zero, which Normalize would turn into
            // NaN, even for a vertex on the axis.
            normals[i] = Vector3.Normalize(positions[i] with { Y = 0.1f });
        }
        // Neighbouring triangles share two vertices: 0,1,2 then 1,2,3, up to 4997,4998,4999. That
        // makes 4,998 triangles and 14,994 indices, all within the vertex range.
        var indices = Enumerable.Range(0, Vertices - 2).SelectMany(i => new[] { i, i + 1, i + 2 }).ToArray();
        var mesh = new Mesh("body");
        mesh.SetPositions(positions);
        mesh.SetNormals(normals);
        mesh.SetIndices(0, indices);
        return mesh;
    }

    static BoneInfluence[] MakeInfluences(Random random)
    {
        var influences = new BoneInfluence[Vertices];
        for (int i = 0; i < Vertices; i++)
        {
            float a = random.NextSingle(), b = random.NextSingle(), c = random.NextSingle(), d = random.NextSingle();
            // Dividing by the sum makes the four weights add up to 1: draws of 0.2, 0.4, 0.6 and
            // 0.8 become 0.1, 0.2, 0.3 and 0.4. The four bones are drawn independently, so a
            // vertex may name the same bone twice.
            float sum = a + b + c + d;
            influences[i] = new BoneInfluence(random.Next(BoneCount), random.Next(BoneCount), random.Next(BoneCount), random.Next(BoneCount),
                a / sum, b / sum, c / sum, d / sum);
        }
        return influences;
    }

    static (SkinnedRenderer Renderer, Transform[] Bones) MakeCharacter(int index, Mesh mesh, BoneInfluence[] influences)
    {
        var root = new Entity($"character{index}");
        var bones = new Transform[BoneCount];
        var bindPoses = new Matrix4x4[BoneCount];
        for (int b = 0; b < BoneCount; b++)
        {
            // Bones 0, 12, 24, 36 and 48 hang from the root and the rest from the bone before
            // them, so the loop must run upwards for bones[b - 1] to be filled.
            var bone = new Entity($"bone{b}");
            // Five chains of twelve bones, as arms, legs and a spine.
            bone.Transform.SetParent(b % 12 == 0 ? root.Transform : bones[b - 1], keepWorldPose: false);
            bone.Transform.LocalPosition = new Vector3(0, 0.15f, 0);
            bones[b] = bone.Transform;
            // The inverse of the bone's placement relative to the root, taken once its parent and
            // position are set. Bone 11 ends a chain of twelve steps of 0.15, so it lies 1.8 above
            // the root and its bind pose moves vertices down by 1.8.
            Matrix4x4.Invert(bone.Transform.LocalToWorld * root.Transform.WorldToLocal, out bindPoses[b]);
        }
        var body = new Entity("body");
        body.Transform.SetParent(root.Transform, keepWorldPose: false);
        var renderer = body.Add<SkinnedRenderer>();
        renderer.SharedMesh = mesh;
        renderer.Influences = influences;
        renderer.BindPoses = bindPoses;
        // Names, bind poses and bones share one order, and the influences index into it with 0 to
        // 59; reordering one array alone would bind vertices to the wrong bones.
        renderer.BoneNames = bones.Select(b => b.Entity.Name).ToArray();
        renderer.Bones = bones;
        return (renderer, bones);
    }
}
