using System.Numerics;

namespace ContentTool.DemoAssets;

/// <summary>A bone of the character: its name, its parent's index (-1 under the model's root) and its offset from the parent at rest.</summary>
public sealed record BoneSpec(string Name, int Parent, Vector3 Offset);

/// <summary>A coloured material of the character.</summary>
public sealed record PaintSpec(string Name, Vector4 Color);

/// <summary>
/// A box of the character's body, from <see cref="Min"/> to <see cref="Max"/> in model space at rest, painted with
/// material <see cref="Paint"/>. Its vertices follow bone <see cref="LowBone"/> below height <see cref="BlendFrom"/>,
/// bone <see cref="HighBone"/> above <see cref="BlendTo"/>, and a mix of both between; <see cref="Rows"/> splits its
/// sides so the mix can bend it.
/// </summary>
public sealed record BoxSpec(int Paint, Vector3 Min, Vector3 Max, int LowBone, int HighBone = -1, float BlendFrom = 0, float BlendTo = 0, int Rows = 1)
{
    /// <summary>The bone above the blend: the low bone when none is given.</summary>
    public int TopBone => HighBone < 0 ? LowBone : HighBone;
}

/// <summary>
/// The demo character, Blocky: a blocky person 2 m tall standing on the origin and facing +z, skinned to a skeleton
/// of twelve bones (hips, spine, chest, head, two arms of two bones, two legs of two bones). The torso bends between
/// spine and chest; every other box follows one bone. Its right side is at -x.
/// </summary>
public static class CharacterShape
{
    /// <summary>The model's name, which is also the name of its root node and the prefix of its animations.</summary>
    public const string Name = "Blocky";

    /// <summary>Name of the node that holds the skinned mesh.</summary>
    public const string BodyNode = "Body";

    /// <summary>Indices of the bones in <see cref="Bones"/>, which are also their skin joint indices.</summary>
    public const int Hips = 0, Spine = 1, Chest = 2, Head = 3, LeftArm = 4, LeftForearm = 5, RightArm = 6, RightForearm = 7,
        LeftThigh = 8, LeftShin = 9, RightThigh = 10, RightShin = 11;

    /// <summary>Indices of the materials in <see cref="Paints"/>.</summary>
    public const int Shirt = 0, Trousers = 1, Skin = 2, Hair = 3, Eyes = 4, Shoes = 5;

    /// <summary>The bones in skin joint order; a parent comes before its children.</summary>
    public static readonly BoneSpec[] Bones =
    [
        new("Hips", -1, new(0, 0.95f, 0)),
        new("Spine", Hips, new(0, 0.1f, 0)),
        new("Chest", Spine, new(0, 0.25f, 0)),
        new("Head", Chest, new(0, 0.28f, 0)),
        new("L_Arm", Chest, new(0.27f, 0.2f, 0)),
        new("L_Forearm", LeftArm, new(0, -0.3f, 0)),
        new("R_Arm", Chest, new(-0.27f, 0.2f, 0)),
        new("R_Forearm", RightArm, new(0, -0.3f, 0)),
        new("L_Thigh", Hips, new(0.12f, -0.05f, 0)),
        new("L_Shin", LeftThigh, new(0, -0.42f, 0)),
        new("R_Thigh", Hips, new(-0.12f, -0.05f, 0)),
        new("R_Shin", RightThigh, new(0, -0.42f, 0)),
    ];

    /// <summary>The materials, one submesh each, in submesh order.</summary>
    public static readonly PaintSpec[] Paints =
    [
        new("Shirt", Rgb(0xF0, 0x7A, 0x1E)),
        new("Trousers", Rgb(0x2B, 0x3F, 0x7A)),
        new("Skin", Rgb(0xF2, 0xC9, 0xA0)),
        new("Hair", Rgb(0x5A, 0x3A, 0x22)),
        new("Eyes", Rgb(0x1A, 0x1A, 0x1A)),
        new("Shoes", Rgb(0x3A, 0x3A, 0x3A)),
    ];

    /// <summary>The boxes of the body.</summary>
    public static readonly BoxSpec[] Boxes =
    [
        new(Trousers, new(-0.24f, 0.82f, -0.13f), new(0.24f, 1.02f, 0.13f), Hips),
        new(Shirt, new(-0.25f, 1.0f, -0.14f), new(0.25f, 1.55f, 0.14f), Spine, Chest, BlendFrom: 1.1f, BlendTo: 1.4f, Rows: 4),
        new(Skin, new(-0.17f, 1.6f, -0.16f), new(0.17f, 1.94f, 0.16f), Head),
        new(Hair, new(-0.18f, 1.9f, -0.17f), new(0.18f, 1.99f, 0.17f), Head),
        new(Eyes, new(0.05f, 1.76f, 0.155f), new(0.11f, 1.82f, 0.175f), Head),
        new(Eyes, new(-0.11f, 1.76f, 0.155f), new(-0.05f, 1.82f, 0.175f), Head),
        .. Limb(1),
        .. Limb(-1),
    ];

    /// <summary>The arm and leg boxes of one side: +1 the left (at +x), -1 the right.</summary>
    static BoxSpec[] Limb(int side)
    {
        bool left = side > 0;
        BoxSpec Box(int paint, float x0, float x1, float y0, float y1, float z0, float z1, int bone) =>
            new(paint, new(Math.Min(side * x0, side * x1), y0, z0), new(Math.Max(side * x0, side * x1), y1, z1), bone);
        return
        [
            Box(Shirt, 0.2f, 0.34f, 1.18f, 1.54f, -0.07f, 0.07f, left ? LeftArm : RightArm),
            Box(Skin, 0.21f, 0.33f, 0.88f, 1.2f, -0.06f, 0.06f, left ? LeftForearm : RightForearm),
            Box(Trousers, 0.03f, 0.22f, 0.48f, 0.9f, -0.09f, 0.09f, left ? LeftThigh : RightThigh),
            Box(Trousers, 0.04f, 0.21f, 0.06f, 0.48f, -0.085f, 0.085f, left ? LeftShin : RightShin),
            Box(Shoes, 0.03f, 0.22f, 0, 0.08f, -0.09f, 0.15f, left ? LeftShin : RightShin),
        ];
    }

    static Vector4 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1);
}
