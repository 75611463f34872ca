using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json.Nodes;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using SharpGLTF.Transforms;

using static ContentTool.DemoAssets.GltfBuffers;

namespace ContentTool.DemoAssets;

/// <summary>A skin part file: its address under <see cref="SkinParts.Folder"/>, the part name it is for, and its boxes and paints.</summary>
public sealed record SkinPartSpec(string File, string Part, PaintSpec[] Paints, BoxSpec[] Boxes);

/// <summary>
/// A character in skin parts on one skeleton, as binary glTF files: the skeleton (the bones of
/// <see cref="CharacterShape"/> with hands, neck and hips skinned to its root, and the character's animations),
/// and part files (heads, hats, bodies, legs, held items), each with its own copy of the bones, skinned to them by
/// the same names, so a part binds to the skeleton by name. Part materials name the shader of
/// <see cref="ShaderAddress"/>, whose colour is "_MainColor", so a part can be tinted; a part's first paint is the one tinted.
/// </summary>
public static class SkinParts
{
    /// <summary>The folder of the skin files.</summary>
    public const string Folder = "Assets/Models/Skins/";

    /// <summary>The skeleton's name: its root node and the prefix of its animations.</summary>
    public const string SkeletonName = "SkinRig";

    /// <summary>Address of the skeleton.</summary>
    public const string SkeletonAddress = Folder + SkeletonName + ".glb";

    /// <summary>Address of the part shader descriptor.</summary>
    public const string ShaderAddress = Folder + "SkinPart.shader";

    const int Hips = CharacterShape.Hips, Spine = CharacterShape.Spine, Chest = CharacterShape.Chest, Head = CharacterShape.Head;
    const int LArm = CharacterShape.LeftArm, LFore = CharacterShape.LeftForearm, RArm = CharacterShape.RightArm, RFore = CharacterShape.RightForearm;
    const int LThigh = CharacterShape.LeftThigh, LShin = CharacterShape.LeftShin, RThigh = CharacterShape.RightThigh, RShin = CharacterShape.RightShin;

    static readonly PaintSpec s_skin = new("Skin", Rgb(0xF2, 0xC9, 0xA0));
    static readonly PaintSpec s_eyes = new("Eyes", Rgb(0x1A, 0x1A, 0x1A));

    /// <summary>The skeleton's own mesh: hands, neck and hips.</summary>
    static readonly BoxSpec[] s_skeletonBoxes =
    [
        new(0, new(-0.06f, 1.5f, -0.06f), new(0.06f, 1.62f, 0.06f), Chest),
        new(1, new(-0.23f, 0.86f, -0.12f), new(0.23f, 1.0f, 0.12f), Hips),
        .. Both(side => Box(0, side, 0.21f, 0.33f, 0.86f, 1.2f, -0.06f, 0.06f, side > 0 ? LFore : RFore)),
    ];

    /// <summary>Every part file, by part name.</summary>
    public static readonly SkinPartSpec[] Parts =
    [
        new("Head_Round", "Head", [s_skin, s_eyes, new("Hair", Rgb(0x5A, 0x3A, 0x22))],
        [
            new(0, new(-0.17f, 1.6f, -0.16f), new(0.17f, 1.94f, 0.16f), Head),
            .. Eyes(1, 0.155f),
            new(2, new(-0.18f, 1.9f, -0.17f), new(0.18f, 1.99f, 0.17f), Head),
        ]),
        new("Head_Wide", "Head", [new("Skin", Rgb(0xC6, 0x8E, 0x62)), s_eyes, new("Beard", Rgb(0x2E, 0x22, 0x1A))],
        [
            new(0, new(-0.21f, 1.6f, -0.15f), new(0.21f, 1.9f, 0.15f), Head),
            .. Eyes(1, 0.145f),
            new(2, new(-0.16f, 1.58f, 0.1f), new(0.16f, 1.68f, 0.18f), Head),
        ]),
        new("Hat_Cap", "Hat", [new("Cap", Rgb(0xD6, 0x2B, 0x2B))],
        [
            new(0, new(-0.19f, 1.93f, -0.18f), new(0.19f, 2.06f, 0.18f), Head),
            new(0, new(-0.16f, 1.93f, 0.18f), new(0.16f, 1.96f, 0.34f), Head),
        ]),
        new("Hat_Crown", "Hat", [new("Gold", Rgb(0xF2, 0xC2, 0x1D))],
        [
            new(0, new(-0.18f, 1.93f, -0.17f), new(0.18f, 2.03f, 0.17f), Head),
            .. new[] { -0.15f, 0f, 0.15f }.Select(x => new BoxSpec(0, new(x - 0.03f, 2.03f, 0.13f), new(x + 0.03f, 2.13f, 0.17f), Head)),
        ]),
        new("Body_Shirt", "Body", [new("Shirt", Rgb(0xF0, 0x7A, 0x1E))],
        [
            new(0, new(-0.25f, 1.0f, -0.14f), new(0.25f, 1.55f, 0.14f), Spine, Chest, BlendFrom: 1.1f, BlendTo: 1.4f, Rows: 4),
            .. Both(side => Box(0, side, 0.2f, 0.34f, 1.18f, 1.54f, -0.07f, 0.07f, side > 0 ? LArm : RArm)),
        ]),
        new("Body_Jacket", "Body", [new("Jacket", Rgb(0x2E, 0x8B, 0x57)), new("Buttons", Rgb(0xEE, 0xEE, 0xEE))],
        [
            new(0, new(-0.27f, 0.9f, -0.15f), new(0.27f, 1.56f, 0.15f), Spine, Chest, BlendFrom: 1.1f, BlendTo: 1.4f, Rows: 4),
            .. Both(side => Box(0, side, 0.19f, 0.35f, 1.1f, 1.56f, -0.08f, 0.08f, side > 0 ? LArm : RArm)),
            .. new[] { 1.05f, 1.2f, 1.35f }.Select(y => new BoxSpec(1, new(-0.03f, y, 0.15f), new(0.03f, y + 0.05f, 0.17f), Chest)),
        ]),
        new("Leg_Trousers", "Leg", [new("Trousers", Rgb(0x2B, 0x3F, 0x7A)), new("Shoes", Rgb(0x3A, 0x3A, 0x3A))],
        [
            .. Both(side => Box(0, side, 0.03f, 0.22f, 0.48f, 0.9f, -0.09f, 0.09f, side > 0 ? LThigh : RThigh)),
            .. Both(side => Box(0, side, 0.04f, 0.21f, 0.06f, 0.48f, -0.085f, 0.085f, side > 0 ? LShin : RShin)),
            .. Both(side => Box(1, side, 0.03f, 0.22f, 0, 0.08f, -0.09f, 0.15f, side > 0 ? LShin : RShin)),
        ]),
        new("Weapon_Sword", "Weapon", [new("Blade", Rgb(0xC8, 0xD0, 0xD8)), new("Grip", Rgb(0x6B, 0x45, 0x22))],
        [
            new(0, new(-0.29f, 0.85f, 0.12f), new(-0.25f, 0.93f, 0.75f), RFore),
            new(1, new(-0.35f, 0.83f, 0.09f), new(-0.19f, 0.95f, 0.12f), RFore),
            new(1, new(-0.3f, 0.84f, -0.04f), new(-0.24f, 0.94f, 0.09f), RFore),
        ]),
        new("Weapon_Flower", "Weapon", [new("Petals", Rgb(0xE8, 0x5A, 0xA8)), new("Stem", Rgb(0x3C, 0x9A, 0x3C))],
        [
            new(0, new(-0.35f, 1.1f, 0.02f), new(-0.19f, 1.24f, 0.1f), RFore),
            new(1, new(-0.285f, 0.84f, 0.04f), new(-0.255f, 1.1f, 0.08f), RFore),
        ]),
    ];

    /// <summary>The part shader: lit, its colour from "_MainColor" (white unless a material sets it).</summary>
    public static byte[] ShaderJson() => Encoding.UTF8.GetBytes(
        "{ \"name\": \"Skin/Part\", \"program\": \"Lit\", \"colorProperty\": \"_MainColor\", \"properties\": { \"_MainColor\": \"#FFFFFF\" } }\n");

    /// <summary>Address of a part file.</summary>
    public static string AddressOf(SkinPartSpec part) => Folder + part.Part + "/" + part.File + ".glb";

    /// <summary>The skeleton, the shader and the parts by address.</summary>
    public static IEnumerable<(string Address, byte[] Bytes)> Files()
    {
        yield return (ShaderAddress, ShaderJson());
        yield return (SkeletonAddress, Skeleton());
        foreach (var part in Parts)
            yield return (AddressOf(part), Part(part));
    }

    static byte[] Skeleton()
    {
        var model = NewModel();
        var root = model.UseScene("Scene").CreateNode(SkeletonName);
        var bones = AddBones(root);
        root.Mesh = Mesh(model, SkeletonName + "Mesh", [s_skin, new("Shorts", Rgb(0x44, 0x44, 0x44))], s_skeletonBoxes, shader: false);
        root.Skin = Skin(model, bones);
        foreach (var motion in CharacterMotions.All)
            AddAnimation(model, motion, bones);
        return model.WriteGLB().ToArray();
    }

    static byte[] Part(SkinPartSpec part)
    {
        var model = NewModel();
        var root = model.UseScene("Scene").CreateNode(part.File);
        var bones = AddBones(root);
        var holder = root.CreateNode(part.File + "Mesh");
        holder.Mesh = Mesh(model, part.File + "Mesh", part.Paints, part.Boxes, shader: true);
        holder.Skin = Skin(model, bones);
        return model.WriteGLB().ToArray();
    }

    static ModelRoot NewModel()
    {
        var model = ModelRoot.CreateModel();
        model.Asset.Generator = $"ContentTool {DemoAssetsCommand.Name}";
        return model;
    }

    static Node[] AddBones(Node root)
    {
        var bones = new Node[CharacterShape.Bones.Length];
        for (int i = 0; i < bones.Length; i++)
        {
            var spec = CharacterShape.Bones[i];
            bones[i] = (spec.Parent < 0 ? root : bones[spec.Parent]).CreateNode(spec.Name);
            bones[i].LocalTransform = new AffineTransform(null, null, spec.Offset);
        }
        return bones;
    }

    static Skin Skin(ModelRoot model, Node[] bones)
    {
        var skin = model.CreateSkin("Skeleton");
        // The bind pose is the rest pose in model space; the meshes are authored there.
        skin.BindJoints(bones.Select(b => (b, Matrix4x4.Invert(b.WorldMatrix, out var inverse) ? inverse : throw new InvalidOperationException("a bone's rest pose cannot be inverted"))).ToArray());
        return skin;
    }

    static Mesh Mesh(ModelRoot model, string name, PaintSpec[] paints, BoxSpec[] boxes, bool shader)
    {
        var mesh = model.CreateMesh(name);
        for (int paint = 0; paint < paints.Length; paint++)
        {
            var builder = new BoxMeshBuilder();
            foreach (var box in boxes.Where(b => b.Paint == paint))
                builder.Add(box);
            var primitive = mesh.CreatePrimitive();
            primitive.SetVertexAccessor("POSITION", Vertices(model, builder.Positions.ToArray(), DimensionType.VEC3, EncodingType.FLOAT));
            primitive.SetVertexAccessor("NORMAL", Vertices(model, builder.Normals.ToArray(), DimensionType.VEC3, EncodingType.FLOAT));
            primitive.SetVertexAccessor("JOINTS_0", Vertices(model, builder.Joints.ToArray(), DimensionType.VEC4, EncodingType.UNSIGNED_SHORT));
            primitive.SetVertexAccessor("WEIGHTS_0", Vertices(model, builder.Weights.ToArray(), DimensionType.VEC4, EncodingType.FLOAT));
            primitive.SetIndexAccessor(Indices(model, builder.Indices.ToArray()));
            var material = model.CreateMaterial(paints[paint].Name);
            material.InitializePBRMetallicRoughness();
            material.FindChannel("BaseColor")!.Value.Parameters.Single(p => p.Name == "RGBA").Value = paints[paint].Color;
            if (shader)
                material.Extras = new JsonObject { ["shader"] = ShaderAddress };
            primitive.Material = material;
        }
        return mesh;
    }

    static void AddAnimation(ModelRoot model, MotionSpec motion, Node[] bones)
    {
        var animation = model.CreateAnimation($"{SkeletonName}@{motion.Action}");
        var times = Enumerable.Range(0, motion.Keys + 1).Select(k => (Time: motion.Length * k / motion.Keys, Phase: 2 * MathF.PI * k / motion.Keys)).ToArray();
        var hips = CharacterShape.Bones[Hips].Offset;
        animation.CreateTranslationChannel(bones[Hips], times.ToDictionary(t => t.Time, t => hips + motion.HipsOffset(t.Phase)));
        foreach (int bone in CharacterMotions.MovedBones)
            animation.CreateRotationChannel(bones[bone], times.ToDictionary(t => t.Time, t => Quaternion.Normalize(motion.Rotation(bone, t.Phase))));
    }

    /// <summary>The two eyes on a face whose front is at <paramref name="front"/>.</summary>
    static BoxSpec[] Eyes(int paint, float front) =>
    [
        new(paint, new(0.05f, 1.76f, front), new(0.11f, 1.82f, front + 0.02f), Head),
        new(paint, new(-0.11f, 1.76f, front), new(-0.05f, 1.82f, front + 0.02f), Head),
    ];

    /// <summary>A box on one side (+1 the left, at +x; -1 the right) between x0 and x1 measured outward.</summary>
    static BoxSpec Box(int paint, int side, float x0, float x1, float y0, float y1, float z0, float z1, int bone) =>
        new(paint, new(Math.Min(side * x0, side * x1), y0, z0), new(Math.Max(side * x0, side * x1), y1, z1), bone);

    static BoxSpec[] Both(Func<int, BoxSpec> box) => [box(1), box(-1)];

    static Vector4 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1);
}
